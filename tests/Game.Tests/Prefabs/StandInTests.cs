using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Prefabs;

namespace Game.Tests.Prefabs;

public class StandInTests
{
    public static TheoryData<string> Fighters()
    {
        var d = new TheoryData<string>();
        foreach (var e in PrefabLibrary.Entries)
            if (e.Group is PrefabLibrary.Allies or PrefabLibrary.Enemies) d.Add(e.Name);
        return d;
    }

    private static (SceneObject Copy, Transform Visual, MeshFilter StandIn) Place(string name)
    {
        var copy = SceneObject.Instantiate(PrefabLibrary.Get(name)!);
        var standIn = copy.GetComponentInChildren<FigureStandIn>(includeInactive: true);
        Assert.True(standIn is not null, $"{name} has no stand-in");
        return (copy, standIn.Transform.Parent!, standIn.GetComponent<MeshFilter>()!);
    }

    private static bool Shown(Transform t, Transform visual)
    {
        for (var p = t; p != visual; p = p.Parent!)
            if (!p.SceneObject.ActiveSelf) return false;
        return true;
    }

    // In a copy every part points to the copy's own stand-in (not the template's), all judged by the
    // copy's root; the team marker keeps its shared colour and is never replaced. The stand-in is lighter
    // than the far parts it replaces and fills the same box as the parts at rest, specks aside.
    [Theory]
    [MemberData(nameof(Fighters))]
    public void A_copy_draws_its_parts_as_one_lighter_stand_in_of_the_same_size(string name)
    {
        using var host = new HeadlessHost();
        var (copy, visual, standIn) = Place(name);
        Assert.True(standIn.IsStandIn);
        Assert.Same(visual, standIn.Transform.Parent);
        Assert.Same(copy.Transform, standIn.DetailAnchor);
        var renderer = standIn.GetComponent<MeshRenderer>()!;
        Assert.False(renderer.CastShadows);
        Assert.False(renderer.ReceiveShadows);
        Assert.Same(ModelKit.StandIn, renderer.Materials[0]);
        Assert.Equal(Material.LitUnshadowed, renderer.Materials[0].Shader);

        var far = 0;
        var toVisual = Matrix4x4.Invert(visual.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var f in copy.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (f == standIn || f.SharedMesh is null) continue;
            Assert.True(f.StandIn == standIn, $"{name}: {f.SceneObject.Name} points to {f.StandIn?.SceneObject.Name ?? "nothing"}");
            Assert.Same(copy.Transform, f.DetailAnchor);
            if (!Shown(f.Transform, visual)) continue;
            far += (f.FarMesh ?? f.SharedMesh).Triangles.Length / 3;
            var m = f.Transform.LocalToWorldMatrix * toVisual;
            foreach (var v in f.SharedMesh.Vertices)
            {
                var p = Vector3.Transform(v, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        var mesh = standIn.SharedMesh!;
        Assert.InRange(mesh.Triangles.Length / 3, 1, far - 1);
        // Dropped specks (a fist, a spike) may pull a side in a little, a ball's corners stand out a
        // little; a misplaced or missing part is off by more.
        const float inward = 0.25f, outward = 0.08f;
        var b = mesh.Bounds;
        for (var k = 0; k < 3; k++)
        {
            Assert.True(b.Min[k] > min[k] - outward && b.Min[k] < min[k] + inward && b.Max[k] < max[k] + outward && b.Max[k] > max[k] - inward,
                $"{name}: axis {k} of the stand-in {b.Min[k]:0.00} to {b.Max[k]:0.00}, the parts {min[k]:0.00} to {max[k]:0.00}");
        }
    }

    // A unit's hit shine is written to every renderer under its visual, the stand-in's included, so a
    // crowd drawn as stand-ins still flashes when hit.
    [Theory]
    [InlineData("GruntEnemy")]
    [InlineData("SwordMan")]
    public void A_hit_flashes_the_stand_in_too(string name)
    {
        using var host = new HeadlessHost();
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(20f, 20f);
        ground.AddComponent<Navigation.CustomNavMeshSurface>();
        var (copy, _, standIn) = Place(name);
        host.Step(2);
        var unit = copy.GetComponent<Units.Unit>()!;
        unit.StartFight();
        host.Step();
        unit.TakeDamage(1f);
        var shine = ShaderIds.Get(global::Game.Scenes.GameAssets.HitShine);
        Assert.Equal(1f, standIn.GetComponent<MeshRenderer>()!.PropertyBlockOf(0)!.GetFloat(shine));
    }

    // An ally's look changes with its barrack's level: the stand-in follows, and copies showing the
    // same look share one mesh, built once.
    [Theory]
    [InlineData("Peasant")]
    [InlineData("SwordMan")]
    [InlineData("Cavalry")]
    [InlineData("Balista")]
    public void An_ally_tier_change_changes_the_stand_in_and_copies_of_a_look_share_it(string name)
    {
        using var host = new HeadlessHost();
        var (a, _, standInA) = Place(name);
        var (b, _, standInB) = Place(name);
        var first = standInA.SharedMesh;
        Assert.Same(first, standInB.SharedMesh);
        var variants = a.GetComponent<ModelVariants>()!;
        variants.ShowTier(5);
        Assert.NotSame(first, standInA.SharedMesh);
        Assert.NotEqual(first!.Colors.Distinct(), standInA.SharedMesh!.Colors.Distinct());
        b.GetComponent<ModelVariants>()!.ShowTier(5);
        Assert.Same(standInA.SharedMesh, standInB.SharedMesh);
        variants.ShowTier(0);
        Assert.Same(first, standInA.SharedMesh);
    }

    // A part two turned levels below the figure's visual rests where the hierarchy holds it: the turns
    // applied innermost first, the lifts and the even scale with them.
    [Fact]
    public void A_stand_in_places_a_part_through_every_level_between_it_and_the_visual()
    {
        using var host = new HeadlessHost();
        var (root, visual, _) = ModelKit.Figure("Fixture", "Enemy");
        var arm = ModelKit.Child(visual, "Arm", new Vector3(0.5f, 1f, 0f), new Vector3(0, 90, 0));
        arm.Transform.LocalScale = new Vector3(1.5f);
        var hand = ModelKit.Child(arm, "Hand", new Vector3(0f, 0.2f, 0.3f), new Vector3(60, 0, 0));
        using (ModelMesh.FigureDetail())
            ModelKit.Show(hand, new ModelMesh().Box(new Vector3(0.6f, 0.3f, 0.12f), new Vector3(0.1f, 0f, 0.2f), Color.White), "Hand");
        var standIn = StandIns.Add(root)!;
        standIn.Refresh();
        var part = hand.GetComponent<MeshFilter>()!;
        Assert.Same(standIn.GetComponent<MeshFilter>(), part.StandIn);
        var toVisual = Matrix4x4.Invert(visual.Transform.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        var m = hand.Transform.LocalToWorldMatrix * toVisual;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in part.SharedMesh!.Vertices)
        {
            min = Vector3.Min(min, Vector3.Transform(v, m));
            max = Vector3.Max(max, Vector3.Transform(v, m));
        }
        var b = standIn.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
        Assert.True(Vector3.Distance(b.Min, min) < 1e-3f && Vector3.Distance(b.Max, max) < 1e-3f, $"stand-in {b.Min} to {b.Max}, the part {min} to {max}");
    }
}
