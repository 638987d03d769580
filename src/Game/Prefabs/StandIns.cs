using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Prefabs;

/// <summary>
/// On a figure's stand-in (a child of its "Visual", so it bobs, scales and pops with the figure): the
/// one mesh the renderer draws instead of all the figure's parts when a crowd holds more of them than
/// it can afford. It shows the parts that are shown: a change of body, head, weapon or shield calls
/// <see cref="Refresh"/>. Brief hides (a thrower's axe in the air, a weapon put away for a moment) are
/// not followed: at the distance where stand-ins are drawn nobody sees the axe in a fist.
/// </summary>
public sealed class FigureStandIn : Component
{
    public const string ObjectName = "StandIn";

    /// <summary>The parts it stands in for, in a fixed order: which of them are shown picks the mesh.</summary>
    public MeshFilter[] Parts = [];

    // Shared by every copy of a template (the copier keeps plain references): one mesh per look.
    internal StandInMeshes? Meshes;

    /// <summary>Shows the stand-in of the parts shown now, built the first time any copy of the template shows that look.</summary>
    public void Refresh()
    {
        if (Meshes is null || GetComponent<MeshFilter>() is not { } filter) return;
        filter.SharedMesh = Meshes.For(ShownKey());
    }

    /// <summary>One bit a part, set when the part is shown as far as the figure's "Visual" goes.</summary>
    internal ulong ShownKey()
    {
        var visual = Transform.Parent;
        var key = 0ul;
        for (var i = 0; i < Parts.Length; i++)
            if (Parts[i] is { } part && Shown(part.Transform, visual)) key |= 1ul << i;
        return key;
    }

    private static bool Shown(Transform t, Transform? top)
    {
        for (var p = t; p is not null && p != top; p = p.Parent)
            if (!p.SceneObject.ActiveSelf) return false;
        return true;
    }
}

/// <summary>The stand-in meshes of one template, one per combination of shown parts, built once each and shared.</summary>
internal sealed class StandInMeshes(ModelMesh.Placed[] parts, string name, float drawnScale)
{
    private readonly Dictionary<ulong, Lazy<Mesh>> _looks = new();

    private Lazy<Mesh> Look(ulong key)
    {
        lock (_looks)
        {
            if (!_looks.TryGetValue(key, out var look))
                _looks[key] = look = new Lazy<Mesh>(() => Build(key), LazyThreadSafetyMode.ExecutionAndPublication);
            return look;
        }
    }

    public Mesh For(ulong key) => Look(key).Value;

    /// <summary>Starts building the look on a worker, so that <see cref="For"/> finds it ready or nearly.</summary>
    public void Prepare(ulong key)
    {
        var look = Look(key);
        if (!look.IsValueCreated) Task.Run(() => look.Value);
    }

    private Mesh Build(ulong key)
    {
        var shown = new List<ModelMesh.Placed>();
        for (var i = 0; i < parts.Length; i++)
            if ((key & (1ul << i)) != 0) shown.Add(parts[i]);
        return ModelMesh.BuildStandIn(shown, name, drawnScale)
               ?? new Mesh(name) { Vertices = [], Normals = [], Colors = [], Triangles = [] };
    }
}

/// <summary>Gives figures their stand-ins.</summary>
public static class StandIns
{
    /// <summary>
    /// Adds the stand-in to a figure template whose "Visual" holds parts at figure detail, points each
    /// of them to it, and starts building the look the template shows; null when there is nothing to
    /// stand in for. Call <see cref="FigureStandIn.Refresh"/> to give it its mesh.
    /// </summary>
    public static FigureStandIn? Add(SceneObject root)
    {
        if (ModelKit.FindDeep(root.Transform, ModelKit.Visual) is not { } visual) return null;
        var parts = new List<MeshFilter>();
        var placed = new List<ModelMesh.Placed>();
        foreach (var f in visual.SceneObject.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (f.IsStandIn || ModelKit.RecordedMesh(f) is not { } mesh) continue;
            var (rotation, at, scale) = RestPose(f.Transform, visual);
            parts.Add(f);
            placed.Add(new ModelMesh.Placed(mesh, rotation, at, scale));
        }
        if (parts.Count == 0) return null;
        if (parts.Count > 64) throw new InvalidOperationException($"{root.Name}: {parts.Count} parts, more than a stand-in can tell apart (64).");

        var o = ModelKit.Child(visual.SceneObject, FigureStandIn.ObjectName, Vector3.Zero);
        var filter = o.AddComponent<MeshFilter>();
        filter.IsStandIn = true;
        filter.DetailAnchor = root.Transform;
        var r = o.AddComponent<MeshRenderer>();
        r.Materials = [ModelKit.StandIn];
        r.CastShadows = false;
        r.ReceiveShadows = false;
        var standIn = o.AddComponent<FigureStandIn>();
        standIn.Parts = [.. parts];
        var drawn = visual.LossyScale;
        standIn.Meshes = new StandInMeshes([.. placed], root.Name + " stand-in", MathF.Max(drawn.X, MathF.Max(drawn.Y, drawn.Z)));
        standIn.Meshes.Prepare(standIn.ShownKey());
        if (root.GetComponent<ModelVariants>() is { } looks && (looks.Bodies.Length > 1 || looks.Weapons.Length > 1))
        {
            // Allies change look with their barrack's level: every look the levels reach is built on
            // workers now, so that no copy waits for one on the main thread when a night's crowd spawns.
            var levels = looks.Weapons.Length * (looks.Bodies.Length + 1);
            for (var level = 1; level <= levels; level++)
            {
                looks.ShowTier(level);
                standIn.Meshes.Prepare(standIn.ShownKey());
            }
            looks.ShowTier(0);
        }
        foreach (var part in parts)
        {
            part.StandIn = filter;
            // Judged at the figure's distance like the stand-in, so parts and stand-in never both show.
            part.DetailAnchor = root.Transform;
        }
        if (root.GetComponent<ModelVariants>() is { } variants) variants.StandIn = standIn;
        return standIn;
    }

    /// <summary>Where <paramref name="part"/> rests in <paramref name="visual"/>'s space: the template's own local placements, whatever a pose did since.</summary>
    private static (Quaternion Rotation, Vector3 At, float Scale) RestPose(Transform part, Transform visual)
    {
        var (rotation, at, scale) = (Quaternion.Identity, Vector3.Zero, 1f);
        for (var t = part; t is not null && t != visual; t = t.Parent)
        {
            // Parts are scaled evenly (only the "Visual" grows a figure): one factor a level.
            var s = t.LocalScale.X;
            at = t.LocalPosition + Vector3.Transform(at * s, t.LocalRotation);
            rotation = Quaternion.Concatenate(rotation, t.LocalRotation);
            scale *= s;
        }
        return (Quaternion.Normalize(rotation), at, scale);
    }
}
