/*
 * Turns a press of the Button on the same object into a sound and then the Clicked event, and
 * writes the card's level caption. The Button is looked up on the first frame, so it must be added
 * before then; without one, no press is heard.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Utils;

namespace Upgrade;

/// <summary>The press of an upgrade card, with its level caption.</summary>
public class UpgradeButton : Behaviour
{
    public const int ClickSound = 3;

    public Label? lvlText;

    [DoNotCopy] private Button? _button;

    public event Action? Clicked;

    protected override void OnFirstFrame()
    {
        _button = GetComponent<Button>();
        _button?.Clicked.AddListener(Click);
    }

    protected override void OnDestroyed()
    {
        _button?.Clicked.RemoveListener(Click);
        _button = null;
    }

    public void SetLvlText(int lvl)
    {
        if (lvlText is not null) lvlText.Text = string.Format(CultureInfo.InvariantCulture, "Lvl {0}", lvl);
    }

    private void Click()
    {
        SoundManager.Instance?.PlaySoundShot(ClickSound, 1f, 1f);
        Clicked?.Invoke();
    }
}
