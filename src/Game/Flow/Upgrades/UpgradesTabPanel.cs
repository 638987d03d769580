using System.Globalization;
using Engine;
using Engine.UI;

namespace Upgrade;

/// <summary>
/// The Upgrades tab's panel: the king's upgrades with the level each has reached. Picks are made on
/// the level-up cards, so the panel only shows where the king stands and how the next pick comes.
/// </summary>
public class UpgradesTabPanel : Behaviour
{
    public const string TopLevel = "Top level";

    public Upgrades[] upgrades = [];
    /// <summary>One label per upgrade, in the same order.</summary>
    public Label[] levels = [];

    // The box comes alive each time the tab opens: the levels are read then, as the cards may have moved them.
    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        for (var i = 0; i < upgrades.Length && i < levels.Length; i++)
        {
            var u = upgrades[i];
            if (!IsAlive(u) || !IsAlive(levels[i])) continue;
            // The cards count from level 1, so a card never picked reads "Lvl 1" as it does there.
            levels[i].Text = u.Offered ? string.Format(CultureInfo.InvariantCulture, "Lvl {0}", u.Level + 1) : TopLevel;
        }
    }
}
