using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Tweening;
using Engine.UI;
using UI;
using Utils;

namespace Settings;

/// <summary>
/// The settings, opened from the tab bar with the game frozen: the sound switch, the music slider and
/// the vibration switch. It pops in on the unscaled clock, since game time stands still while it shows.
/// </summary>
public class SettingsPanel : Behaviour
{
    public const string PauseReason = "settings";
    public const float AnimSeconds = 0.2f;

    public Image? backImage;
    public Transform? panel;
    /// <summary>How dark the backdrop gets when shown (the image's own alpha is animated from 0).</summary>
    public float backAlpha = 0.6f;

    public bool IsOpen { get; private set; }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        OpenPanels.Add(this, SceneObject, Close, takesArrows: true);
        PauseManager.Pause(PauseReason);
        KillTweens();
        if (backImage is not null) backImage.Alpha = 0f;
        if (panel is not null) panel.LocalScale = Vector3.Zero;
        SceneObject.SetActive(true);
        backImage?.TweenFade(backAlpha, AnimSeconds).SetUnscaled();
        panel?.TweenScale(Vector3.One, AnimSeconds).SetEase(Ease.OutBack).SetUnscaled();
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        OpenPanels.Remove(this);
        PauseManager.Resume(PauseReason);
        KillTweens();
        backImage?.TweenFade(0f, AnimSeconds).SetUnscaled();
        if (panel is null) { SceneObject.SetActive(false); return; }
        panel.TweenScale(Vector3.Zero, AnimSeconds).SetEase(Ease.InBack).SetUnscaled()
            .OnComplete(() => { if (!IsOpen && !SceneObject.IsDestroyed) SceneObject.SetActive(false); });
    }

    // Leaving the scene with the panel open must not leave the next scene frozen.
    protected override void OnDestroyed()
    {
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
        var canvas = UiFactory.CreateScreenCanvas("SettingsCanvas", sortOrder: 40);
        var back = UiFactory.CreateImage(canvas.SceneObject, "SettingsPanel", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, null, new Color(0.05f, 0.04f, 0.08f, 0.6f));
        back.RectTransform.Stretch();
        var settings = back.SceneObject.AddComponent<SettingsPanel>();
        settings.backImage = back;

        var box = UiFactory.CreateImage(back.SceneObject, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(760f, 700f), SpriteNames.Panel, UiFactory.PanelColor);
        box.Kind = ImageKind.Sliced;
        settings.panel = box.Transform;
        var title = UiFactory.CreateLabel(box.SceneObject, "Title", "Settings", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(600f, 90f), 64f, UiFactory.TextDark);
        title.Bold = true;
        var close = UiFactory.CreateButton(box.SceneObject, "Close", "", new Vector2(1f, 1f), new Vector2(-70f, -70f), new Vector2(96f, 96f), new Color(0.82f, 0.3f, 0.26f));
        var x = UiFactory.CreateImage(close.SceneObject, "Icon", new Vector2(0.5f), Vector2.Zero, new Vector2(60f, 60f), SpriteNames.Close);
        x.RaycastTarget = false;
        close.Clicked.AddListener(settings.Close);

        var soundSwitch = Row(box.SceneObject, "Sound", 150f, SpriteNames.Sound);
        var music = Row(box.SceneObject, "Music", 30f, SpriteNames.Music);
        var slider = UiFactory.CreateSlider(music, "MusicSlider", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(250f, 48f),
            AudioSettings.MusicMin, AudioSettings.MusicMax, 0f);
        var vibration = Row(box.SceneObject, "Vibration", -90f, SpriteNames.Vibration);

        var audio = back.SceneObject.AddComponent<AudioSettings>();
        audio.audioMixer = mixer;
        audio.musicSlider = slider;
        audio.audioToggle = Switch(soundSwitch);
        var haptics = back.SceneObject.AddComponent<VibrationManager>();
        haptics.switchToggle = Switch(vibration);

        var done = UiFactory.CreateButton(box.SceneObject, "Done", "Done", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(320f, 100f));
        done.Clicked.AddListener(settings.Close);

        back.SceneObject.SetActive(false);
        return settings;
    }

    private static SceneObject Row(SceneObject box, string caption, float y, string icon)
    {
        var row = UiFactory.CreateElement(box, caption + "Row", new Vector2(0.5f), new Vector2(0f, y), new Vector2(640f, 100f));
        var image = UiFactory.CreateImage(row.SceneObject, "Icon", new Vector2(0f, 0.5f), new Vector2(45f, 0f), new Vector2(76f, 76f), icon);
        image.RaycastTarget = false;
        var label = UiFactory.CreateLabel(row.SceneObject, "Label", caption, new Vector2(0f, 0.5f), new Vector2(205f, 0f), new Vector2(190f, 70f), 42f,
            UiFactory.TextDark, TextAlign.MiddleLeft);
        label.RaycastTarget = false;
        label.Overflow = TextOverflow.Shrink;
        label.Wrap = false;
        return row.SceneObject;
    }

    private static SwitchToggle Switch(SceneObject row)
    {
        var toggle = UiFactory.CreateToggle(row, "Switch", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(160f, 70f), isOn: true);
        return toggle.SceneObject.AddComponent<SwitchToggle>();
    }
}
