namespace Engine;

/// <summary>
/// The object registry of the world: which scene each object lives in, parents and children,
/// template space, persistence across loads, hierarchy numbering and destruction.
/// </summary>
public sealed partial class World
{
    private bool _orderDirty = true;
    // Any change to the hierarchy since order was last asked for. The every-frame lists are put in order
    // again at their next run after one, as they have always been, so that what moved takes its new
    // place on the same frame as it always did and runs replay alike.
    private bool _hierarchyTouched = true;
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _destroyComponentQueue = new();
    private readonly List<(SceneObject obj, long dueTicks)> _delayedDestroy = new();
    private readonly List<SceneObject> _scratchObjects = new();

    // ---- object registration ------------------------------------------------------------------

    internal void RegisterNew(SceneObject obj, bool template)
    {
        if (template)
        {
            obj.IsTemplate = true;
            obj.ActiveInHierarchyField = false;
            return;
        }
        var scene = Scenes.CreationTarget;
        obj.Scene = scene;
        scene.RootList.Add(obj);
        obj.ActiveInHierarchyField = true;
        // A new object holds only its transform: there is nothing to number yet.
        _hierarchyTouched = true;
    }

    internal void Reparent(SceneObject obj, Transform? parent)
    {
        var t = obj.Transform;
        _hierarchyTouched = true;
        if (t.ParentField is { } old) old.ChildList.Remove(t);
        else obj.Scene?.RootList.Remove(obj);

        t.ParentField = parent;
        if (parent is not null)
        {
            parent.ChildList.Add(t);
            var parentObj = parent.SceneObject;
            if (parentObj.IsTemplate != obj.IsTemplate)
            {
                // Objects follow their parent into or out of template space.
                SetTemplateRecursive(obj, parentObj.IsTemplate, parentObj.Scene);
            }
            else if (obj.Scene != parentObj.Scene) SetSceneRecursive(obj, parentObj.Scene);
        }
        else if (!obj.IsTemplate)
        {
            var scene = obj.Scene ?? Scenes.ActiveScene;
            obj.Scene = scene;
            scene.RootList.Add(obj);
        }
        if (!obj.IsTemplate)
        {
            NumberPlaced(obj);
            RefreshActive(obj);
        }
    }

    private static void SetSceneRecursive(SceneObject obj, Scene? scene)
    {
        obj.Scene = scene;
        foreach (var c in obj.Transform.ChildList) SetSceneRecursive(c.SceneObject, scene);
    }

    private void SetTemplateRecursive(SceneObject obj, bool template, Scene? scene)
    {
        if (template && obj.ActiveInHierarchyField) SetActiveRecursive(obj, false);
        obj.IsTemplate = template;
        obj.Scene = template ? null : scene;
        foreach (var c in obj.Transform.ChildList) SetTemplateRecursive(c.SceneObject, template, scene);
    }

    internal void HierarchyChanged() => _orderDirty = _hierarchyTouched = true;

    /// <summary>Turns a freshly copied template hierarchy into a live root of the scene being built (or the active one).</summary>
    internal void RefreshActiveFromScratch(SceneObject copy)
    {
        if (copy.IsTemplate)
        {
            var scene = Scenes.CreationTarget;
            SetTemplateRecursive(copy, false, scene);
            scene.RootList.Add(copy);
            _hierarchyTouched = true;
            NumberPlaced(copy);
        }
        RefreshActive(copy);
    }

    internal void MakePersistent(SceneObject obj)
    {
        if (obj.IsTemplate) return;
        if (obj.Transform.ParentField is not null)
        {
            Log.Warning($"Only root objects can survive scene loads; {obj.Name} is a child.", obj);
            return;
        }
        obj.Scene?.RootList.Remove(obj);
        SetSceneRecursive(obj, Scenes.PersistentScene);
        Scenes.PersistentScene.RootList.Add(obj);
        _hierarchyTouched = true;
        NumberPlaced(obj);
    }

    // ---- destruction ----------------------------------------------------------------------------

    internal void DestroyObject(SceneObject obj, bool immediate)
    {
        if (obj.IsDestroyed)
        {
            Log.Error($"{obj.Name} was already destroyed; nothing to do.", obj);
            return;
        }
        if (immediate)
        {
            DestroyNow(obj);
            return;
        }
        if (obj.MarkedForDestroy) return;
        MarkRecursive(obj);
        _destroyQueue.Add(obj);
    }

    private static void MarkRecursive(SceneObject obj)
    {
        obj.MarkedForDestroy = true;
        foreach (var c in obj.ComponentList) c.MarkedForDestroy = true;
        foreach (var child in obj.Transform.ChildList) MarkRecursive(child.SceneObject);
    }

    internal void DestroyLater(SceneObject obj, float seconds)
    {
        _delayedDestroy.Add((obj, ScaledClock.GetTimestamp() + (long)(seconds * TimeSpan.TicksPerSecond)));
    }

    internal void DestroyComponent(Component component, bool immediate)
    {
        if (component.IsDestroyed)
        {
            Log.Error($"{component.GetType().Name} on {component.Name} was already destroyed; nothing to do.");
            return;
        }
        if (component is Transform)
        {
            Log.Error($"The transform of {component.Name} cannot be destroyed; destroy the object instead.");
            return;
        }
        if (immediate) DestroyComponentNow(component);
        else if (!component.MarkedForDestroy)
        {
            component.MarkedForDestroy = true;
            _destroyComponentQueue.Add(component);
        }
    }

    private void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed) return;
        if (component is Behaviour b)
        {
            DisableNow(b);
            if (b.CreatedRan) Invoke(b, static x => x.OnDestroyed(), "OnDestroyed");
            _listsDirty = true;
            _listsLeft = true;
        }
        component.DisposeBound();
        component.IsDestroyed = true;
        component.ObjectOrNull?.ComponentList.Remove(component);
        foreach (var m in _moduleSnapshot) m.OnComponentDestroyed(component);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        _scratchObjects.Clear();
        CollectSubtree(obj, _scratchObjects);
        var objects = _scratchObjects.ToArray();
        _scratchObjects.Clear();

        if (obj.ActiveInHierarchyField) SetActiveRecursive(obj, false);
        foreach (var o in objects)
        {
            foreach (var c in o.ComponentList)
                if (c is Behaviour b && b.CreatedRan && !b.IsDestroyed)
                    Invoke(b, static x => x.OnDestroyed(), "OnDestroyed");
        }
        foreach (var o in objects)
        {
            foreach (var c in o.ComponentList)
            {
                c.DisposeBound();
                c.IsDestroyed = true;
                foreach (var m in _moduleSnapshot) m.OnComponentDestroyed(c);
            }
            o.IsDestroyed = true;
            o.ActiveInHierarchyField = false;
        }
        var t = obj.Transform;
        if (t.ParentField is { } parent) parent.ChildList.Remove(t);
        else obj.Scene?.RootList.Remove(obj);
        t.ParentField = null;
        _listsDirty = true;
        _listsLeft = true;
        // Taking objects out leaves the others' numbers in order.
        _hierarchyTouched = true;
    }

    private static void CollectSubtree(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var c in obj.Transform.ChildList) CollectSubtree(c.SceneObject, into);
    }

    internal void UnloadScene(Scene scene)
    {
        scene.IsLoaded = false;
        foreach (var root in scene.RootList.ToArray())
            if (!root.IsDestroyed) DestroyNow(root);
        scene.RootList.Clear();
        foreach (var m in _moduleSnapshot) m.OnSceneUnloaded(scene);
    }

    // ---- hierarchy numbering --------------------------------------------------------------------
    //
    // Behaviours are numbered in depth-first order over the loaded scenes, which orders the callbacks of
    // behaviours of equal priority. The numbers leave room between them, so that a subtree placed later
    // (an instantiated unit, a pooled projectile, a part added at run time) takes numbers from the gap
    // its neighbours leave instead of renumbering every scene: a crowd of a thousand units is copied
    // in at once, and a night's pools keep growing while it is fought. Only where no gap is left, or
    // the neighbours are too far to find, or an order changes in the middle (a sibling index, a scene
    // load), is the whole hierarchy numbered again. Either way the numbers rise along the depth-first order, so
    // everything sorted by them comes out the same.

    private const long Spacing = 1L << 24;
    private const long SceneSpan = 1L << 52;
    // Room left after each object's subtree, in steps: things are mostly placed last under a parent.
    private const int TailSteps = 16;
    // Objects visited looking for a placed subtree's neighbours before giving up and renumbering.
    private const int NeighbourBudget = 64;
    // A placed subtree takes only a slice of its gap: the next thing is usually placed just after it.
    private const long GapShare = 256;

    /// <summary>Numbers every behaviour by depth-first hierarchy order across the loaded scenes, if any changed.</summary>
    internal void EnsureHierarchyOrder()
    {
        _hierarchyTouched = false;
        if (!_orderDirty) return;
        _orderDirty = false;
        _listsReorder = true;
        var scenes = Scenes.LoadedScenesInOrder;
        var span = Math.Min(SceneSpan, long.MaxValue / (scenes.Count + 1));
        for (var i = 0; i < scenes.Count; i++)
        {
            var scene = scenes[i];
            scene.OrderBase = i * span;
            scene.OrderEnd = scene.OrderBase + span;
            var n = scene.OrderBase;
            foreach (var root in scene.RootList) Number(root, ref n, Spacing);
        }
    }

    private static void Number(SceneObject obj, ref long n, long step)
    {
        foreach (var c in obj.ComponentList)
            if (c is Behaviour b) b.HierarchyOrder = n += step;
        foreach (var child in obj.Transform.ChildList) Number(child.SceneObject, ref n, step);
        n += step * TailSteps;
    }

    /// <summary>Numbers a live subtree that was just placed (created, copied in, moved) between its neighbours.</summary>
    private void NumberPlaced(SceneObject obj)
    {
        if (_orderDirty) return;
        if (!HasBehaviours(obj)) return;
        var count = CountSteps(obj);
        var budget = NeighbourBudget;
        if (obj.Scene is not { } scene || scene.OrderEnd <= scene.OrderBase
            || !TryBefore(obj, scene, ref budget, out var lo) || !TryAfter(obj, scene, ref budget, out var hi)
            || !TryStep(lo, hi, count, out var step))
        {
            _orderDirty = true;
            return;
        }
        Number(obj, ref lo, step);
        if (AnyListed(obj)) _listsReorder = true;
    }

    // A subtree that moved, or went out of the scene and came back, may hold behaviours still listed
    // to run every frame under their old numbers.
    private static bool AnyListed(SceneObject obj)
    {
        foreach (var c in obj.ComponentList)
            if (c is Behaviour { InUpdateLists: true }) return true;
        foreach (var child in obj.Transform.ChildList)
            if (AnyListed(child.SceneObject)) return true;
        return false;
    }

    /// <summary>True while the hierarchy numbers wait for a full numbering.</summary>
    internal bool OrderIsStale => _orderDirty;

    /// <summary>Numbers a behaviour just added to a live object: after the object's other parts, before its children.</summary>
    private void NumberAdded(Behaviour added)
    {
        if (_orderDirty) return;
        var obj = added.SceneObject;
        var budget = NeighbourBudget;
        var comps = obj.ComponentList;
        var at = comps.LastIndexOf(added);
        long lo = 0, hi = 0;
        var haveLo = false;
        for (var i = at - 1; i >= 0 && !haveLo; i--)
            if (comps[i] is Behaviour b) { lo = b.HierarchyOrder; haveLo = true; }
        var haveHi = false;
        for (var i = at + 1; i < comps.Count && !haveHi; i++)
            if (comps[i] is Behaviour b) { hi = b.HierarchyOrder; haveHi = true; }
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count && !haveHi; i++)
            if (budget < 0) break;
            else haveHi = TryFirstIn(children[i].SceneObject, ref budget, out hi);
        if (obj.Scene is not { } scene || scene.OrderEnd <= scene.OrderBase
            || !haveLo && !TryBefore(obj, scene, ref budget, out lo)
            || !haveHi && !TryAfter(obj, scene, ref budget, out hi)
            || budget < 0 || !TryStep(lo, hi, 1, out var step))
        {
            _orderDirty = true;
            return;
        }
        added.HierarchyOrder = lo + step;
    }

    private static bool TryStep(long lo, long hi, long count, out long step)
    {
        var room = (hi - lo) / (count + 1);
        step = Math.Min(Spacing, room / GapShare);
        if (step < 1) step = room >= 1 ? 1 : 0;
        return step >= 1;
    }

    // The steps numbering a subtree takes: one per behaviour and the room after each object.
    private static long CountSteps(SceneObject obj)
    {
        long n = TailSteps;
        foreach (var c in obj.ComponentList)
            if (c is Behaviour) n++;
        foreach (var child in obj.Transform.ChildList) n += CountSteps(child.SceneObject);
        return n;
    }

    private static bool HasBehaviours(SceneObject obj)
    {
        foreach (var c in obj.ComponentList)
            if (c is Behaviour) return true;
        foreach (var child in obj.Transform.ChildList)
            if (HasBehaviours(child.SceneObject)) return true;
        return false;
    }

    /// <summary>The number of the last behaviour before <paramref name="obj"/>'s subtree, or the scene's start.</summary>
    private static bool TryBefore(SceneObject obj, Scene scene, ref int budget, out long lo)
    {
        for (var o = obj; ;)
        {
            var parent = o.Transform.ParentField;
            var at = IndexAmongSiblings(o, parent, scene);
            if (at < 0) { lo = 0; return false; }
            for (var i = at - 1; i >= 0; i--)
            {
                if (TryLastIn(Sibling(parent, scene, i), ref budget, out lo)) return true;
                if (budget < 0) return false;
            }
            if (parent is null)
            {
                lo = scene.OrderBase;
                return true;
            }
            var comps = parent.SceneObject.ComponentList;
            for (var i = comps.Count - 1; i >= 0; i--)
                if (comps[i] is Behaviour b) { lo = b.HierarchyOrder; return true; }
            o = parent.SceneObject;
        }
    }

    /// <summary>The number of the first behaviour after <paramref name="obj"/>'s subtree, or the scene's end.</summary>
    private static bool TryAfter(SceneObject obj, Scene scene, ref int budget, out long hi)
    {
        for (var o = obj; ;)
        {
            var parent = o.Transform.ParentField;
            var at = IndexAmongSiblings(o, parent, scene);
            if (at < 0) { hi = 0; return false; }
            var count = parent is null ? scene.RootList.Count : parent.ChildList.Count;
            for (var i = at + 1; i < count; i++)
            {
                if (TryFirstIn(Sibling(parent, scene, i), ref budget, out hi)) return true;
                if (budget < 0) return false;
            }
            if (parent is null)
            {
                hi = scene.OrderEnd;
                return true;
            }
            o = parent.SceneObject;
        }
    }

    // Placed things go last among their siblings, so the search starts from the end.
    private static int IndexAmongSiblings(SceneObject obj, Transform? parent, Scene scene)
        => parent is null ? scene.RootList.LastIndexOf(obj) : parent.ChildList.LastIndexOf(obj.Transform);

    private static SceneObject Sibling(Transform? parent, Scene scene, int index)
        => parent is null ? scene.RootList[index] : parent.ChildList[index].SceneObject;

    private static bool TryLastIn(SceneObject obj, ref int budget, out long n)
    {
        n = 0;
        if (--budget < 0) return false;
        var children = obj.Transform.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (TryLastIn(children[i].SceneObject, ref budget, out n)) return true;
            if (budget < 0) return false;
        }
        var comps = obj.ComponentList;
        for (var i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Behaviour b) { n = b.HierarchyOrder; return true; }
        return false;
    }

    private static bool TryFirstIn(SceneObject obj, ref int budget, out long n)
    {
        n = 0;
        if (--budget < 0) return false;
        foreach (var c in obj.ComponentList)
            if (c is Behaviour b) { n = b.HierarchyOrder; return true; }
        foreach (var child in obj.Transform.ChildList)
        {
            if (TryFirstIn(child.SceneObject, ref budget, out n)) return true;
            if (budget < 0) return false;
        }
        return false;
    }
}
