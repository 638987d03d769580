using Engine.Desktop.Passes;
using Engine.Rendering;
using Impostor = Engine.Desktop.Passes.ImpostorCache.Impostor;

namespace Game.Tests.Rendering;

/// <summary>
/// Stand-in meshes live for the whole run, so their pictures are freed when they have not been drawn
/// for a while. Freeing a picture still in use would make it again every minute; never freeing one
/// would keep every atlas the session ever made; and a freed mesh must get pictures again when wanted,
/// or its figures would stay meshes for good. The texture ids here are stand-ins: no GL is touched.
/// </summary>
public sealed class ImpostorShelfTests
{
    private static Impostor Make(ImpostorShelf shelf, Mesh mesh, uint texture)
    {
        var i = shelf.Take(mesh);
        i.Texture = texture;
        return i;
    }

    // Drawn during each of the sweeps up to lastDrawn (counted from the one it was made in), then gone.
    [Theory]
    [InlineData("made and never drawn", -1)]
    [InlineData("drawn only as it was made", 0)]
    [InlineData("drawn a while, then gone", 9)]
    public void APictureIsFreedTheIdleSpanAfterItWasLastDrawnAndOthersAreKept(string why, int lastDrawn)
    {
        var shelf = new ImpostorShelf();
        Mesh gone = new("gone"), onScreen = new("on screen");
        Make(shelf, gone, 1);
        Make(shelf, onScreen, 2);
        var freed = new List<Impostor>();
        var expected = Math.Max(lastDrawn, 0) + ImpostorShelf.IdleSweeps;
        for (var sweep = 0; sweep < expected; sweep++)
        {
            Assert.True(freed.Count == 0, $"{why}: freed after {sweep} sweeps, expected {expected}");
            if (sweep <= lastDrawn) Assert.True(shelf.TryDraw(gone, out _), why);
            Assert.True(shelf.TryDraw(onScreen, out _), why);
            shelf.Sweep(freed);
        }
        Assert.True(1u == Assert.Single(freed).Texture, why);
        Assert.True(shelf.TryDraw(onScreen, out _), why);
    }

    [Fact]
    public void AFreedMeshIsWantedAgainAndItsNewPicturesAreDrawn()
    {
        var shelf = new ImpostorShelf();
        var mesh = new Mesh("grunt");
        Make(shelf, mesh, 1);
        var freed = new List<Impostor>();
        for (var s = 0; s < ImpostorShelf.IdleSweeps; s++) shelf.Sweep(freed);
        Assert.Single(freed);

        Assert.False(shelf.Tried(mesh));
        Assert.False(shelf.TryDraw(mesh, out _));
        Make(shelf, mesh, 7);
        Assert.True(shelf.Tried(mesh));
        Assert.True(shelf.TryDraw(mesh, out var again));
        Assert.Equal(7u, again.Texture);
    }

    [Fact]
    public void AMeshWhosePicturesFailedIsNotTriedAgainAfterTheIdleSpan()
    {
        var shelf = new ImpostorShelf();
        var mesh = new Mesh("no pictures");
        Make(shelf, mesh, 0);
        var freed = new List<Impostor>();
        for (var s = 0; s < 3 * ImpostorShelf.IdleSweeps; s++) shelf.Sweep(freed);
        Assert.Empty(freed);
        Assert.True(shelf.Tried(mesh));
        Assert.False(shelf.TryDraw(mesh, out _));
    }

    [Fact]
    public void PicturesOfAChangedMeshAreNotDrawnAndAreFreedIfItIsNotPicturedAgain()
    {
        var shelf = new ImpostorShelf();
        var mesh = new Mesh("reshaped");
        Make(shelf, mesh, 1);
        mesh.MarkChanged();
        Assert.False(shelf.Tried(mesh));
        var freed = new List<Impostor>();
        for (var s = 0; s < ImpostorShelf.IdleSweeps; s++)
        {
            Assert.False(shelf.TryDraw(mesh, out _));
            shelf.Sweep(freed);
        }
        Assert.True(1u == Assert.Single(freed).Texture);
    }
}
