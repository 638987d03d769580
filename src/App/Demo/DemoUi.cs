/*
 * Builds a static showcase screen in one pass: a canvas, then a coin counter and a centre panel as
 * its children, then the panel's text and widgets. Each factory call takes the parent object
 * first, so containers must exist before their contents. Two widgets react afterwards: the upgrade
 * button rewrites the counter's label, and the music slider writes to the log.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Scenes;
using UI;

namespace App.Demo;

/// <summary>A showcase canvas: the coin counter, a panel with rich text and each interactive widget.</summary>
public static class DemoUi
{
    public static void Build()
    {
        // The images below refer to sprites by name, so registration precedes them.
        GameAssets.Register();
        var canvas = UiFactory.CreateScreenCanvas("DemoCanvas");
        var root = canvas.SceneObject;

        // Coin counter, top-left.
        var counter = UiFactory.CreateImage(root, "CoinCounter", new Vector2(0, 1), new Vector2(32, -32), new Vector2(300, 84), SpriteNames.BarBackground);
        // Parented to the counter rather than the canvas, so icon and text move with its bar.
        UiFactory.CreateImage(counter.SceneObject, "CoinIcon", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(72, 72), SpriteNames.Coin);
        var coins = UiFactory.CreateLabel(counter.SceneObject, "CoinText", "1 250", new Vector2(0, 0.5f), new Vector2(96, 0), new Vector2(190, 72), 48f, Color.White, TextAlign.MiddleLeft);
        coins.Bold = true;

        // Panel.
        var panel = UiFactory.CreatePanel(root, "Panel", new Vector2(900, 720));
        var p = panel.SceneObject;
        var title = UiFactory.CreateLabel(p, "Title", "Royal Workshop", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(800, 80), 60f);
        title.Bold = true;
        // The button component goes on the image's own object, which makes a plain sprite
        // clickable.
        UiFactory.CreateImage(p, "Close", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(84, 84), SpriteNames.Close).SceneObject.AddComponent<Button>();

        // Exercises bold, size, inline sprite and colour tags, the colours with eight hex digits
        // and with six, plus a forced line break.
        var rich = UiFactory.CreateLabel(p, "RichText",
            "Farms pay <color=#E0A21AFF><b>gold</b></color> each night: <size=52>+30</size> <sprite=0>\n" +
            "Walls stand <color=#3F9F4A>longer</color> after an upgrade, and the <color=#D9483DFF>night</color> grows darker.",
            new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(800, 200), 36f, align: TextAlign.UpperLeft);
        rich.Wrap = true;

        var upgrade = UiFactory.CreateButton(p, "UpgradeButton", "Upgrade  <sprite=0> 300", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(420, 110));
        // The lambda captures the counter's label and sets fixed text: 1 250 less the 300 on the
        // button gives 950, and further clicks leave it there.
        upgrade.Clicked.AddListener(() => coins.Text = "950");

        UiFactory.CreateLabel(p, "MusicLabel", "Music", new Vector2(0, 0), new Vector2(60, 280), new Vector2(220, 60), 38f, align: TextAlign.MiddleLeft);
        // Runs from -80 to 0 and starts at -20; the listener below only logs the value as
        // decibels, and no volume changes here.
        var music = UiFactory.CreateSlider(p, "MusicSlider", new Vector2(0, 0), new Vector2(300, 284), new Vector2(520, 34), -80f, 0f, -20f);
        music.ValueChanged.AddListener(v => Log.Info($"Music {RichText.Number(v)} dB"));

        UiFactory.CreateLabel(p, "VibrationLabel", "Vibration", new Vector2(0, 0), new Vector2(60, 190), new Vector2(220, 60), 38f, align: TextAlign.MiddleLeft);
        UiFactory.CreateToggle(p, "VibrationToggle", new Vector2(0, 0), new Vector2(300, 190), new Vector2(120, 60), isOn: true);
    }
}
