/*
 * Builds the settings window in code and runs its opening and closing. Build creates the canvas,
 * the main page and the page of keys, gives the sound, vibration and reading components their
 * controls, and leaves the whole tree inactive. Open and Close then switch between the two states:
 * each updates IsOpen, the list of open panels and the pause reason at once, and lets a short
 * animation follow. While the panel shrinks away it is therefore already closed as far as the rest
 * of the game can tell, though its object stays active until the tween completes.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Tweening;
using Engine.UI;
using UI;
using Utils;

namespace Settings;

/// <summary>
/// The settings, opened from the tab bar with the game frozen: the sound switch, the music slider,
/// the vibration switch, the UI size, the page of keys, and the damage-number and colour-blind
/// palette switches, and how fast nights run. It pops in on the unscaled clock, since
/// game time stands still while it shows.
/// </summary>
public class SettingsPanel : Behaviour
{
    /// <summary>
    /// Pause and Resume must be given this same string, since PauseManager releases a reason by its
    /// text.
    /// </summary>
    public const string PauseReason = "settings";
    public const float AnimSeconds = 0.2f;

    /// <summary>
    /// Sizes of the main page and of the page of keys; Build also takes the larger of each pair to
    /// fit both into the canvas.
    /// </summary>
    public const float Width = 900f, Height = 1150f, KeysWidth = 1100f, KeysHeight = 960f;

    public Image? backImage;
    /// <summary>
    /// The holder of both pages, not the box named "Panel", so the pop-in scales whichever page is
    /// showing.
    /// </summary>
    public Transform? panel;
    public Controls.KeyBindingPage? keysPage;
    public Label? uiScaleText;
    /// <summary>How dark the backdrop gets when shown (the image's own alpha is animated from 0).</summary>
    public float backAlpha = 0.6f;

    public bool IsOpen { get; private set; }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        // Registering Close lets the Escape handling in PauseOverlay close this panel first
        // instead of pausing over it.
        OpenPanels.Add(this, SceneObject, Close, takesArrows: true);
        keysPage?.Hide();
        PauseManager.Pause(PauseReason);
        // Reopening during the closing animation would otherwise leave the old fade and shrink
        // pulling against the new tweens.
        KillTweens();
        if (backImage is not null) backImage.Alpha = 0f;
        if (panel is not null) panel.LocalScale = Vector3.Zero;
        // Shown only after alpha and scale are at zero, so the panel does not flash at full size
        // before the animation starts.
        SceneObject.SetActive(true);
        backImage?.TweenFade(backAlpha, AnimSeconds).SetUnscaled();
        // OutBack runs slightly past full size and settles back. Both tweens are unscaled because
        // the pause above sets the time scale to 0, where a scaled tween would never advance.
        panel?.TweenScale(Vector3.One, AnimSeconds).SetEase(Ease.OutBack).SetUnscaled();
    }

    public void Close()
    {
        if (!IsOpen) return;
        // Cleared before the animation starts: a second Close returns early, and the completion
        // callback below can tell whether the panel was opened again meanwhile.
        IsOpen = false;
        keysPage?.Hide();
        OpenPanels.Remove(this);
        // Game time restarts here, not after the shrink, and only if no other reason, such as the
        // pause menu, is still held.
        PauseManager.Resume(PauseReason);
        KillTweens();
        backImage?.TweenFade(0f, AnimSeconds).SetUnscaled();
        // Without a holder there is no scale tween whose completion could hide the object, so it
        // is hidden at once and the fade is not seen.
        if (panel is null) { SceneObject.SetActive(false); return; }
        // The callback checks IsOpen so that a panel reopened within the 0.2 seconds is not
        // switched off, and IsDestroyed because the scene may have gone by then.
        panel.TweenScale(Vector3.Zero, AnimSeconds).SetEase(Ease.InBack).SetUnscaled()
            .OnComplete(() => { if (!IsOpen && !SceneObject.IsDestroyed) SceneObject.SetActive(false); });
    }

    // Leaving the scene with the panel open must not leave the next scene frozen.
    protected override void OnDestroyed()
    {
        // Releases what Open took without going through Close, which would start tweens on objects
        // that are being destroyed. After a normal Close the reason is already released.
        if (IsOpen) PauseManager.Resume(PauseReason);
        OpenPanels.Remove(this);
    }

    private void KillTweens()
    {
        if (backImage is not null) backImage.KillTweens();
        if (panel is not null) panel.KillTweens();
    }

    /// <summary>The panel, hidden, on its own canvas over the HUD; its switches are bound when the scene is initialised.</summary>
    public static SettingsPanel Build(AudioMixer mixer)
    {
        // Order 40 keeps the settings under the pause overlay's canvas at 50, which can appear
        // over them when the window loses focus.
        var canvas = UiFactory.CreateScreenCanvas("SettingsCanvas", sortOrder: 40);
        var back = UiFactory.CreateImage(canvas.SceneObject, "SettingsPanel", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, null, new Color(0.05f, 0.04f, 0.08f, 0.6f));
        back.RectTransform.Stretch();
        // The component sits on the backdrop's own object, so deactivating that object hides the
        // dimming and both pages together.
        var settings = back.SceneObject.AddComponent<SettingsPanel>();
        settings.backImage = back;

        // The holder shrinks both pages to fit a small window or a large UI size; the pages pop in at their own scale.
        var fit = UiFactory.CreateElement(back.SceneObject, "Fit", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        fit.Stretch();
        // Takes the larger of each dimension: max(900, 1100) by max(1150, 960) gives 1100 by 1150,
        // so neither page outgrows the fitted area.
        fit.SceneObject.AddComponent<FitInCanvas>().Size = new Vector2(MathF.Max(Width, KeysWidth), MathF.Max(Height, KeysHeight));
        var pages = UiFactory.CreateElement(fit.SceneObject, "Pages", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        pages.Stretch();
        // Open and Close animate this inner holder and leave the scale of "Fit" alone; tweening
        // the outer one would clash with the fitting.
        settings.panel = pages.Transform;
        var box = UiFactory.CreateImage(pages.SceneObject, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(Width, Height), SpriteNames.Panel, UiFactory.PanelColor);
        box.Kind = ImageKind.Sliced;
        var title = UiFactory.CreateLabel(box.SceneObject, "Title", "Settings", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(600f, 90f), 64f, UiFactory.TextDark);
        title.Bold = true;
        var close = UiFactory.CreateButton(box.SceneObject, "Close", "", new Vector2(1f, 1f), new Vector2(-70f, -70f), new Vector2(96f, 96f), new Color(0.82f, 0.3f, 0.26f));
        var x = UiFactory.CreateImage(close.SceneObject, "Icon", new Vector2(0.5f), Vector2.Zero, new Vector2(60f, 60f), SpriteNames.Close);
        // The icon lies over the button and must let clicks through to it.
        x.RaycastTarget = false;
        close.Clicked.AddListener(settings.Close);

        // Rows are placed by hand at a pitch of 105 units, from 355 down to -380. Each is 100
        // tall, which leaves a gap of 5; a row added in between means shifting the ones below it.
        var soundSwitch = Row(box.SceneObject, "Sound", 355f, SpriteNames.Sound);
        var music = Row(box.SceneObject, "Music", 250f, SpriteNames.Music);
        // The starting value of 0 is provisional: AudioSettings.Initialize sets the range again
        // and puts in the stored volume before it starts listening.
        var slider = UiFactory.CreateSlider(music, "MusicSlider", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(250f, 48f),
            AudioSettings.MusicMin, AudioSettings.MusicMax, 0f);
        var vibration = Row(box.SceneObject, "Vibration", 145f, SpriteNames.Vibration);
        settings.uiScaleText = UiScaleRow(Row(box.SceneObject, "UI size", 40f, SpriteNames.Upgrade));
        var keysRow = Row(box.SceneObject, "Keys", -65f, SpriteNames.Settings);
        var numbers = Row(box.SceneObject, "Damage numbers", -170f, SpriteNames.Sword);
        var palette = Row(box.SceneObject, "Colour-blind palette", -275f, SpriteNames.Teams);
        Night.SpeedButtons.Build(Row(box.SceneObject, "Night speed", -380f, SpriteNames.Battle), new Vector2(1f, 0.5f), -230f, 72f, 10f);
        var change = UiFactory.CreateButton(keysRow, "ChangeKeys", "Change", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(220f, 80f), UiFactory.ButtonColor);
        // Built after the main box because the page keeps a reference to it, and before the Change
        // button is wired, which needs the page's Show.
        settings.keysPage = KeysPage(pages.SceneObject, box.SceneObject);
        change.Clicked.AddListener(settings.keysPage.Show);

        // Here the three components only receive their controls. AudioSettings and ReadingSettings
        // read the stored choices and attach their listeners in Initialize, so that must run after
        // these assignments.
        var audio = back.SceneObject.AddComponent<AudioSettings>();
        audio.audioMixer = mixer;
        audio.musicSlider = slider;
        audio.audioToggle = Switch(soundSwitch);
        var haptics = back.SceneObject.AddComponent<VibrationManager>();
        haptics.switchToggle = Switch(vibration);
        var reading = back.SceneObject.AddComponent<ReadingSettings>();
        reading.damageNumbersToggle = Switch(numbers);
        reading.colourBlindToggle = Switch(palette);

        var done = UiFactory.CreateButton(box.SceneObject, "Done", "Done", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(320f, 100f));
        done.Clicked.AddListener(settings.Close);

        // Comes last, with IsOpen still false, so the object's state and the flag agree until the
        // first Open.
        back.SceneObject.SetActive(false);
        return settings;
    }

    /// <summary>− and + buttons either side of the size in percent; each press saves and applies at once.</summary>
    private static Label UiScaleRow(SceneObject row)
    {
        var less = UiFactory.CreateButton(row, "UiSmaller", "−", new Vector2(1f, 0.5f), new Vector2(-220f, 0f), new Vector2(70f, 70f), UiFactory.ButtonColor);
        var text = UiFactory.CreateLabel(row, "UiScale", Percent(DisplaySettings.UiScalePercent), new Vector2(1f, 0.5f), new Vector2(-105f, 0f), new Vector2(110f, 70f), 36f,
            UiFactory.TextDark);
        text.Bold = true;
        text.Wrap = false;
        text.Overflow = TextOverflow.Shrink;
        text.RaycastTarget = false;
        var more = UiFactory.CreateButton(row, "UiLarger", "+", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(70f, 70f), UiFactory.ButtonColor);
        // Reads the size back after writing, because the setter rounds and clamps. At 150 a press
        // on + asks for 175, 150 is stored, and the label stays at "150 %" instead of showing a
        // size that is not in use.
        void Step(int by)
        {
            DisplaySettings.UiScalePercent += by;
            text.Text = Percent(DisplaySettings.UiScalePercent);
        }
        less.Clicked.AddListener(() => Step(-DisplaySettings.StepPercent));
        more.Clicked.AddListener(() => Step(DisplaySettings.StepPercent));
        return text;
    }

    /// <summary>
    /// Formats 125 as "125 %", with the invariant culture so the text does not depend on the
    /// machine's language settings.
    /// </summary>
    private static string Percent(int p) => p.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";

    /// <summary>The page of keys, hidden behind the main page until its Change button shows it.</summary>
    private static Controls.KeyBindingPage KeysPage(SceneObject pages, SceneObject mainPage)
    {
        var box = UiFactory.CreateImage(pages, "KeysPanel", new Vector2(0.5f), Vector2.Zero, new Vector2(KeysWidth, KeysHeight), SpriteNames.Panel, UiFactory.PanelColor);
        box.Kind = ImageKind.Sliced;
        var page = box.SceneObject.AddComponent<Controls.KeyBindingPage>();
        page.mainPage = mainPage;
        var title = UiFactory.CreateLabel(box.SceneObject, "Title", "Keys", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(600f, 90f), 60f, UiFactory.TextDark);
        title.Bold = true;

        var list = UiFactory.CreateScrollView(box.SceneObject, "Actions", new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        // The insets keep the scrolling list clear of the title above and of the message, the
        // fixed-key text and the buttons below.
        list.RectTransform.Stretch(40f, 330f, 40f, 130f);
        var layout = list.Content!.GetComponent<LayoutGroup>()!;
        layout.Spacing = new Vector2(8f, 8f);
        layout.Padding = new UiPadding(10f, 10f, 10f, 10f);
        // 1100 − 100 gives cells 1000 wide and 64 tall. The rows below are created with the same
        // figures, so change both together.
        layout.CellSize = new Vector2(KeysWidth - 100f, 64f);
        var rows = new List<(Controls.GameAction, Button, Label)>();
        // One row per action, in the order of ControlActions.All; an action added there gets its
        // row without a change here.
        foreach (var a in Controls.ControlActions.All)
        {
            var row = UiFactory.CreateElement(list.Content.SceneObject, a.Action + "Row", new Vector2(0f, 1f), Vector2.Zero, new Vector2(KeysWidth - 100f, 64f));
            var name = UiFactory.CreateLabel(row.SceneObject, "Name", a.Name, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(440f, 56f), 36f,
                UiFactory.TextDark, TextAlign.MiddleLeft);
            name.Wrap = false;
            name.Overflow = TextOverflow.Shrink;
            name.RaycastTarget = false;
            var pad = UiFactory.CreateLabel(row.SceneObject, "Pad", Controls.ControlActions.PadName(a.Pad), new Vector2(1f, 0.5f), new Vector2(-300f, 0f), new Vector2(230f, 56f), 28f,
                new Color(0.4f, 0.34f, 0.42f), TextAlign.MiddleRight);
            pad.Wrap = false;
            pad.Overflow = TextOverflow.Shrink;
            pad.RaycastTarget = false;
            // The button is made without a caption. Its label goes to the page along with the
            // button and the action, through rows.
            var key = UiFactory.CreateButton(row.SceneObject, "Key", "", new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(260f, 58f), new Color(0.3f, 0.3f, 0.42f));
            var keyText = key.SceneObject.GetComponentInChildren<Label>()!;
            var action = a.Action;
            // The listener carries its own row's action, so a press tells the page which binding
            // to capture.
            key.Clicked.AddListener(() => page.Begin(action));
            rows.Add((action, key, keyText));
        }
        page.rows = [.. rows];

        var message = UiFactory.CreateLabel(box.SceneObject, "Message", Controls.KeyBindingPage.Hint, new Vector2(0.5f, 0f), new Vector2(0f, 285f), new Vector2(KeysWidth - 80f, 60f), 34f,
            UiFactory.TextDark);
        message.Wrap = false;
        message.Overflow = TextOverflow.Shrink;
        message.RaycastTarget = false;
        page.message = message;
        // These keys are written out as plain text, unlike the rows above, which come from the
        // action list. A change to the fixed controls, such as those in PauseOverlay.BackPressed,
        // has to be repeated here by hand.
        var fixedKeys = UiFactory.CreateLabel(box.SceneObject, "Fixed",
            "Always: arrows ride and move in menus, Tab and Shift+Tab move, Enter presses, Escape backs out, F11 full screen.<br>"
            + "Pad: left stick rides, A presses, B backs out, LB, RB and the d-pad move, Start pauses.",
            new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(KeysWidth - 80f, 110f), 26f, new Color(0.4f, 0.34f, 0.42f));
        fixedKeys.Wrap = true;
        fixedKeys.Overflow = TextOverflow.Shrink;
        fixedKeys.RaycastTarget = false;

        var reset = UiFactory.CreateButton(box.SceneObject, "ResetKeys", "Reset to defaults", new Vector2(0.5f, 0f), new Vector2(-200f, 75f), new Vector2(360f, 96f),
            new Color(0.82f, 0.3f, 0.26f));
        reset.Clicked.AddListener(page.ResetAll);
        var backButton = UiFactory.CreateButton(box.SceneObject, "Back", "Back", new Vector2(0.5f, 0f), new Vector2(200f, 75f), new Vector2(320f, 96f));
        backButton.Clicked.AddListener(page.Hide);
        // Hidden only once its contents exist, so the panel first shows the main page.
        box.SceneObject.SetActive(false);
        return page;
    }

    /// <summary>
    /// Makes the icon and caption on the left and returns the row, whose right side the caller
    /// fills with a control. The caption also names the object: "Sound" becomes "SoundRow".
    /// </summary>
    private static SceneObject Row(SceneObject box, string caption, float y, string icon)
    {
        var row = UiFactory.CreateElement(box, caption + "Row", new Vector2(0.5f), new Vector2(0f, y), new Vector2(780f, 100f));
        var image = UiFactory.CreateImage(row.SceneObject, "Icon", new Vector2(0f, 0.5f), new Vector2(45f, 0f), new Vector2(76f, 76f), icon);
        image.RaycastTarget = false;
        var label = UiFactory.CreateLabel(row.SceneObject, "Label", caption, new Vector2(0f, 0.5f), new Vector2(140f, 0f), new Vector2(430f, 70f), 42f,
            UiFactory.TextDark, TextAlign.MiddleLeft);
        label.RaycastTarget = false;
        // A caption too long for its 430 units is drawn smaller on one line, which keeps all rows
        // the same height.
        label.Overflow = TextOverflow.Shrink;
        label.Wrap = false;
        return row.SceneObject;
    }

    private static SwitchToggle Switch(SceneObject row)
    {
        // The "on" state is only a starting look; for the sound and reading switches, Initialize
        // replaces it with the stored choice without raising a change.
        var toggle = UiFactory.CreateToggle(row, "Switch", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(160f, 70f), isOn: true);
        return toggle.SceneObject.AddComponent<SwitchToggle>();
    }
}
