using Buildings;
using Engine;
using Engine.Rendering;
using Player;
using Progress;
using Units;
using Units.Allies;

namespace UI;

/// <summary>The colours that say whose side something is on: health bars and the markers under units.</summary>
public readonly record struct TeamColours(Color AllyBar, Color EnemyBar, Color BuildingBar, Color UnitLag, Color BuildingLag, Color AllyMarker, Color EnemyMarker);

/// <summary>
/// The two sets of team colours and the one the player chose. The usual set is green against red;
/// the colour-blind set is sky blue against orange, which stay apart for every common kind of colour
/// blindness and in grey. The markers' shapes carry the team as well, so colour is never the only cue.
/// </summary>
public static class TeamPalette
{
    public static readonly TeamColours Standard = new(
        AllyBar: new Color(0.32f, 0.86f, 0.3f),
        EnemyBar: new Color(0.93f, 0.24f, 0.2f),
        BuildingBar: new Color(0.9f, 0.22f, 0.16f),
        UnitLag: new Color(1f, 0.82f, 0.2f),
        BuildingLag: new Color(1f, 0.85f, 0.25f),
        AllyMarker: new Color(0.35f, 0.68f, 1f),
        EnemyMarker: new Color(1f, 0.26f, 0.2f));

    public static readonly TeamColours ColourBlind = new(
        AllyBar: new Color(0.34f, 0.71f, 0.91f),
        EnemyBar: new Color(0.9f, 0.62f, 0f),
        BuildingBar: new Color(0.8f, 0.47f, 0.65f),
        UnitLag: new Color(0.95f, 0.95f, 0.95f),
        BuildingLag: new Color(0.95f, 0.95f, 0.95f),
        AllyMarker: new Color(0.34f, 0.71f, 0.91f),
        EnemyMarker: new Color(0.9f, 0.62f, 0f));

    /// <summary>Shared by every ally's marker, so one colour change recolours them all and they stay one instanced draw.</summary>
    public static readonly Material AllyMarkerMaterial = new("Lit", Standard.AllyMarker) { Name = "AllyMarker" };
    public static readonly Material EnemyMarkerMaterial = new("Lit", Standard.EnemyMarker) { Name = "EnemyMarker" };

    public static bool ColourBlindChosen => PrefsKeys.ColourBlindPalette.Read();

    public static TeamColours Current => ColourBlindChosen ? ColourBlind : Standard;

    /// <summary>Keeps the choice and recolours what is on screen now; bars shown later take it as they appear.</summary>
    public static void Choose(bool colourBlind)
    {
        PrefsKeys.ColourBlindPalette.Write(colourBlind);
        Apply();
    }

    /// <summary>Gives the markers and every bar showing now the chosen colours.</summary>
    public static void Apply()
    {
        var c = Current;
        AllyMarkerMaterial.Color = c.AllyMarker;
        EnemyMarkerMaterial.Color = c.EnemyMarker;
        var bars = RenderRegistry.Current.Bars;
        for (var i = 0; i < bars.Count; i++)
        {
            var bar = bars[i];
            if (bar.GetComponent<BuildingsSlider>() is not null) PaintBuilding(bar, c);
            else if (bar.GetComponentInParent<Unit>() is { } unit) PaintUnit(bar, unit is Ally, c);
            else if (bar.GetComponentInParent<PlayerHealthManager>() is not null) PaintUnit(bar, ally: true, c);
        }
    }

    public static void PaintUnit(WorldBar bar, bool ally) => PaintUnit(bar, ally, Current);

    public static void PaintBuilding(WorldBar bar) => PaintBuilding(bar, Current);

    private static void PaintUnit(WorldBar bar, bool ally, in TeamColours c)
    {
        bar.FillColor = ally ? c.AllyBar : c.EnemyBar;
        bar.LagColor = c.UnitLag;
    }

    private static void PaintBuilding(WorldBar bar, in TeamColours c)
    {
        bar.FillColor = c.BuildingBar;
        bar.LagColor = c.BuildingLag;
    }
}
