/*
 * Builds canvases, elements and buttons for UI tests and plays pointer input frame by frame. The
 * builders put objects into the current world, so a test calls Host first, and the pointer helpers
 * extend the host it returns. Press, MoveTo and Release set the input and then step one frame;
 * position and held state stay on the host between calls, which is how a drag is built up from
 * several of them.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small builders for UI trees and a scripted pointer.</summary>
internal static class Ui
{
    public static Canvas ScreenCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public static RectTransform Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = SceneObject.CreateChild(parent, name);
        var rt = RectTransform.Of(o);
        rt.Place(anchor, position, size);
        return rt;
    }

    public static Button Button(SceneObject parent, string name, Vector2 position, Vector2 size, List<string>? clicks = null)
    {
        var rt = Element(parent, name, new Vector2(0.5f), position, size);
        rt.SceneObject.AddComponent<Image>();
        var b = rt.SceneObject.AddComponent<Button>();
        // The name is captured, so several buttons can share one list and it shows which were
        // clicked and in what order.
        if (clicks is not null) b.Clicked.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Plain sprites under the names the widget factory draws with, plus <paramref name="icon"/>, so
    /// the engine's UI is tested without any game's art.
    /// </summary>
    public static Sprite PlainSprites(string icon = "icon")
    {
        // Borders of 6 on a 16-pixel sprite leave a middle of 4; the knob below is registered
        // without a border.
        foreach (var name in new[] { UiFactory.PanelSprite, UiFactory.TrackSprite, UiFactory.FillSprite })
            Engine.Resources.Assets.Register(name, new Sprite(name, 16, 16, Solid(16 * 16)) { Border = UiPadding.All(6) });
        Engine.Resources.Assets.Register(UiFactory.KnobSprite, new Sprite(UiFactory.KnobSprite, 16, 16, Solid(16 * 16)));
        var sprite = new Sprite(icon, 16, 16, Solid(16 * 16));
        Engine.Resources.Assets.Register(icon, sprite);
        return sprite;
    }

    /// <summary>
    /// Four bytes a pixel, each of them 255: a 16 × 16 sprite takes 1,024 bytes.
    /// </summary>
    private static byte[] Solid(int pixels) => Enumerable.Repeat((byte)255, pixels * 4).ToArray();

    /// <summary>A 1920 × 1080 window: one canvas unit is one pixel.</summary>
    public static HeadlessHost Host(int width = 1920, int height = 1080)
    {
        var host = new HeadlessHost();
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        host.Step();
        return host;
    }

    public static void Press(this HeadlessHost host, Vector2 at)
    {
        host.Input.PointerPosition = at;
        host.Input.PointerDown = true;
        host.Step();
    }

    public static void MoveTo(this HeadlessHost host, Vector2 at)
    {
        host.Input.PointerPosition = at;
        host.Step();
    }

    public static void Release(this HeadlessHost host, Vector2? at = null)
    {
        // Without a position the pointer lets go where it last was.
        if (at is { } p) host.Input.PointerPosition = p;
        host.Input.PointerDown = false;
        host.Step();
    }

    public static void Tap(this HeadlessHost host, Vector2 at)
    {
        host.Press(at);
        host.Release(at);
    }

    /// <summary>Window centre: with centred anchors an element at (0, 0) sits here.</summary>
    public static readonly Vector2 Centre = new(960, 540);
}
