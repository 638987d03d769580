namespace Engine;

/// <summary>
/// Anything attachable to a scene object. Plain components (mesh filters, data holders) have no
/// callbacks; <see cref="Behaviour"/> adds the enabled switch and the lifecycle.
/// </summary>
public abstract class Component : EngineObject
{
    [DoNotCopy] private SceneObject? _object;
    [DoNotCopy] internal List<IDisposable>? BoundDisposables;
    [DoNotCopy] internal bool CreatedRan;
    [DoNotCopy] internal bool MarkedForDestroy;

    public SceneObject SceneObject => _object ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _object?.Name ?? base.Name;
        set { if (_object is not null) _object.Name = value; else base.Name = value; }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    internal SceneObject? ObjectOrNull => _object;

    internal void Attach(SceneObject obj) => _object = obj;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T GetOrAddComponent<T>() where T : Component, new() => SceneObject.GetOrAddComponent<T>();

    /// <summary>
    /// A sibling component remembered in <paramref name="cache"/>: found, or added, on first use and
    /// again once the remembered one was destroyed. <paramref name="setUp"/> runs on one this call adds
    /// (pass a static lambda: it runs on lookups that may come every frame).
    /// </summary>
    protected T CachedComponent<T>(ref T? cache, Action<T>? setUp = null) where T : Component, new()
    {
        if (IsAlive(cache)) return cache!;
        cache = SceneObject.GetOrAddComponent<T>(out var added);
        if (added) setUp?.Invoke(cache);
        return cache;
    }
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// Ties a subscription to this component: it is disposed when the component is destroyed.
    /// Subscriptions that already ended by themselves (a one-shot timer that fired, a completed
    /// stream) are swept out as the list grows, so a pooled object that is reused for a whole run and
    /// never destroyed does not collect every timer it ever started.
    /// </summary>
    public void BindToLifetime(IDisposable disposable)
    {
        if (IsDestroyed || MarkedForDestroy && _object is null)
        {
            disposable.Dispose();
            return;
        }
        var list = BoundDisposables ??= new List<IDisposable>(2);
        if (list.Count >= _sweepAt)
        {
            list.RemoveAll(FinishedSubscriptions.IsFinished);
            // Doubling keeps the sweeps' cost per added subscription constant however many stay live.
            _sweepAt = Math.Max(FirstSweep, list.Count * 2);
        }
        list.Add(disposable);
    }

    private const int FirstSweep = 8;
    [DoNotCopy] private int _sweepAt = FirstSweep;

    internal void DisposeBound()
    {
        var list = BoundDisposables;
        if (list is null) return;
        BoundDisposables = null;
        _sweepAt = FirstSweep;
        foreach (var d in list)
        {
            try { d.Dispose(); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    /// <summary>Called on the copy right after its fields were copied from <paramref name="source"/>.</summary>
    protected internal virtual void OnCopied(Component source) { }

    /// <summary>Destroys this component at the end of the frame.</summary>
    public static void Destroy(Component component) => World.Current.DestroyComponent(component, immediate: false);

    /// <summary>Destroys this component now.</summary>
    public static void DestroyImmediate(Component component) => World.Current.DestroyComponent(component, immediate: true);
}
