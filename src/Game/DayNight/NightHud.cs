using System.Numerics;
using Engine;
using Engine.UI;
using UI;

namespace Night;

/// <summary>Builds the night's pieces of the HUD: the battle button's controller and the wave banner.</summary>
public static class NightHud
{
    private static readonly Color BannerColor = new(0.36f, 0.1f, 0.14f, 0.92f);
    private static readonly Color TextColor = new(1f, 0.9f, 0.62f);

    public static UiBattleController BattleButton(SceneObject host, Button button, Label? caption = null)
    {
        ArgumentNullException.ThrowIfNull(button);
        // On the host rather than the button: the button is switched off at night and the controller must still hear the result panels.
        var controller = host.AddComponent<UiBattleController>();
        controller.startButton = button;
        controller.nightText = caption;
        return controller;
    }

    /// <summary>
    /// The coming night's wave over the battle button, right edges together, so it goes with the
    /// button and never takes its presses.
    /// </summary>
    public static WavePreviewUI WavePreview(Button battle, Units.Enemies.EnemySpawn.EnemySpawner spawner, int maxRows = 6)
    {
        // Narrow enough to keep clear of the king in the middle of a portrait window at the largest UI size.
        const float width = 300f;
        var panel = UiFactory.CreateImage(battle.SceneObject, "WavePreview", new Vector2(1f, 1f), new Vector2(0f, 14f), new Vector2(width, 100f),
            SpriteNames.Panel, new Color(0.12f, 0.1f, 0.16f, 0.82f));
        panel.RectTransform.Pivot = new Vector2(1f, 0f);
        panel.Kind = ImageKind.Sliced;
        panel.RaycastTarget = false;
        var skull = UiFactory.CreateImage(panel.SceneObject, "Skull", new Vector2(0f, 1f), new Vector2(12f, -8f), new Vector2(48f, 48f), SpriteNames.Enemy);
        skull.RectTransform.Pivot = new Vector2(0f, 1f);
        skull.RaycastTarget = false;
        var header = UiFactory.CreateLabel(panel.SceneObject, "Header", "", new Vector2(1f, 1f), new Vector2(-14f, -8f), new Vector2(width - 70f, 48f), 28f,
            WavePreviewUI.Text, TextAlign.MiddleRight);
        header.RectTransform.Pivot = new Vector2(1f, 1f);
        header.Bold = true;
        header.Wrap = false;
        header.Overflow = TextOverflow.Shrink;
        header.RaycastTarget = false;
        var rows = new Label?[maxRows];
        for (var i = 0; i < maxRows; i++)
        {
            var row = UiFactory.CreateLabel(panel.SceneObject, "Row" + i, "", new Vector2(1f, 1f),
                new Vector2(-14f, -WavePreviewUI.HeaderHeight - i * WavePreviewUI.RowHeight), new Vector2(width - 28f, WavePreviewUI.RowHeight), 26f,
                WavePreviewUI.Text, TextAlign.MiddleRight);
            row.RectTransform.Pivot = new Vector2(1f, 1f);
            row.Wrap = false;
            row.Overflow = TextOverflow.Shrink;
            row.RaycastTarget = false;
            rows[i] = row;
        }
        var ui = panel.SceneObject.AddComponent<WavePreviewUI>();
        ui.spawner = spawner;
        ui.panel = panel.RectTransform;
        ui.header = header;
        ui.skull = skull.SceneObject;
        ui.rows = rows;
        ui.Refresh();
        return ui;
    }

    /// <summary>
    /// The night's time control in the bottom-right corner, where the battle button stands by day: a
    /// pause button and the three speeds. The note that the game is stopped goes under the wave banner.
    /// </summary>
    public static NightSpeed SpeedControl(SceneObject root, float margin)
    {
        const float size = 88f, gap = 10f;
        var strip = UiFactory.CreateImage(root, "SpeedControl", new Vector2(1f, 0f), new Vector2(-margin, margin), new Vector2(gap + 4f * (size + gap), size + 2f * gap),
            SpriteNames.Panel, new Color(0.12f, 0.1f, 0.16f, 0.72f));
        strip.RectTransform.Pivot = new Vector2(1f, 0f);
        strip.Kind = ImageKind.Sliced;
        float X(int i) => gap + size / 2f + i * (size + gap);

        var pause = UiFactory.CreateButton(strip.SceneObject, "Pause", "", new Vector2(0f, 0.5f), new Vector2(X(0), 0f), new Vector2(size, size), NightSpeed.LampOff);
        pause.RectTransform.Pivot = new Vector2(0.5f);
        foreach (var dx in new[] { -11f, 11f })
            UiFactory.CreateImage(pause.SceneObject, "Bar", new Vector2(0.5f), new Vector2(dx, 0f), new Vector2(13f, 44f), null, Color.White).RaycastTarget = false;

        SpeedButtons.Build(strip.SceneObject, new Vector2(0f, 0.5f), X(1), size, gap);

        var note = UiFactory.CreateImage(root, "PausedNote", new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(520f, 84f), SpriteNames.Panel, BannerColor);
        note.RectTransform.Pivot = new Vector2(0.5f, 1f);
        note.Kind = ImageKind.Sliced;
        note.RaycastTarget = false;
        var text = UiFactory.CreateLabel(note.SceneObject, "Text", "Paused · Space to go on", new Vector2(0.5f), Vector2.Zero, new Vector2(480f, 70f), 38f, TextColor);
        text.Bold = true;
        text.Wrap = false;
        text.Overflow = TextOverflow.Shrink;

        var control = root.AddComponent<NightSpeed>();
        control.strip = strip.SceneObject;
        control.pausedNote = note.SceneObject;
        control.pauseLamp = (Image)pause.TargetGraphic!;
        control.pausedText = text;
        pause.Clicked.AddListener(control.TogglePause);
        strip.SceneObject.SetActive(false);
        note.SceneObject.SetActive(false);
        return control;
    }

    /// <summary>
    /// The banner waits off the left edge, <paramref name="top"/> canvas units below the top, and
    /// slides across to the centre when a wave comes out.
    /// </summary>
    // The text's shift right on a boss night, clear of the skull on the banner's left.
    private const float SkullRoom = 44f;

    public static NightUI Banner(SceneObject root, float top)
    {
        var banner = UiFactory.CreateImage(root, "WaveBanner", new Vector2(0.5f, 1f), new Vector2(NightUI.OffLeft, -top), new Vector2(640f, 130f),
            SpriteNames.Panel, BannerColor);
        banner.RectTransform.Pivot = new Vector2(0.5f, 1f);
        banner.RaycastTarget = false;
        var skull = UiFactory.CreateImage(banner.SceneObject, "Skull", new Vector2(0f, 0.5f), new Vector2(66f, 0f), new Vector2(96f, 96f), SpriteNames.Enemy);
        skull.RaycastTarget = false;
        skull.SceneObject.SetActive(false);
        var text = UiFactory.CreateLabel(banner.SceneObject, "WaveText", NightUI.Prefix + "1", new Vector2(0.5f), Vector2.Zero, new Vector2(440f, 110f),
            80f, TextColor);
        text.Bold = true;
        text.Wrap = false;
        text.Overflow = TextOverflow.Shrink;
        text.ShadowColor = new Color(0f, 0f, 0f, 0.8f);
        var ui = banner.SceneObject.AddComponent<NightUI>();
        ui.text = text;
        ui.skullIcon = skull.SceneObject;
        ui.skullRoom = SkullRoom;
        return ui;
    }
}
