using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Prefabs;

namespace Game.Tests.Prefabs;

public class MeshBatchTests
{
    private static List<(string Part, Mesh? Near, Mesh? Far)> MeshesOf(SceneObject model) =>
        [.. model.GetComponentsInChildren<MeshFilter>(includeInactive: true).Select(f => (f.SceneObject.Name, f.SharedMesh, f.FarMesh))];

    // Meshes built on workers come back out of order: each must reach the part that showed it, near
    // and far alike, exactly as the model would have been built at once.
    [Fact]
    public void A_model_built_in_a_batch_gets_the_meshes_it_would_get_at_once()
    {
        using var host = new HeadlessHost();
        SceneObject atOnce, batched;
        List<(string Part, Mesh? Near, Mesh? Far)> beforeComplete;
        using (ModelMesh.FigureDetail())
        {
            atOnce = Cast.Cavalry();
            using var batch = MeshBatch.Begin();
            batched = Cast.Cavalry();
            beforeComplete = MeshesOf(batched);
            batch.Complete();
        }
        Assert.All(beforeComplete, p => Assert.Null(p.Near));
        var expected = MeshesOf(atOnce);
        var got = MeshesOf(batched);
        Assert.Equal(expected.Select(p => p.Part), got.Select(p => p.Part));
        Assert.Contains(got, p => p.Far is not null);
        for (var i = 0; i < expected.Count; i++)
        {
            foreach (var (want, have) in new[] { (expected[i].Near, got[i].Near), (expected[i].Far, got[i].Far) })
            {
                if (want is null) { Assert.Null(have); continue; }
                Assert.NotNull(have);
                Assert.Equal(want.Name, have.Name);
                Assert.Equal(want.Vertices, have.Vertices);
                Assert.Equal(want.Colors, have.Colors);
                Assert.Equal(want.Triangles, have.Triangles);
            }
        }
    }

    // Once a model shows a mesh, a worker may be reading it: a later change would race that build.
    [Fact]
    public void A_mesh_a_model_shows_can_no_longer_change()
    {
        using var host = new HeadlessHost();
        var mesh = new ModelMesh().Box(Vector3.One, Vector3.Zero, Color.White);
        ModelKit.Show(SceneObject.CreateTemplate("Crate"), mesh, "Crate");
        Assert.Throws<InvalidOperationException>(() => mesh.Ball(0.5f, Vector3.Zero, Color.White));
        Assert.Throws<InvalidOperationException>(() => mesh.Merge(new ModelMesh().Box(Vector3.One, Vector3.Zero, Color.White), Vector3.Zero));
        // Reading it into another is fine.
        Assert.False(new ModelMesh().Merge(mesh, Vector3.UnitY).IsEmpty);
    }
}
