using Buildings.Types;
using Engine;
using Engine.Resources;
using Engine.UI;

namespace Units.Allies;

/// <summary>
/// What the unit cards and the unit upgrade panel read of a barrack's squad: how many units it has,
/// the template of its unit and the unit's pictures. One place answers for all of them, so the
/// squads' own spawners can take over the answers without the panels changing.
/// </summary>
public static class BarrackSquad
{
    /// <summary>Units the barrack's squad has now. Until its spawner counts the living, the squad is as large as its level allows.</summary>
    public static int CurrentUnitCount(Barrack barrack) => barrack.UnitCount;

    /// <summary>The template of the barrack's unit (its model, registered under the kind's name), or null.</summary>
    public static SceneObject? UnitTemplate(Barrack barrack)
        => string.IsNullOrEmpty(barrack.unitKind) ? null : Assets.Load<SceneObject>(barrack.unitKind);

    /// <summary>The unit's name as the cards show it: its template's name, else the kind.</summary>
    public static string UnitName(Barrack barrack) => UnitTemplate(barrack)?.Name ?? barrack.unitKind;

    /// <summary>The unit's card picture, the card's background and the type badge.</summary>
    public static (Sprite? icon, Color back, Sprite? type) Pictures(Barrack barrack)
    {
        var icon = Assets.Load<Sprite>(UI.SpriteNames.Ally);
        return (icon, BackOf(barrack.unitKind), barrack.IconType);
    }

    private static Color BackOf(string kind) => kind switch
    {
        "Peasant" => new Color(0.55f, 0.68f, 0.36f),
        "Archer" => new Color(0.36f, 0.6f, 0.78f),
        "SwordMan" => new Color(0.72f, 0.42f, 0.36f),
        "Cavalry" => new Color(0.78f, 0.62f, 0.3f),
        "Mage" => new Color(0.56f, 0.42f, 0.78f),
        "Balista" => new Color(0.5f, 0.5f, 0.56f),
        _ => new Color(0.6f, 0.6f, 0.6f),
    };
}
