/*
 * Tests the flying coin images: how they are pooled, placed, timed and put away, and which
 * settings they take. The flight tests use CoinFlightFixture with its quick settings and 1/8 s
 * frames, so landings can be counted in frames. The settings tests load the authored content
 * instead. Images belong to the effect and are reused by later flights, while each flight keeps
 * its own callback.
 */
using Engine;
using Engine.Resources;
using Engine.UI;
using System.Numerics;
using Coins;
using Game.Scenes;
using UI;

namespace Game.Tests.Progress;

public sealed class CollectingEffectTests : IDisposable
{
    private readonly CoinFlightFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static Vector2 Start => new(640, 360);

    [Fact]
    public void A_bigger_flight_adds_only_the_missing_images_numbered_on()
    {
        _f.Effect.Effect(Start, _f.Counter.Position, 4, null, true);
        // Twelve frames are 1.5 s, and four images need 0.25 + 0.3 + 0.25 = 0.8 s, so the first
        // flight is over and its images are free again.
        _f.Host.Step(12);
        _f.Effect.Effect(Start, _f.Counter.Position, 6, null, true);

        Assert.Equal(["EffectImage 0", "EffectImage 1", "EffectImage 2", "EffectImage 3", "EffectImage 4", "EffectImage 5"],
            _f.Effect.Images.Select(t => t.SceneObject.Name));
        Assert.All(_f.Effect.Images, t => Assert.Same(_f.Effect.Transform, t.Parent));
    }

    [Fact]
    public void Callback_runs_once_when_the_last_image_lands_and_the_images_are_put_away()
    {
        var calls = 0;
        _f.Effect.Effect(Start, _f.Counter.Position, 3, () => calls++, true);
        _f.Host.Step();
        Assert.All(_f.Effect.Images, t => Assert.True(t.SceneObject.ActiveSelf));

        // Pop-in 2 frames, the last image waits 0.2 s, flight 2 frames: landed after 6 frames.
        _f.Host.Step(5);
        // Six frames have run in all, and the callback is not due before the next ones; three more
        // leave room for frame rounding between pop-in, wait and flight.
        Assert.Equal(0, calls);
        _f.Host.Step(3);
        Assert.Equal(1, calls);
        Assert.All(_f.Effect.Images, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.All(_f.Effect.Images, t => Assert.Equal(_f.Counter.Position, t.Position));

        // Ten further frames would expose a callback that repeats.
        _f.Host.Step(10);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void No_images_means_no_flight_and_no_callback(int count)
    {
        // A caller that pays out in the callback gets no call for a count of zero or less, so it
        // must handle that case itself.
        var called = false;
        _f.Effect.Effect(Start, _f.Counter.Position, count, () => called = true, true);
        _f.Host.Step(20);
        Assert.False(called);
        Assert.Empty(_f.Effect.Images);
    }

    [Fact]
    public void Overlapping_flights_share_images_and_each_waits_for_its_own()
    {
        var first = 0;
        var second = 0;
        _f.Effect.Effect(Start, _f.Counter.Position, 6, () => first++, true);
        // The first flight is still under way, so the second takes over two images that are in
        // use.
        _f.Host.Step(2);
        _f.Effect.Effect(Start, _f.Counter.Position, 2, () => second++, true);
        _f.Host.Step(6);
        // Eight frames in, the second flight has had six and needs 0.25 + 0.1 + 0.25 = 0.6 s,
        // about five; the first still waits for its later images.
        Assert.Equal(1, second);
        Assert.Equal(0, first);
        _f.Host.Step(6);
        Assert.Equal(1, first);
        // Six and not eight: the second flight added no images.
        Assert.Equal(6, _f.Effect.Images.Count);
    }

    [Fact]
    public void Local_start_places_images_relative_to_the_effect()
    {
        // Moving the effect off the origin separates the two modes: a global start at (0, 720)
        // would give a local position of (-10, 700).
        _f.Effect.Transform.Position = new Vector3(10, 20, 0);
        _f.Effect.Effect(new Vector2(0, 720), _f.Counter.Position, 1, null, useGlobalPos: false);
        Assert.Equal(new Vector3(0, 720, 0), _f.Effect.Images[0].LocalPosition);
    }
}

/// <summary>
/// Uses the shipped content folder. Assets and provider are installed before a test adds the
/// component, and the provider is removed afterwards because Assets is static.
/// </summary>
public sealed class CollectingEffectSettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingSink _logs = new();
    private readonly JsonAssetProvider _content;

    public CollectingEffectSettingsTests()
    {
        Log.AddSink(_logs);
        GameAssets.Register(32);
        _content = JsonAssetProvider.Install(Path.Combine(AppContext.BaseDirectory, "content"));
    }

    public void Dispose()
    {
        Assets.RemoveProvider(_content);
        Log.RemoveSink(_logs);
        _host.Dispose();
    }

    [Fact]
    public void The_authored_settings_load_by_name_with_the_coin_picture_resolved()
    {
        // No settings are assigned here, so the component has to find them itself.
        var effect = new SceneObject("Effect").AddComponent<CollectingEffect>();

        Assert.NotNull(effect.settings);
        Assert.Same(SpriteLibrary.Get(SpriteNames.Coin), effect.settings!.CoinSprite);
        Assert.InRange(effect.settings.NoiseForce, 0f, 5f);
        Assert.InRange(effect.settings.Splicing, 0.1f, 3f);
        Assert.True(effect.settings.Duration > 0f);
        Assert.Empty(_logs.Messages(LogLevel.Warning));
        Assert.Empty(_logs.Messages(LogLevel.Error));

        effect.Effect(Vector2.Zero, Vector3.Zero, 1, null, true);
        var image = effect.Images[0].SceneObject.GetComponent<Image>()!;
        Assert.Same(effect.settings.CoinSprite, image.Sprite);
        Assert.Equal(effect.settings.ImageSize, RectTransform.Of(image.SceneObject).SizeDelta);
        // Flying coins must not catch clicks meant for the widgets beneath them.
        Assert.False(image.RaycastTarget);
    }
}
