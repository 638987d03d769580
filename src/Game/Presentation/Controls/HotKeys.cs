using Engine;
using Engine.UI;
using UI;

namespace Controls;

/// <summary>
/// Presses the HUD's buttons for their bound keys and pad buttons, as a tap on them would: the
/// battle button and the tabs. They answer only while nothing covers the HUD (an open tab's panel
/// still lets another tab key switch to it), and a button hidden or switched off ignores its key,
/// so the keys never start a night the screen would not let the player start.
/// </summary>
public class HotKeys : Behaviour
{
    /// <summary>The actions and the buttons they press.</summary>
    public (GameAction action, Button button)[] buttons = [];
    /// <summary>Actions that may act while one of the tab panels is the newest open panel.</summary>
    public GameAction[] overTabPanels = [];
    /// <summary>The tab panels, which the tab keys may switch between.</summary>
    public AnimPanelActivity?[] tabPanels = [];

    protected override void OnUpdate()
    {
        var top = OpenPanels.Top;
        var overTab = top is not null && IsTabPanel(top.Owner);
        if (top is not null && !overTab) return;
        foreach (var (action, button) in buttons)
        {
            if (!KeyBindings.Pressed(action)) continue;
            if (overTab && Array.IndexOf(overTabPanels, action) < 0) continue;
            if (IsAlive(button) && button.SceneObject.ActiveInHierarchy) button.Click();
            // One press per frame: the first click may open a panel that the next key must not see under it.
            return;
        }
    }

    private bool IsTabPanel(object owner)
    {
        foreach (var p in tabPanels)
            if (ReferenceEquals(p, owner)) return true;
        return false;
    }
}
