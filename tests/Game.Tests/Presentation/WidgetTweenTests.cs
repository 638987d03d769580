/*
 * Checks the tweens that widgets and audio sources offer: end value, timing, completion by target,
 * and how they treat changes made meanwhile. Start builds all the widgets, starts one tween and
 * hands back its target, a reader and the expected end, so the same theories serve every Kind. The
 * host's fixed frame time turns durations into exact frame counts.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Tweening;
using Engine.UI;

namespace Game.Tests.Presentation;

public sealed class WidgetTweenTests : IDisposable
{
    /// <summary>
    /// At 0.125 s a frame, a 0.5 s tween takes four frames, and binary floats hold these sums
    /// exactly.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.125f);
    private readonly SceneObject _canvas = UiFactory.CreateScreenCanvas().SceneObject;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// AllKinds picks up new members by itself, but Start must get a case for each, or its default
    /// runs the volume tween.
    /// </summary>
    public enum Kind { ImageColour, ImageFade, LabelColour, LabelFade, Fill, SliderValue, AnchorPos, Volume }

    public static TheoryData<Kind> AllKinds => new(Enum.GetValues<Kind>());

    /// <summary>Builds the widget, starts a 0.5 s tween of the kind, and reads the tweened value.</summary>
    private (object target, Func<object> read, object end) Start(Kind kind)
    {
        var image = UiFactory.CreateImage(_canvas, "I", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        image.Color = new Color(1, 1, 1, 1);
        image.Kind = ImageKind.Filled;
        var label = UiFactory.CreateLabel(_canvas, "L", "x", Vector2.Zero, Vector2.Zero, new Vector2(10, 10), color: Color.White);
        var slider = UiFactory.CreateSlider(_canvas, "S", Vector2.Zero, Vector2.Zero, new Vector2(100, 10), 0f, 10f, 0f);
        var source = new SceneObject("Music").AddComponent<AudioSource>();
        source.Volume = 1f;
        var red = new Color(1, 0, 0, 0.5f);
        switch (kind)
        {
            case Kind.ImageColour: image.TweenColor(red, 0.5f); return (image, () => image.Color, red);
            // The whole colour is compared, so a fade that touched red, green or blue would fail
            // too.
            case Kind.ImageFade: image.TweenFade(0.25f, 0.5f); return (image, () => image.Color, new Color(1, 1, 1, 0.25f));
            case Kind.LabelColour: label.TweenColor(red, 0.5f); return (label, () => label.Color, red);
            case Kind.LabelFade: label.TweenFade(0f, 0.5f); return (label, () => label.Color, new Color(1, 1, 1, 0f));
            case Kind.Fill: image.TweenFill(0.3f, 0.5f); return (image, () => image.FillAmount, 0.3f);
            case Kind.SliderValue: slider.TweenValue(7f, 0.5f); return (slider, () => slider.Value, 7f);
            case Kind.AnchorPos:
                image.RectTransform.TweenAnchorPos(new Vector2(30, -20), 0.5f);
                return (image.RectTransform, () => image.RectTransform.AnchoredPosition, new Vector2(30, -20));
            default: source.TweenVolume(0f, 0.5f); return (source, () => source.Volume, 0f);
        }
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Each_widget_tween_reaches_its_end_value_on_time(Kind kind)
    {
        var (_, read, end) = Start(kind);
        // Three frames make 0.375 s, short of the end; the fourth reaches 0.5 s. Equality has no
        // tolerance, so the exact end value must be written.
        _host.Step(3);
        Assert.NotEqual(end, read());
        _host.Step();
        Assert.Equal(end, read());
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Completing_the_widgets_tweens_jumps_them_to_the_end(Kind kind)
    {
        var (target, read, end) = Start(kind);
        _host.Step();
        // The count of 1 shows the tween is registered under this target, which for AnchorPos is
        // the RectTransform and not the image.
        Assert.Equal(1, Tweens.Complete(target));
        Assert.Equal(end, read());
    }

    [Fact]
    public void A_fade_leaves_the_colour_to_others_and_reads_its_start_when_it_starts()
    {
        var image = UiFactory.CreateImage(_canvas, "I", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        image.Color = new Color(1, 1, 1, 0.2f);
        // The delay covers two frames, and the colour is replaced during it. The fade must then
        // start from 0.6, not 0.2: halfway to 1, after the third frame, alpha is 0.8 and the new
        // blue is kept.
        image.TweenFade(1f, 0.25f).SetDelay(0.25f).SetEase(Ease.Linear);
        image.Color = new Color(0, 0, 1, 0.6f);
        _host.Step(2);
        Assert.Equal(0.6f, image.Alpha, 1e-5f);
        _host.Step();
        Assert.Equal(new Color(0, 0, 1, 0.8f), image.Color);
    }

    [Fact]
    public void A_slider_tween_notifies_its_listeners_only_on_real_changes()
    {
        var slider = UiFactory.CreateSlider(_canvas, "S", Vector2.Zero, Vector2.Zero, new Vector2(100, 10), 0f, 1f, 1f);
        var changes = 0;
        slider.ValueChanged.AddListener(_ => changes++);
        // The slider ranges from 0 to 1 and already stands at 1, so the target 5 is clamped to the
        // current value and nothing changes.
        slider.TweenValue(5f, 0.5f);
        _host.Step(4);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(0, changes);
    }
}
