using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The lifecycle scheduling of the world: activation batches (created/enabled in execution order),
/// enabling and disabling, the first-frame and every-frame lists, and the end-of-frame destructions.
/// </summary>
public sealed partial class World
{
    private int _batchDepth;
    private readonly List<Component> _batch = new();
    private List<Behaviour> _startQueue = new();
    private List<Behaviour> _startQueueRunning = new();
    private readonly List<Behaviour> _update = new();
    private readonly List<Behaviour> _afterUpdate = new();
    private readonly List<Behaviour> _fixed = new();
    // Enabled since the lists were last put in order: sorted among themselves and merged in then, where
    // sorting whole lists of thousands each time a pooled effect switches on cost a pass over them all.
    private readonly List<Behaviour> _updateAdded = new();
    private readonly List<Behaviour> _afterUpdateAdded = new();
    private readonly List<Behaviour> _fixedAdded = new();
    private bool _listsDirty;
    // Something left the lists (switched off or destroyed) and is to be taken out.
    private bool _listsLeft;
    // Listed behaviours were numbered anew, so the lists may be out of order and are sorted whole.
    private bool _listsReorder;
    private readonly List<Behaviour> _scratchBehaviours = new();
    // A cached delegate: sorting through an IComparer wraps it in a fresh delegate on every call.
    private static readonly Comparison<Behaviour> OrderComparer = new BehaviourOrder().Compare;
    private readonly Stack<List<Component>> _componentLists = new();
    private readonly Stack<List<Behaviour>> _behaviourLists = new();

    private List<Component> RentComponents() => _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>(8);
    private void Return(List<Component> list) { list.Clear(); _componentLists.Push(list); }
    private List<Behaviour> RentBehaviours() => _behaviourLists.Count > 0 ? _behaviourLists.Pop() : new List<Behaviour>(16);
    private void Return(List<Behaviour> list) { list.Clear(); _behaviourLists.Push(list); }

    internal void OnComponentAdded(Component component)
    {
        var obj = component.SceneObject;
        if (obj.IsTemplate) return;
        _hierarchyTouched = true;
        if (component is not Behaviour behaviour) return;
        NumberAdded(behaviour);
        if (!obj.ActiveInHierarchyField) return;
        BeginBatch();
        _batch.Add(component);
        EndBatch();
    }

    internal void BeginBatch() => _batchDepth++;

    internal void EndBatch()
    {
        if (--_batchDepth > 0) return;
        if (_batch.Count == 0) return;
        RunActivationBatch();
    }

    /// <summary>Created/enabled for queued components, by priority then hierarchy order, interleaved per component.</summary>
    private void RunActivationBatch()
    {
        _scratchBehaviours.Clear();
        foreach (var c in _batch)
            if (c is Behaviour b) _scratchBehaviours.Add(b);
        _batch.Clear();
        // Numbering the whole hierarchy is only needed to order two or more: a scene that adds a part
        // at a time (an effect under each of seventy buildings) would renumber everything each time.
        if (_scratchBehaviours.Count > 1)
        {
            EnsureHierarchyOrder();
            _scratchBehaviours.Sort(OrderComparer);
        }
        // Copy: callbacks may start nested batches that reuse the scratch list.
        var run = RentBehaviours();
        run.AddRange(_scratchBehaviours);
        _scratchBehaviours.Clear();
        _batchDepth++;
        try
        {
            foreach (var b in run)
            {
                if (b.IsDestroyed || b.ObjectOrNull is not { ActiveInHierarchyField: true }) continue;
                if (!b.CreatedRan)
                {
                    b.CreatedRan = true;
                    Invoke(b, static x => x.OnCreated(), "OnCreated");
                }
                if (b.EnabledField && !b.IsEnabledRunning && !b.IsDestroyed && b.ObjectOrNull is { ActiveInHierarchyField: true })
                    EnableNow(b);
            }
        }
        finally
        {
            _batchDepth--;
            Return(run);
        }
        if (_batch.Count > 0 && _batchDepth == 0) RunActivationBatch();
    }

    private void EnableNow(Behaviour b)
    {
        b.IsEnabledRunning = true;
        RegisterFrameCallbacks(b);
        Invoke(b, static x => x.OnEnabled(), "OnEnabled");
    }

    private void DisableNow(Behaviour b)
    {
        if (!b.IsEnabledRunning) return;
        b.IsEnabledRunning = false;
        _listsDirty = true;
        _listsLeft = true;
        Routines.StopAll(b);
        Invoke(b, static x => x.OnDisabled(), "OnDisabled");
    }

    private void RegisterFrameCallbacks(Behaviour b)
    {
        if (!b.Started && !b.InStartQueue)
        {
            b.InStartQueue = true;
            _startQueue.Add(b);
        }
        if (!b.InUpdateLists)
        {
            var info = b.TypeInfo;
            if (info.HasUpdate || info.HasAfterUpdate || info.HasFixedStep)
            {
                b.InUpdateLists = true;
                if (info.HasUpdate) _updateAdded.Add(b);
                if (info.HasAfterUpdate) _afterUpdateAdded.Add(b);
                if (info.HasFixedStep) _fixedAdded.Add(b);
                _listsDirty = true;
            }
        }
    }

    internal void OnBehaviourSwitch(Behaviour b)
    {
        var obj = b.ObjectOrNull;
        if (obj is null || obj.IsTemplate || !obj.ActiveInHierarchyField || b.IsDestroyed) return;
        if (b.EnabledField)
        {
            if (_batchDepth > 0 || !b.CreatedRan)
            {
                BeginBatch();
                _batch.Add(b);
                EndBatch();
            }
            else if (!b.IsEnabledRunning) EnableNow(b);
        }
        else DisableNow(b);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/> and runs the callbacks it owes.</summary>
    internal void RefreshActive(SceneObject obj)
    {
        if (obj.IsTemplate) return;
        var parentActive = obj.Transform.ParentField?.SceneObject.ActiveInHierarchyField ?? true;
        var wanted = parentActive && obj.ActiveSelf;
        if (wanted == obj.ActiveInHierarchyField) return;
        // Hierarchy numbers cover inactive objects too, so switching one on or off leaves them valid;
        // renumbering the whole scene here made every pooled projectile's activation cost a scene walk.
        if (wanted)
        {
            BeginBatch();
            SetActiveRecursive(obj, true);
            EndBatch();
        }
        else
        {
            SetActiveRecursive(obj, false);
        }
    }

    private void SetActiveRecursive(SceneObject obj, bool active)
    {
        if (!active && obj.ActiveInHierarchyField)
        {
            // Disable this object's behaviours first, then its children (hierarchy order).
            obj.ActiveInHierarchyField = false;
            // Callbacks may add or remove components and children: walk copies (pooled, so pools
            // that toggle objects every night allocate nothing).
            var comps = RentComponents();
            comps.AddRange(obj.ComponentList);
            foreach (var c in comps)
                if (c is Behaviour b && b.IsEnabledRunning) DisableNow(b);
            comps.Clear();
            foreach (var child in obj.Transform.ChildList) comps.Add(child);
            foreach (var child in comps)
                if (child.SceneObject.ActiveInHierarchyField) SetActiveRecursive(child.SceneObject, false);
            Return(comps);
            return;
        }
        if (active && !obj.ActiveInHierarchyField && obj.ActiveSelf)
        {
            obj.ActiveInHierarchyField = true;
            foreach (var c in obj.ComponentList)
                if (c is Behaviour) _batch.Add(c);
            foreach (var child in obj.Transform.ChildList)
                if (child.SceneObject.ActiveSelf) SetActiveRecursive(child.SceneObject, true);
        }
    }

    // ---- frame steps (called by the frame loop) -------------------------------------------------

    internal void RunFirstFrames()
    {
        if (_startQueue.Count == 0) return;
        EnsureHierarchyOrder();
        (_startQueue, _startQueueRunning) = (_startQueueRunning, _startQueue);
        _startQueueRunning.Sort(OrderComparer);
        for (var i = 0; i < _startQueueRunning.Count; i++)
        {
            var b = _startQueueRunning[i];
            b.InStartQueue = false;
            if (b.Started || b.MarkedForDestroy || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            if (b.TypeInfo.HasFirstFrame) Invoke(b, static x => x.OnFirstFrame(), "OnFirstFrame");
        }
        _startQueueRunning.Clear();
    }

    internal void RunUpdates() => RunList(_update, 0);
    internal void RunAfterUpdates() => RunList(_afterUpdate, 1);
    internal void RunFixedSteps() => RunList(_fixed, 2);

    private void RunList(List<Behaviour> list, int kind)
    {
        RefreshLists();
        // Index loop: behaviours enabled during the loop are appended and wait for their first frame.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.Started || b.MarkedForDestroy || !b.IsEnabledRunning) continue;
            try
            {
                switch (kind)
                {
                    case 0: b.OnUpdate(); break;
                    case 1: b.OnAfterUpdate(); break;
                    default: b.OnFixedStep(); break;
                }
            }
            catch (Exception e) { LogCallbackFailure(b, kind == 0 ? "OnUpdate" : kind == 1 ? "OnAfterUpdate" : "OnFixedStep", e); }
        }
    }

    private void RefreshLists()
    {
        if (_hierarchyTouched && (_listsDirty || _update.Count + _afterUpdate.Count + _fixed.Count
                                  + _updateAdded.Count + _afterUpdateAdded.Count + _fixedAdded.Count > 0))
        {
            EnsureHierarchyOrder();
            _listsDirty = true;
        }
        if (!_listsDirty) return;
        _listsDirty = false;
        var left = _listsLeft;
        var reorder = _listsReorder;
        _listsLeft = false;
        _listsReorder = false;
        Refresh(_update, _updateAdded, left, reorder);
        Refresh(_afterUpdate, _afterUpdateAdded, left, reorder);
        Refresh(_fixed, _fixedAdded, left, reorder);
    }

    /// <summary>Puts a list in priority and hierarchy order with what joined it since, without what left.</summary>
    private static void Refresh(List<Behaviour> list, List<Behaviour> added, bool left, bool reorder)
    {
        if (left)
        {
            Prune(list);
            Prune(added);
        }
        if (reorder)
        {
            list.AddRange(added);
            added.Clear();
            list.Sort(OrderComparer);
            return;
        }
        if (added.Count == 0) return;
        added.Sort(OrderComparer);
        // Merged from the back, in place: the list stays in order and only what follows the first
        // newcomer moves.
        var kept = list.Count;
        CollectionsMarshal.SetCount(list, kept + added.Count);
        var into = CollectionsMarshal.AsSpan(list);
        var from = CollectionsMarshal.AsSpan(added);
        int i = kept - 1, j = from.Length - 1, k = into.Length - 1;
        while (j >= 0)
            into[k--] = i >= 0 && OrderComparer(into[i], from[j]) > 0 ? into[i--] : from[j--];
        added.Clear();
    }

    private static void Prune(List<Behaviour> list)
    {
        list.RemoveAll(static b =>
        {
            if (b.IsEnabledRunning && !b.IsDestroyed) return false;
            b.InUpdateLists = false;
            return true;
        });
    }

    internal void RunEndOfFrame()
    {
        if (_delayedDestroy.Count > 0)
        {
            var now = ScaledClock.GetTimestamp();
            for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                var (obj, due) = _delayedDestroy[i];
                if (due > now) continue;
                _delayedDestroy.RemoveAt(i);
                if (!obj.IsDestroyed) DestroyObject(obj, immediate: false);
            }
        }
        while (_destroyComponentQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            if (_destroyComponentQueue.Count > 0)
            {
                var comps = _destroyComponentQueue.ToArray();
                _destroyComponentQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs) DestroyNow(o);
            }
        }
    }

    // ---- callbacks ----------------------------------------------------------------------------

    private static void Invoke(Behaviour b, Action<Behaviour> call, string name)
    {
        try { call(b); }
        catch (Exception e) { LogCallbackFailure(b, name, e); }
    }

    private static void LogCallbackFailure(Behaviour b, string callback, Exception e)
    {
        var objName = b.ObjectOrNull?.Name ?? "?";
        Log.Error($"{b.GetType().Name}.{callback} on '{objName}' threw: {e}", b);
    }

    private sealed class BehaviourOrder : IComparer<Behaviour>
    {
        public int Compare(Behaviour? x, Behaviour? y)
        {
            var c = x!.TypeInfo.Order.CompareTo(y!.TypeInfo.Order);
            return c != 0 ? c : x.HierarchyOrder.CompareTo(y.HierarchyOrder);
        }
    }
}
