/*
 * Keeps copies of several templates in one flat list and lends them out by exact run-time class.
 * The constructor fills the list with inactive copies; GetFreeEnemy looks for one through
 * HasFreeElement and, finding none, makes another with CreateObject or throws, depending on
 * AutoExpand. No separate record of taken elements is kept: an element counts as free while its
 * object is inactive, so a caller must activate what it gets before asking again, or it may
 * receive the same element twice.
 */
using System.Numerics;
using Engine;
using Pooling;

namespace Units;

/// <summary>
/// Copies of several templates, told apart by run-time class. Two templates of one class are not
/// told apart: the first of them serves both.
/// </summary>
public sealed class PoolUnitMono<T> where T : Component
{
    private List<T> _pool = new();

    public T[] Prefab { get; }
    public bool AutoExpand { get; set; }
    public Transform? Container { get; }

    public PoolUnitMono(T[] prefabs, int count) : this(prefabs, count, null) { }

    public PoolUnitMono(T[] prefabs, int count, Transform? container)
    {
        // Prefab and Container are set before CreatePool runs, because CreateObject reads both.
        Prefab = prefabs ?? throw new ArgumentNullException(nameof(prefabs));
        Container = container;
        CreatePool(count, prefabs);
    }

    public void CreatePool(int count, T[] types)
    {
        // Starts a new list, so copies from an earlier call are no longer tracked. Three templates
        // with a count of 2 reserve 6 places; a negative count leaves the pool empty.
        _pool = new List<T>(Math.Max(count, 0) * types.Length);
        foreach (var type in types)
            for (var i = 0; i < count; i++) CreateObject(type, Vector3.Zero, false);
    }

    public T CreateObject(T type, Vector3 pos, bool activeByDefault)
    {
        var template = TemplateOf(type.GetType())
            ?? throw new InvalidOperationException($"No template of class {type.GetType().Name} in pool of type {typeof(T)}");
        var index = IndexOf(template);
        var copyObject = SceneObject.Instantiate(template.SceneObject, pos, Quaternion.Identity, Container);
        // The copy's component is picked by the template's index on its own object, so a template
        // at index 2 is read back from index 2 of the copy.
        var copy = (T)copyObject.Components[index];
        copyObject.SetActive(activeByDefault);
        _pool.Add(copy);
        return copy;
    }

    /// <summary>A free element of the class of <paramref name="type"/>, moved to <paramref name="pos"/> and left inactive.</summary>
    public bool HasFreeElement(out T? element, T type, Vector3 pos)
    {
        var wanted = type.GetType();
        foreach (var candidate in _pool)
        {
            // The class must match exactly: an inactive element of a derived class is passed over
            // too.
            if (candidate.IsDestroyed || candidate.SceneObject.ActiveSelf || candidate.GetType() != wanted) continue;
            candidate.Transform.Position = pos;
            element = candidate;
            return true;
        }
        element = null;
        return false;
    }

    /// <summary>A unit standing at <paramref name="pos"/>, inactive: the caller's initialisation activates it.</summary>
    public T GetFreeEnemy(T type, Vector3 pos)
    {
        if (HasFreeElement(out var element, type, pos)) return element!;
        if (AutoExpand) return CreateObject(type, pos, false);
        throw new InvalidOperationException(string.Format(PoolMono<T>.NoFreeElementFormat, typeof(T)));
    }

    public List<T> AllElements() => _pool;

    private T? TemplateOf(Type cls)
    {
        foreach (var p in Prefab)
            if (p is not null && p.GetType() == cls) return p;
        return null;
    }

    private static int IndexOf(T component)
    {
        var list = component.SceneObject.Components;
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], component)) return i;
        return -1;
    }
}
