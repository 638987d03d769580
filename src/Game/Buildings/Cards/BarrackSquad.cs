using Buildings.Types;
using Engine;
using Engine.Resources;
using Engine.UI;

namespace Units.Allies;

/// <summary>
/// What the unit cards and the unit upgrade panel read of a barrack's squad: how many units it has,
/// the template of its unit and the unit's pictures. The squad's spawner answers when the barrack
/// has one; before it has (the first frames of a scene) the barrack's own level and unit template do.
/// </summary>
public static class BarrackSquad
{
    private static AlliesSpawner? SpawnerOf(Barrack barrack) => AlliesSpawnerController.Instance?.SpawnerOf(barrack);

    /// <summary>Units the barrack's squad has now; as many as its level allows while it has no spawner.</summary>
    public static int CurrentUnitCount(Barrack barrack) => SpawnerOf(barrack)?.CurrentUnitCount ?? barrack.UnitCount;

    /// <summary>The template of the barrack's unit, or null.</summary>
    public static SceneObject? UnitTemplate(Barrack barrack) => (SpawnerOf(barrack)?.UnitPrefab ?? barrack.UnitPrefab)?.SceneObject;

    /// <summary>The unit's name as the cards show it: the title of its template's kind, else of the barrack's kind.</summary>
    public static string UnitName(Barrack barrack) => FighterTemplates.TitleOf(UnitTemplate(barrack)?.Name ?? barrack.unitKind);

    /// <summary>
    /// The unit's card picture, the card's background (a picture, or a colour of its kind when the
    /// unit names none) and the type badge (the unit's, else the barrack's).
    /// </summary>
    public static (Sprite? icon, Sprite? back, Color backColor, Sprite? type) Pictures(Barrack barrack)
    {
        var ally = UnitTemplate(barrack)?.GetComponent<Ally>();
        var icon = ally?.Icon ?? Assets.Load<Sprite>(UI.SpriteNames.Ally);
        return (icon, ally?.CardBack, BackOf(barrack.unitKind), ally?.TypeIcon ?? barrack.IconType);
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
