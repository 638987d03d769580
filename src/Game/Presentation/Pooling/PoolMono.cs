using Engine;

namespace Pooling;

/// <summary>
/// Copies of one template, free while inactive and taken while active. Handing an element back is
/// just deactivating it, so the code that finishes with a projectile never needs to know its pool.
/// </summary>
public sealed class PoolMono<T> where T : Component
{
    internal const string NoFreeElementFormat = "Ther is no free element in pool of type {0}";

    private List<T> _pool = new();

    public T Prefab { get; }
    public bool AutoExpand { get; set; }
    public Transform? Container { get; }

    public PoolMono(T prefab, int count) : this(prefab, count, null) { }

    public PoolMono(T prefab, int count, Transform? container)
    {
        Prefab = prefab ?? throw new ArgumentNullException(nameof(prefab));
        Container = container;
        CreatePool(count);
    }

    public void CreatePool(int count)
    {
        _pool = new List<T>(Math.Max(count, 0));
        for (var i = 0; i < count; i++) CreateObject(false);
    }

    public T CreateObject(bool activeByDefault)
    {
        var copy = SceneObject.Instantiate(Prefab, Container);
        copy.SceneObject.SetActive(activeByDefault);
        _pool.Add(copy);
        return copy;
    }

    public bool HasFreeElement(out T? element)
    {
        foreach (var candidate in _pool)
        {
            // An element destroyed with its scene can never serve again; it stays listed but is passed over.
            if (candidate.IsDestroyed || candidate.SceneObject.ActiveSelf) continue;
            candidate.SceneObject.SetActive(true);
            element = candidate;
            return true;
        }
        element = null;
        return false;
    }

    /// <summary>
    /// A free element, already active; or, when the pool may grow, a new one still inactive, which the
    /// caller activates once it has placed it.
    /// </summary>
    public T GetFreeElement()
    {
        if (HasFreeElement(out var element)) return element!;
        if (AutoExpand) return CreateObject(false);
        throw new InvalidOperationException(string.Format(NoFreeElementFormat, typeof(T)));
    }

    /// <summary>The live list of every element ever made, taken or free.</summary>
    public List<T> AllElements() => _pool;
}
