using System.Numerics;

namespace Engine;

/// <summary>
/// A node of a scene: a name, tag, layer, active flag, a transform and a list of components.
/// Created in the scene being built (or the active scene); templates live in no scene and are inert.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    [DoNotCopy] internal readonly List<Component> ComponentList = new(4);
    [DoNotCopy] internal bool ActiveInHierarchyField;
    [DoNotCopy] internal bool MarkedForDestroy;
    private bool _activeSelf = true;
    private string _tag = Untagged;

    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public bool IsTemplate { get; internal set; }
    /// <summary>The layer cameras filter by (0–31; see <see cref="Rendering.Camera.CullingMask"/>).</summary>
    public int Layer { get; set; }

    /// <summary>Puts this object and everything below it on <paramref name="layer"/>.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var child in Transform.ChildList) child.SceneObject.SetLayerRecursively(layer);
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyField;
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Creates an active object at the root of the scene being built, or of the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, template: false) { }

    private SceneObject(string name, bool template)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        World.Current.RegisterNew(this, template);
    }

    /// <summary>Creates an inert template root: not in any scene, no callbacks; copy it with Instantiate.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, template: true);

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Creates an object as a child of <paramref name="parent"/> (local placement at the origin).</summary>
    public static SceneObject CreateChild(SceneObject parent, string name)
    {
        var o = parent.IsTemplate ? CreateTemplate(name) : new SceneObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed) return;
        if (_activeSelf == value) return;
        _activeSelf = value;
        World.Current.RefreshActive(this);
    }

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        if (Attribute.IsDefined(type, typeof(DisallowMultipleAttribute), true))
        {
            foreach (var c in ComponentList)
                if (c.GetType() == type)
                {
                    Log.Error($"{Name} already has a {type.Name}; only one is allowed. The existing one is kept.", this);
                    return c;
                }
        }
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        ComponentList.Add(component);
        World.Current.OnComponentAdded(component);
        return component;
    }

    /// <summary>The component of a type on this object, added first when it has none; <paramref name="added"/> says which.</summary>
    public T GetOrAddComponent<T>(out bool added) where T : Component, new()
    {
        var existing = GetComponent<T>();
        added = existing is null;
        return existing ?? AddComponent<T>();
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetOrAddComponent<T>(out _);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Active for queries: active in the hierarchy, or for templates active along their own chain.</summary>
    internal bool ActiveForQuery => IsTemplate
        ? _activeSelf && (Transform.ParentField?.SceneObject.ActiveForQuery ?? true)
        : ActiveInHierarchyField;

    /// <summary>First match on this object or its descendants, depth first; only active objects unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveForQuery) return null;
        return FindInChildren<T>(includeInactive);
    }

    private T? FindInChildren<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var o = child.SceneObject;
            if (!includeInactive && !o._activeSelf) continue;
            var found = o.FindInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>All matches on this object and its descendants in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveForQuery) return;
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        GetComponents(results);
        foreach (var child in Transform.ChildList)
        {
            var o = child.SceneObject;
            if (!includeInactive && !o._activeSelf) continue;
            o.CollectInChildren(results, includeInactive);
        }
    }

    /// <summary>First match on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class
    {
        for (var t = Transform; t is not null; t = t.ParentField)
        {
            if (!includeInactive && !t.SceneObject.ActiveForQuery) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- copies and destruction -------------------------------------------------------------

    /// <summary>Copies a template or live object with its whole hierarchy at the scene root.</summary>
    public static SceneObject Instantiate(SceneObject original) => Instantiate(original, null, worldPositionStays: false);

    /// <summary>Copies under a parent; the copy keeps its local placement unless <paramref name="worldPositionStays"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays = false)
        => World.Current.Copier.Copy(original, parent, worldPositionStays, null, null, activate: true);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => World.Current.Copier.Copy(original, parent, false, position, rotation, activate: true);

    /// <summary>Copies with the copy's root inactive, so that it can be stripped before any callback runs.</summary>
    public static SceneObject InstantiateInactive(SceneObject original, Transform? parent = null)
        => World.Current.Copier.Copy(original, parent, false, null, null, activate: false);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.SceneObject, parent);
        var index = original.SceneObject.ComponentList.IndexOf(original);
        return (T)copy.ComponentList[index];
    }

    /// <summary>Destroys at the end of the frame (after <paramref name="delaySeconds"/> of scaled time, when given).</summary>
    public static void Destroy(SceneObject obj, float delaySeconds = 0f)
    {
        if (delaySeconds > 0f) World.Current.DestroyLater(obj, delaySeconds);
        else World.Current.DestroyObject(obj, immediate: false);
    }

    public static void DestroyImmediate(SceneObject obj) => World.Current.DestroyObject(obj, immediate: true);

    /// <summary>Marks a root object to survive scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => World.Current.MakePersistent(obj);

    /// <summary>The first active object with the tag in any loaded scene.</summary>
    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    /// <summary>The first active object with the name in any loaded scene.</summary>
    public static SceneObject? Find(string name) => World.Current.FindByName(name);
}
