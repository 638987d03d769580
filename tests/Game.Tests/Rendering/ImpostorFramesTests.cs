using System.Numerics;
using Engine;
using Engine.Desktop.Passes;

namespace Game.Tests.Rendering;

/// <summary>
/// A far figure is drawn as a picture of itself on a plane through its axis. Each point of the picture
/// must sit on the line along which the picture's camera saw the figure's point, or the figure would
/// show stretched, mirrored or cut off; and the camera's side must pick the picture taken from there.
/// </summary>
public sealed class ImpostorFramesTests
{
    // A figure standing on the ground at its origin, off-centre like one holding a spear out to the side.
    private static readonly Vector3[] Figure =
    [
        new(-0.3f, 0f, -0.2f), new(0.3f, 0f, 0.25f), new(-0.25f, 1.8f, 0.1f), new(0.2f, 1.9f, -0.15f),
        new(0.9f, 1.2f, 0.4f), new(-0.1f, 2.2f, 0f), new(0.05f, 0.6f, -0.45f),
    ];

    [Fact]
    public void EveryPointLandsInsideItsPictureOnTheLineTheCameraSawItAlong()
    {
        Span<Vector4> frames = stackalloc Vector4[ImpostorFrames.Pictures];
        var depth = ImpostorFrames.Measure(Figure, frames);
        Assert.True(depth > 0f);
        for (var f = 0; f < ImpostorFrames.Pictures; f++)
        {
            int k = f % ImpostorFrames.Count, row = f / ImpostorFrames.Count;
            var e = ImpostorFrames.Elevations[row] * Mathx.Deg2Rad;
            var towardsCamera = ImpostorFrames.ToCamera(k) * MathF.Cos(e) + Vector3.UnitY * MathF.Sin(e);
            foreach (var p in Figure)
            {
                var at = ImpostorFrames.Project(p, k, row, frames[f], depth);
                Assert.InRange(at.X, -1e-4f, 1.0001f);
                Assert.InRange(at.Y, -1e-4f, 1.0001f);
                Assert.InRange(at.Z, -1.0001f, 1.0001f);
                var shown = ImpostorFrames.OnPlane(k, at.X, at.Y, frames[f]);
                Assert.True(Vector3.Cross(shown - p, towardsCamera).Length() < 1e-4f, $"side {k}, row {row}: {p} is shown at {shown}, off its line of sight");
                // Nearer the camera is lower in depth, as the picture's depth test keeps it.
                Assert.Equal(Vector3.Dot(shown - p, towardsCamera) < 0f, at.Z < 0f);
            }
        }
    }

    public static TheoryData<string, float, int> Sides() => new()
    {
        { "straight on", 0f, 0 },
        { "just under half a step past the first side", 11f, 0 },
        { "just over half a step", 12f, 1 },
        { "a quarter turn", 90f, 4 },
        { "just short of a full turn comes back to the first side", 355f, 0 },
        { "a negative angle", -90f, 12 },
        { "behind", 180f, 8 },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void TheCamerasSidePicksThePictureTakenFromThere(string why, float degrees, int expected)
    {
        var a = degrees * Mathx.Deg2Rad;
        // Any distance and height: only the side counts.
        var toCamera = new Vector3(MathF.Sin(a), 0.7f, MathF.Cos(a)) * 13f;
        Assert.True(expected == ImpostorFrames.FrameFor(toCamera), why);
    }

    [Fact]
    public void ANearestSideIsTheOnePicked()
    {
        for (var step = 0; step < 360; step += 7)
        {
            var a = step * Mathx.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var k = ImpostorFrames.FrameFor(dir);
            for (var other = 0; other < ImpostorFrames.Count; other++)
                Assert.True(Vector3.Dot(dir, ImpostorFrames.ToCamera(k)) >= Vector3.Dot(dir, ImpostorFrames.ToCamera(other)) - 1e-5f, $"{step}°");
        }
    }

    // The drawing program parts the rows at a tangent of one; the rows must lie either side of it.
    [Theory]
    [InlineData(30f, 0)]
    [InlineData(44f, 0)]
    [InlineData(46f, 1)]
    [InlineData(70f, 1)]
    public void TheCamerasHeightPicksTheNearerRow(float degrees, int expected)
    {
        Assert.Equal(1f, ImpostorFrames.PartingTan, 4);
        Assert.Equal(expected, ImpostorFrames.RowFor(MathF.Tan(degrees * Mathx.Deg2Rad)));
        Assert.True(MathF.Abs(ImpostorFrames.Elevations[expected] - degrees) <= MathF.Abs(ImpostorFrames.Elevations[1 - expected] - degrees));
    }

    public static TheoryData<string, Vector3[]> NothingToPicture() => new()
    {
        { "no vertices", [] },
        { "a single point", [new(0.2f, 1f, 0f)] },
        { "a line on the ground", [new(-1f, 0f, 0f), new(1f, 0f, 0f)] },
    };

    [Theory]
    [MemberData(nameof(NothingToPicture))]
    public void AMeshWithNothingToPictureGetsNoPictures(string why, Vector3[] vertices)
    {
        Span<Vector4> frames = stackalloc Vector4[ImpostorFrames.Pictures];
        Assert.True(ImpostorFrames.Measure(vertices, frames) == 0f, why);
    }
}
