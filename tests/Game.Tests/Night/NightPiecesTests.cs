/*
 * Drives the wave banner and the scenery that hides at night in a bare headless world, without
 * fighting a night. The tests stand in for the game: they write the saved night count, set
 * NightController.IsNight and raise the class-wide notifications by hand, then read texts,
 * positions and renderers. The flag is set before its notification is raised, so both agree by the
 * time a handler runs. Flag, subscriptions and preferences are static and outlast a test, so the
 * constructor and Dispose reset them around each one.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Night;
using Progress;
using Units.Enemies.EnemySpawn;

namespace Game.Tests.Night;

/// <summary>The banner and the scenery that hides at night, each on its own.</summary>
public sealed class NightPiecesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit creates the class anew for each test, so every test starts by day with an in-memory
    /// store, whatever ran before.
    /// </summary>
    public NightPiecesTests()
    {
        Engine.Persistence.Prefs.UseMemory();
        NightController.IsNight = false;
    }

    public void Dispose()
    {
        // Their class-wide subscriptions end with them.
        var all = new List<Behaviour>();
        _host.World.FindAll(all);
        // The list is gathered before anything is destroyed, and a destroyed root takes its
        // children with it, so a later entry may already be dead and is skipped.
        foreach (var b in all)
            if (EngineObject.IsAlive(b)) SceneObject.DestroyImmediate(b.Transform.Root.SceneObject);
        _host.Step();
        NightController.IsNight = false;
        _host.Dispose();
        Engine.Persistence.Prefs.UseMemory();
    }

    [Fact]
    public void A_boss_wave_shows_the_skull_and_the_next_ordinary_wave_hides_it_again()
    {
        var canvas = UiFactory.CreateScreenCanvas();
        var banner = NightHud.Banner(canvas.SceneObject, top: 14f);
        var portal = new SceneObject("Portal").Transform;
        _host.Step();

        // The count is written before the raise because the banner's text is expected to carry it:
        // 7 gives "WAVE 7".
        PrefsKeys.NightCount.Write(7);
        EnemySpawner.RaiseSpawnStarted(true, portal);
        Assert.True(banner.skullIcon!.ActiveSelf);
        Assert.Equal("WAVE 7", banner.text!.Text);
        // Put off the left edge at once, whatever the banner did before.
        Assert.Equal(NightUI.OffLeft, banner.Transform.LocalPosition.X);

        NightController.RaiseNightEnded();
        _host.StepSeconds(1f);
        PrefsKeys.NightCount.Write(8);
        EnemySpawner.RaiseSpawnStarted(false, portal);
        Assert.False(banner.skullIcon.ActiveSelf);
        Assert.Equal("WAVE 8", banner.text.Text);
    }

    // The text makes room for the skull only when the skull is there: an ordinary night's
    // "WAVE N" sits in the middle of its banner, a boss night's clear of the skull.
    [Fact]
    public void The_wave_text_is_centred_without_the_skull_and_clear_of_it_with_it()
    {
        var canvas = UiFactory.CreateScreenCanvas();
        var banner = NightHud.Banner(canvas.SceneObject, top: 14f);
        var portal = new SceneObject("Portal").Transform;
        _host.Step();
        var box = banner.GetComponent<RectTransform>()!;
        var skull = banner.skullIcon!.GetComponent<RectTransform>()!;

        EnemySpawner.RaiseSpawnStarted(true, portal);
        _host.Step();
        Assert.True(banner.text!.RectTransform.ScreenRect.Center.X > box.ScreenRect.Center.X, "the boss night's text does not move off the skull");
        Assert.True(skull.ScreenRect.XMin >= box.ScreenRect.XMin);

        EnemySpawner.RaiseSpawnStarted(false, portal);
        _host.Step();
        Assert.Equal(box.ScreenRect.Center.X, banner.text.RectTransform.ScreenRect.Center.X, 0.5f);
    }

    /// <summary>
    /// One renderer sits on the root and one on a child, so a test that adds NightDisabler to the
    /// root alone also proves that hiding reaches down the hierarchy.
    /// </summary>
    private static (SceneObject root, MeshRenderer[] renderers) Scenery()
    {
        var root = new SceneObject("Flowers");
        var a = root.AddComponent<MeshRenderer>();
        var b = SceneObject.CreateChild(root, "Petal").AddComponent<MeshRenderer>();
        return (root, [a, b]);
    }

    [Fact]
    public void Scenery_hides_at_nightfall_shows_at_the_nights_end_and_a_copy_enabled_mid_night_hides_at_once()
    {
        var (root, renderers) = Scenery();
        root.AddComponent<NightDisabler>();
        _host.Step();
        Assert.All(renderers, r => Assert.True(r.Enabled));

        NightController.IsNight = true;
        NightController.RaiseNightStarted();
        Assert.All(renderers, r => Assert.False(r.Enabled));
        NightController.IsNight = false;
        NightController.RaiseNightEnded();
        Assert.All(renderers, r => Assert.True(r.Enabled));

        NightController.IsNight = true;
        NightController.RaiseNightStarted();
        var (late, lateRenderers) = Scenery();
        // Switched off before the component is added, the copy is first enabled after NightStarted
        // was raised. It has missed the notification and must find out by itself that it is night;
        // no step is run in between.
        late.SetActive(false);
        late.AddComponent<NightDisabler>();
        late.SetActive(true);
        Assert.All(lateRenderers, r => Assert.False(r.Enabled));

        // Switched off, it no longer follows the night.
        root.SetActive(false);
        NightController.IsNight = false;
        NightController.RaiseNightEnded();
        Assert.All(renderers, r => Assert.False(r.Enabled));
        Assert.All(lateRenderers, r => Assert.True(r.Enabled));
    }
}
