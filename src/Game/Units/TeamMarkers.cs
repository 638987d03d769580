using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Prefabs;
using UI;

namespace Units;

/// <summary>
/// A flat mark on the ground under every fighter that tells the sides apart by shape: a round ring
/// under allies, a pointed diamond under enemies. Both are white in the mesh and take their colour
/// from the side's shared material, so a crowd is two instanced draws and a change of palette
/// recolours all of them at once.
/// </summary>
public static class TeamMarkers
{
    public const string Name = "TeamMarker";
    /// <summary>The marker's size against the unit's footprint radius: it shows round the feet, not under them.</summary>
    public const float FootprintScale = 1.7f;
    private const float Lift = 0.03f;

    private static Mesh? _ring, _farRing, _diamond;

    /// <summary>Eight tiles round a circle of radius 1: an octagon reads as round from the camera's height.</summary>
    public static Mesh AllyMesh => _ring ??= BuildRing(8, "AllyMarker");

    /// <summary>Six tiles, for allies past the far distance: still round at that size, and never pointed like the diamond.</summary>
    public static Mesh AllyFarMesh => _farRing ??= BuildRing(6, "AllyMarker far");

    /// <summary>Four tiles along a square stood on its corner, which reach 1.15 out, so it is as large as the ring.</summary>
    public static Mesh EnemyMesh => _diamond ??= BuildDiamond();

    public static SceneObject Add(SceneObject unit, bool ally, float footprintRadius)
    {
        var marker = SceneObject.CreateChild(unit, Name);
        marker.Transform.LocalPosition = new Vector3(0f, Lift, 0f);
        var size = MathF.Max(0.3f, footprintRadius) * FootprintScale;
        marker.Transform.LocalScale = new Vector3(size, 1f, size);
        var filter = marker.AddComponent<MeshFilter>();
        filter.SharedMesh = ally ? AllyMesh : EnemyMesh;
        // The diamond's four tiles are as light as a mark gets.
        filter.FarMesh = ally ? AllyFarMesh : EnemyMesh;
        filter.FarDistance = ModelKit.FarDistance;
        var r = marker.AddComponent<MeshRenderer>();
        r.Materials = [ally ? TeamPalette.AllyMarkerMaterial : TeamPalette.EnemyMarkerMaterial];
        r.CastShadows = false;
        return marker;
    }

    private static Mesh BuildRing(int sides, string name)
    {
        var mesh = new ModelMesh();
        // Each tile a little longer than its side, so neighbours meet at the corners.
        var length = 2f * MathF.Sin(MathF.PI / sides) * 1.08f;
        for (var i = 0; i < sides; i++)
        {
            var a = (i + 0.5f) * MathF.Tau / sides;
            // Turned by its angle, a tile's length (its X) runs along the circle.
            mesh.Tile(new Vector2(length, 0.16f), new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)), Color.White, a * Mathx.Rad2Deg);
        }
        return mesh.Build(name);
    }

    private static Mesh BuildDiamond()
    {
        const float reach = 1.15f, width = 0.2f;
        var mesh = new ModelMesh();
        var side = reach * MathF.Sqrt(2f) + width;
        for (var i = 0; i < 4; i++)
        {
            var a = (i * 90f + 45f) * Mathx.Deg2Rad;
            var mid = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (reach * 0.5f * MathF.Sqrt(2f));
            mesh.Tile(new Vector2(side, width), mid, Color.White, a * Mathx.Rad2Deg);
        }
        return mesh.Build("EnemyMarker");
    }
}
