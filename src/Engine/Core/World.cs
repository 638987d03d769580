namespace Engine;

/// <summary>
/// Everything one run of the engine holds: the loaded scenes, the lifecycle queues, the clocks and
/// the engine modules. There is one current world; a host (desktop or headless) creates it.
/// </summary>
public sealed partial class World
{
    private static World? _current;

    /// <summary>The running world; a default headless one is made on first use.</summary>
    public static World Current => _current ??= new World();

    internal static bool HasCurrent => _current is not null;

    public SceneManagerState Scenes { get; }
    public TimeState Time { get; } = new();
    public Timers.GameClock ScaledClock { get; }
    public Timers.GameClock UnscaledClock { get; }
    public Timers.GameFrameProvider Frames { get; }
    internal RoutineRunner Routines { get; }
    internal TemplateCopier Copier { get; }
    public Rng Random { get; } = new(0);

    private readonly List<EngineModule> _modules = new();
    // The loop walks this copy, so a module created from inside another module's phase cannot shift the walk.
    private EngineModule[] _moduleSnapshot = [];
    private readonly Dictionary<Type, EngineModule> _moduleByType = new();

    // Lifecycle queues.
    private int _batchDepth;
    private readonly List<Component> _batch = new();
    private List<Behaviour> _startQueue = new();
    private List<Behaviour> _startQueueRunning = new();
    private readonly List<Behaviour> _update = new();
    private readonly List<Behaviour> _afterUpdate = new();
    private readonly List<Behaviour> _fixed = new();
    private bool _listsDirty;
    private bool _orderDirty = true;
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _destroyComponentQueue = new();
    private readonly List<(SceneObject obj, long dueTicks)> _delayedDestroy = new();
    private readonly List<SceneObject> _scratchObjects = new();
    private readonly List<Behaviour> _scratchBehaviours = new();
    // A cached delegate: sorting through an IComparer wraps it in a fresh delegate on every call.
    private static readonly Comparison<Behaviour> OrderComparer = new BehaviourOrder().Compare;
    private readonly Stack<List<Component>> _componentLists = new();
    private readonly Stack<List<Behaviour>> _behaviourLists = new();

    private List<Component> RentComponents() => _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>(8);
    private void Return(List<Component> list) { list.Clear(); _componentLists.Push(list); }
    private List<Behaviour> RentBehaviours() => _behaviourLists.Count > 0 ? _behaviourLists.Pop() : new List<Behaviour>(16);
    private void Return(List<Behaviour> list) { list.Clear(); _behaviourLists.Push(list); }

    public World()
    {
        _current = this;
        ScaledClock = new Timers.GameClock();
        UnscaledClock = new Timers.GameClock();
        Frames = new Timers.GameFrameProvider();
        Routines = new RoutineRunner(this);
        Copier = new TemplateCopier(this);
        Scenes = new SceneManagerState(this);
        R3.ObservableSystem.DefaultTimeProvider = ScaledClock;
        R3.ObservableSystem.DefaultFrameProvider = Frames;
        R3.ObservableSystem.RegisterUnhandledExceptionHandler(e => Log.Exception(e));
        Engine.Time.Bind(Time);
    }

    /// <summary>Makes this world the current one again (used by hosts that own several).</summary>
    public void MakeCurrent()
    {
        _current = this;
        R3.ObservableSystem.DefaultTimeProvider = ScaledClock;
        R3.ObservableSystem.DefaultFrameProvider = Frames;
        Engine.Time.Bind(Time);
    }

    // ---- modules ------------------------------------------------------------------------------

    /// <summary>The engine module of a type, created and registered on first use.</summary>
    public T GetModule<T>() where T : EngineModule, new()
    {
        if (_moduleByType.TryGetValue(typeof(T), out var m)) return (T)m;
        var created = new T();
        AddModule(created);
        return created;
    }

    public T? FindModule<T>() where T : EngineModule
        => _moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    public void AddModule(EngineModule module)
    {
        if (_moduleByType.ContainsKey(module.GetType())) return;
        _moduleByType[module.GetType()] = module;
        _modules.Add(module);
        _modules.Sort((a, b) => a.Priority.CompareTo(b.Priority));
        _moduleSnapshot = _modules.ToArray();
        module.Attach(this);
    }

    internal void RunModules(FramePhase phase)
    {
        var modules = _moduleSnapshot;
        for (var i = 0; i < modules.Length; i++)
        {
            try { modules[i].OnPhase(phase); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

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

    internal void OnComponentAdded(Component component)
    {
        var obj = component.SceneObject;
        if (obj.IsTemplate) return;
        _orderDirty = true;
        if (!obj.ActiveInHierarchyField) return;
        if (component is not Behaviour) return;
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
        EnsureHierarchyOrder();
        _scratchBehaviours.Clear();
        foreach (var c in _batch)
            if (c is Behaviour b) _scratchBehaviours.Add(b);
        _batch.Clear();
        _scratchBehaviours.Sort(OrderComparer);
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
                if (info.HasUpdate) _update.Add(b);
                if (info.HasAfterUpdate) _afterUpdate.Add(b);
                if (info.HasFixedStep) _fixed.Add(b);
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
        if (_orderDirty && (_listsDirty || _update.Count + _afterUpdate.Count + _fixed.Count > 0))
        {
            EnsureHierarchyOrder();
            _listsDirty = true;
        }
        if (!_listsDirty) return;
        _listsDirty = false;
        Prune(_update);
        Prune(_afterUpdate);
        Prune(_fixed);
        _update.Sort(OrderComparer);
        _afterUpdate.Sort(OrderComparer);
        _fixed.Sort(OrderComparer);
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

    // ---- finding ------------------------------------------------------------------------------

    /// <summary>Every component of a type in every loaded scene (persistent objects last), in hierarchy order.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = true) where T : class
    {
        foreach (var scene in Scenes.LoadedScenesInOrder)
            foreach (var root in scene.RootList)
                root.GetComponentsInChildren(results, includeInactive);
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenesInOrder)
            foreach (var root in scene.RootList)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in Scenes.LoadedScenesInOrder)
            foreach (var root in scene.RootList)
            {
                var found = FindIn(root, tag, byTag: true);
                if (found is not null) return found;
            }
        return null;
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (var scene in Scenes.LoadedScenesInOrder)
            foreach (var root in scene.RootList)
            {
                var found = FindIn(root, name, byTag: false);
                if (found is not null) return found;
            }
        return null;
    }

    // No delegate: camera lookups may run every frame.
    private static SceneObject? FindIn(SceneObject obj, string key, bool byTag)
    {
        if (!obj.ActiveInHierarchyField) return null;
        if (byTag ? obj.CompareTag(key) : obj.Name == key) return obj;
        foreach (var c in obj.Transform.ChildList)
        {
            var f = FindIn(c.SceneObject, key, byTag);
            if (f is not null) return f;
        }
        return null;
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
