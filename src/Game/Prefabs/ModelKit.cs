using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Game.Prefabs;

/// <summary>Child objects with merged meshes, and the anchors the game looks up by name.</summary>
public static class ModelKit
{
    public const string Visual = "Visual";
    public const string HitPos = "HitPos";
    public const string Weapons = "Weapons";
    public const string BarAnchor = "BarAnchor";
    public const string Tower = "Tower";

    /// <summary>One material for every model: the colours are in the vertices.</summary>
    public static readonly Material Shared = new("Lit", Color.White) { Name = "ModelColours" };

    /// <summary>The same colours for stand-ins: far and small, they skip the shadow map's reads.</summary>
    public static readonly Material StandIn = new(Material.LitUnshadowed, Color.White) { Name = "StandInColours" };

    /// <summary>
    /// The start every animated figure shares: a tagged template, its "Visual" child (raised and
    /// scaled as asked) and the rig that poses it, with the visual itself as the rig's root part.
    /// </summary>
    public static (SceneObject Root, SceneObject Visual, AnimRig Rig) Figure(string name, string tag, Vector3 visualAt = default, float scale = 1f)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Tag = tag;
        var visual = Child(root, Visual, visualAt);
        if (scale != 1f) visual.Transform.LocalScale = new Vector3(scale);
        var rig = visual.AddComponent<AnimRig>();
        rig.Add(visual.Transform, RigPartKind.Root);
        return (root, visual, rig);
    }

    /// <summary>An animator on <paramref name="o"/> that drives <paramref name="rig"/> with <paramref name="controller"/>.</summary>
    public static Animator Animate(SceneObject o, AnimRig rig, AnimatorController? controller)
    {
        var animator = o.AddComponent<Animator>();
        animator.Rig = rig;
        animator.Controller = controller;
        return animator;
    }

    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition, Vector3 euler = default)
    {
        var o = SceneObject.CreateChild(parent, name);
        o.Transform.LocalPosition = localPosition;
        if (euler != default) o.Transform.LocalRotation = Mathx.Euler(euler);
        return o;
    }

    /// <summary>A child showing <paramref name="mesh"/>.</summary>
    public static SceneObject Part(SceneObject parent, string name, Vector3 localPosition, ModelMesh mesh, Vector3 euler = default)
    {
        var o = Child(parent, name, localPosition, euler);
        Show(o, mesh, name);
        return o;
    }

    /// <summary>
    /// From the game camera a figure this far away stands about two thirds as tall as one at the bottom of
    /// the screen, in the upper part of the view: past it, its parts are drawn with the far meshes, a
    /// sixth to nearly a half lighter, whose missing specks are a pixel or less there.
    /// </summary>
    public const float FarDistance = 26f;

    /// <summary>
    /// The model's parts with far meshes change look by the model's own distance, not each by its
    /// centre's, so a figure at the far distance is never half near and half far.
    /// </summary>
    public static void ChangeLookTogether(SceneObject root)
    {
        foreach (var f in root.GetComponentsInChildren<MeshFilter>(includeInactive: true))
            if (f.FarMesh is not null) f.DetailAnchor = root.Transform;
    }

    public static void Show(SceneObject o, ModelMesh mesh, string meshName)
    {
        if (mesh.IsEmpty) return;
        // A big figure's parts are bigger on screen: what is dropped far away is judged at its drawn size.
        var scale = o.Transform.LossyScale;
        var filter = o.AddComponent<MeshFilter>();
        MeshBatch.Fill(filter, mesh, meshName, MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        // Kept for the figure's stand-in, which places the same primitives again in one mesh.
        if (mesh.IsFigure) Recorded.AddOrUpdate(filter, mesh);
        var r = o.AddComponent<MeshRenderer>();
        r.Materials = [Shared];
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<MeshFilter, ModelMesh> Recorded = new();

    /// <summary>The figure-detail mesh a template's part was shown with (see <see cref="Show"/>), or null.</summary>
    internal static ModelMesh? RecordedMesh(MeshFilter filter) => Recorded.TryGetValue(filter, out var m) ? m : null;

    /// <summary>Depth-first search by exact name, the object itself included.</summary>
    public static Transform? FindDeep(Transform root, string name)
    {
        if (root.Name == name) return root;
        foreach (var c in root.Children)
        {
            var f = FindDeep(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>
    /// Gives a unit a blob shadow sized to its footprint instead of casting its meshes into the shadow
    /// map: crowds of units would otherwise redraw every mesh from the sun each frame.
    /// </summary>
    public static void BlobShadow(SceneObject root)
    {
        var half = 0f;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.CastShadows = false;
            if (!r.SceneObject.ActiveSelf || r.Mesh is not { } mesh) continue;
            var m = r.Transform.LocalToWorldMatrix;
            foreach (var v in mesh.Vertices)
            {
                var p = Vector3.Transform(v, m);
                half = MathF.Max(half, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
            }
        }
        var blob = root.AddComponent<BlobShadow>();
        // Arms and weapons stick out past the body: the patch covers the trunk and the feet.
        blob.Radius = Math.Clamp(half * 0.7f, 0.3f, 3f);
    }

    /// <summary>The hit, bar and visual anchors of a unit-sized model.</summary>
    public static void Anchors(SceneObject root, float height)
    {
        Child(root, HitPos, new Vector3(0, height * 0.6f, 0));
        Child(root, BarAnchor, new Vector3(0, height + 0.45f, 0));
    }
}

/// <summary>
/// The interchangeable pieces of a model: body and weapon variants that ally levels switch between,
/// heads and shields that follow them, and the look stages of a wall. Exactly one of each array is
/// shown at a time.
/// </summary>
public sealed class ModelVariants : Component
{
    public SceneObject[] Bodies = [];
    public SceneObject[] Weapons = [];
    public SceneObject[] Heads = [];
    public SceneObject[] Shields = [];
    public SceneObject[] Stages = [];
    /// <summary>An animator controller for each weapon, for kinds whose weapons move differently.</summary>
    public AnimatorController[] Controllers = [];
    /// <summary>The figure's stand-in, which shows whatever variants are shown; null on models without one.</summary>
    public FigureStandIn? StandIn;

    /// <summary>Shows entry <paramref name="index"/> of <paramref name="set"/> (clamped) and hides the others.</summary>
    public static void ShowOnly(SceneObject[] set, int index)
    {
        if (set.Length == 0) return;
        index = Math.Clamp(index, 0, set.Length - 1);
        for (var i = 0; i < set.Length; i++) set[i].SetActive(i == index);
    }

    /// <summary>The look of an ally <paramref name="levelsAboveMinimum"/> levels above its barrack's first: body cycles, weapon steps up.</summary>
    public void ShowTier(int levelsAboveMinimum)
    {
        var (body, weapon) = Units.Allies.Ally.LookAt(levelsAboveMinimum, Bodies.Length);
        ShowOnly(Bodies, body);
        ShowOnly(Heads, body);
        ShowOnly(Weapons, weapon);
        ShowOnly(Shields, weapon);
        StandIn?.Refresh();
    }
}
