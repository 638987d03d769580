using Engine;
using Engine.Rendering;
using UI;

namespace Units;

/// <summary>
/// A flat mark on the ground under every fighter that tells the sides apart by shape: a round ring
/// under allies, a pointed diamond under enemies. Both take their colour from the side's shared
/// material, so a change of palette recolours all of them at once.
/// </summary>
public static class TeamMarkers
{
    public const string Name = "TeamMarker";
    /// <summary>The marker's size against the unit's footprint radius: it shows round the feet, not under them.</summary>
    public const float FootprintScale = 1.7f;

    /// <summary>On a child of its own, so that a fallen unit lies without it by switching the child off.</summary>
    public static SceneObject Add(SceneObject unit, bool ally, float footprintRadius)
    {
        var marker = SceneObject.CreateChild(unit, Name);
        var mark = marker.AddComponent<GroundMark>();
        mark.Shape = ally ? GroundMarkShape.Ring : GroundMarkShape.Diamond;
        mark.Radius = MathF.Max(0.3f, footprintRadius) * FootprintScale;
        mark.Material = ally ? TeamPalette.AllyMarkerMaterial : TeamPalette.EnemyMarkerMaterial;
        mark.Shadow = unit.GetComponent<BlobShadow>();
        return marker;
    }
}
