namespace Engine;

/// <summary>
/// The object registry of the world: which scene each object lives in, parents and children,
/// template space, persistence across loads, hierarchy numbering and destruction.
/// </summary>
public sealed partial class World
{
    private bool _orderDirty = true;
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
        _orderDirty = true;
    }

    internal void Reparent(SceneObject obj, Transform? parent)
    {
        var t = obj.Transform;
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
        _orderDirty = true;
        if (!obj.IsTemplate) RefreshActive(obj);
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

    internal void HierarchyChanged() => _orderDirty = true;

    /// <summary>Turns a freshly copied template hierarchy into a live root of the scene being built (or the active one).</summary>
    internal void RefreshActiveFromScratch(SceneObject copy)
    {
        if (copy.IsTemplate)
        {
            var scene = Scenes.CreationTarget;
            SetTemplateRecursive(copy, false, scene);
            scene.RootList.Add(copy);
            _orderDirty = true;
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
        _orderDirty = true;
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
        _orderDirty = true;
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

    /// <summary>Numbers every behaviour by depth-first hierarchy order across the loaded scenes.</summary>
    internal void EnsureHierarchyOrder()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        long n = 0;
        foreach (var scene in Scenes.LoadedScenesInOrder)
            foreach (var root in scene.RootList)
                Number(root, ref n);
    }

    private static void Number(SceneObject obj, ref long n)
    {
        foreach (var c in obj.ComponentList)
            if (c is Behaviour b) b.HierarchyOrder = n++;
        foreach (var child in obj.Transform.ChildList) Number(child.SceneObject, ref n);
    }
}
