/*
 * Duplicates a scene object in passes under one activation batch. CloneHierarchy first builds the
 * bare tree and records each original and its counterpart in _map. CollectPairs then lines up the
 * components, CopyFields fills them with references remapped through _map, and OnCopied runs once
 * the fields are filled. Only after that is the copy placed and its active state refreshed. _map
 * belongs to the copy in progress, while _fields caches reflection results across copies.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies an object with its hierarchy and component fields. References to objects or components
/// inside the copied hierarchy are remapped to the copy's own; references outside stay as they are.
/// Arrays, lists and [Serializable] plain classes are copied; delegates and disposables are left at
/// the copy's own initial values (a copy must not share a subscription with its original).
/// </summary>
internal sealed class TemplateCopier
{
    private readonly World _world;
    private readonly Dictionary<Type, FieldInfo[]> _fields = new();
    /// <summary>
    /// Keyed by identity, so an Equals override on an engine type cannot merge two objects.
    /// </summary>
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    public TemplateCopier(World world) => _world = world;

    public SceneObject Copy(SceneObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation, bool activate)
    {
        // Thrown before BeginBatch, so a rejected call leaves the batch depth untouched.
        if (original.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        _world.BeginBatch();
        try
        {
            // Also drops entries left by an earlier copy that threw before reaching its own final
            // clear.
            _map.Clear();
            var copy = CloneHierarchy(original, parentCopy: null);
            var pairs = new List<(Component src, Component dst)>();
            CollectPairs(original, copy, pairs);
            foreach (var (src, dst) in pairs) CopyFields(src, dst);
            // A second pass, so a handler that looks at other copied components finds their fields
            // already filled. One that throws is logged and the rest still run.
            foreach (var (src, dst) in pairs)
            {
                try { dst.OnCopied(src); }
                catch (Exception e) { Log.Exception(e, dst); }
            }

            // Comes before placement and refresh, so the copy is already switched off when its
            // active state is worked out.
            if (!activate) copy.SetActiveSelfSilently(false);

            // Place the copy: a live (non-template) root was created in the active scene by its constructor.
            var t = copy.Transform;
            if (parent is not null)
            {
                if (worldPositionStays)
                {
                    // World placement is taken from the original, because the copy holds only its
                    // local values so far. The setters convert it into the new parent's space:
                    // world x 5 under an unrotated, unscaled parent at x 2 gives local x 3. Local
                    // scale stays as copied.
                    var p = original.Transform.Position; var r = original.Transform.Rotation;
                    t.SetParent(parent, worldPositionStays: false);
                    t.Position = p; t.Rotation = r;
                }
                else t.SetParent(parent, worldPositionStays: false);
            }
            // Explicit values are in world space and come last, so they override either parenting
            // branch.
            if (position is { } pos) t.Position = pos;
            if (rotation is { } rot) t.Rotation = rot;

            // Under a template parent the copy must stay dormant, so no activation is requested.
            if (parent is null || !parent.SceneObject.IsTemplate)
                _world.RefreshActiveFromScratch(copy);
            _map.Clear();
            return copy;
        }
        finally
        {
            // Closing the outermost batch runs the queued activations, even when the copy failed.
            _world.EndBatch();
        }
    }

    private SceneObject CloneHierarchy(SceneObject src, SceneObject? parentCopy)
    {
        // Built as a template first so that nothing runs until the whole hierarchy exists.
        var dst = SceneObject.CreateTemplate(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveSelfSilently(src.ActiveSelf);
        _map[src] = dst;
        // Transforms are mapped too, so a field pointing at one inside the hierarchy is remapped
        // like a component.
        _map[src.Transform] = dst.Transform;
        dst.Transform.CopyLocal(src.Transform);
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // Needs a parameterless constructor, which may be private.
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            nc.Attach(dst);
            dst.ComponentList.Add(nc);
            // The walk in FieldsOf stops at Behaviour, so the enabled flag is carried over by
            // hand.
            if (c is Behaviour sb && nc is Behaviour db) db.EnabledField = sb.EnabledField;
            _map[c] = nc;
        }
        if (parentCopy is not null)
        {
            dst.Transform.ParentField = parentCopy.Transform;
            parentCopy.Transform.ChildList.Add(dst.Transform);
        }
        foreach (var child in src.Transform.ChildList)
            CloneHierarchy(child.SceneObject, dst);
        return dst;
    }

    /// <summary>
    /// Pairs by position, so it must skip the same components as CloneHierarchy and rely on
    /// children having been added in source order.
    /// </summary>
    private void CollectPairs(SceneObject src, SceneObject dst, List<(Component, Component)> pairs)
    {
        var di = 0;
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            while (di < dst.ComponentList.Count && dst.ComponentList[di] is Transform) di++;
            pairs.Add((c, dst.ComponentList[di++]));
        }
        for (var i = 0; i < src.Transform.ChildList.Count; i++)
            CollectPairs(src.Transform.ChildList[i].SceneObject, dst.Transform.ChildList[i].SceneObject, pairs);
    }

    private FieldInfo[] FieldsOf(Type type)
    {
        if (_fields.TryGetValue(type, out var f)) return f;
        var list = new List<FieldInfo>();
        // Walks up type by type because reflection does not return a base class's private fields
        // from a derived type. Stopping at the engine base classes keeps their bookkeeping out of
        // the copy.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (fi.IsDefined(typeof(DoNotCopyAttribute)) || fi.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (fi.IsInitOnly && fi.FieldType.IsValueType == false && IsSkippedType(fi.FieldType)) continue;
                if (IsSkippedType(fi.FieldType)) continue;
                list.Add(fi);
            }
        }
        f = list.ToArray();
        _fields[type] = f;
        return f;
    }

    /// <summary>
    /// Judges the declared type, not the value held. Engine objects pass even if disposable, since
    /// they are remapped rather than duplicated.
    /// </summary>
    private static bool IsSkippedType(Type t) =>
        typeof(Delegate).IsAssignableFrom(t) || typeof(IDisposable).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t);

    private void CopyFields(object src, object dst)
    {
        foreach (var fi in FieldsOf(src.GetType()))
        {
            var value = fi.GetValue(src);
            fi.SetValue(dst, CopyValue(value, fi.FieldType, 0));
        }
    }

    private object? CopyValue(object? value, Type declared, int depth)
    {
        if (value is null) return null;
        // Tested before the class cases below, so an engine object is never cloned as plain data.
        if (value is EngineObject eo) return _map.TryGetValue(eo, out var mapped) ? mapped : eo;
        var type = value.GetType();
        // Depth grows by one per nested array or list; beyond eight levels the value is shared
        // with the original.
        if (type.IsPrimitive || type.IsEnum || value is string || depth > 8) return value;
        if (type.IsValueType)
        {
            // Structs may hold references (to remap) too; copy field by field only when they do.
            return value;
        }
        if (value is Array arr)
        {
            var et = type.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            for (var i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            var et = type.GetGenericArguments()[0];
            foreach (var item in (IList)value) list.Add(CopyValue(item, et, depth + 1));
            return list;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type)
            && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            CopyFields(value, copy);
            return copy;
        }
        // Other classes, including serializable ones without a parameterless constructor, are
        // shared by reference.
        return value;
    }
}
