/*
 * Checks what the player hears and sees as day and night change, along with the scene's
 * environment effects. The music and night look tests run the full game scene, raise the
 * NightController and WinLoseManager events by hand, and step simulated time past the fades before
 * reading the result. The environment tests build single objects in a bare host instead and read
 * back what those publish. ShaderGlobals is static and outlives a scene, so several tests also
 * check that values are cleared or zeroed when their owner is destroyed.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Game.Scenes;
using Game.Tests.Scenes;
using KeshGraphics;
using Music;
using Night;
using Utils;
using WinLose;

namespace Game.Tests.DayNight;

public class BackMusicTests : IDisposable
{
    private readonly GameSceneFixture _f = new();
    private readonly BackMusicController _music;
    private readonly AudioSource _source;

    public BackMusicTests()
    {
        _music = _f.Host.World.FindFirst<BackMusicController>()!;
        _source = _music.Source!;
    }

    public void Dispose() => _f.Dispose();

    private bool IsDay(AudioClip? c) => _music.backMusics.Contains(c);
    private bool IsBattle(AudioClip? c) => _music.battleMusics.Contains(c);

    [Fact]
    public void The_scene_opens_by_fading_out_then_a_day_track_starts_after_a_pause_and_fades_in()
    {
        Assert.True(_music.backMusics.Length > 2 && _music.battleMusics.Length > 2);
        Assert.All(_music.backMusics.Concat(_music.battleMusics), c => Assert.NotNull(c));
        var authored = 0.55f;
        _f.Host.StepSeconds(0.5f);
        // Half a second in, the volume must be above silence yet below 0.495 (0.55 * 0.9), which
        // places it in the middle of the fade.
        Assert.InRange(_source.Volume, 0.01f, authored * 0.9f);
        // At 1.05 seconds the clip has been swapped but is silent and has not advanced; this is
        // the pause before the day track starts.
        _f.Host.StepSeconds(0.55f);
        Assert.True(IsDay(_source.Clip));
        Assert.Equal(0f, _source.Volume, 3);
        Assert.False(_source.IsPlaying && _source.Time > 0f);
        _f.Host.StepSeconds(0.5f);
        Assert.True(_source.IsPlaying);
        _f.Host.StepSeconds(3.1f);
        Assert.Equal(authored, _source.Volume, 3);
    }

    [Fact]
    public void A_night_started_while_the_day_track_fades_leaves_the_battle_track_playing_and_a_loss_stops_it_at_once()
    {
        // Half a second is mid-fade, as the opening test shows, so the night arrives while the
        // change to the day track is still running and must override it.
        _f.Host.StepSeconds(0.5f);
        NightController.RaiseNightStarted();
        _f.Host.StepSeconds(5f);
        Assert.True(IsBattle(_source.Clip));
        Assert.True(_source.IsPlaying);
        Assert.True(_source.Volume > 0.5f);

        NightController.IsNight = true;
        WinLoseManager.RaiseGameLost();
        // No step runs between the loss and this check, so the stop has to happen inside the event
        // itself.
        Assert.False(_source.IsPlaying);
        // The loss also ends the night, and the day track comes back with its fade.
        _f.Host.StepSeconds(5f);
        Assert.True(IsDay(_source.Clip));
    }

    [Fact]
    public void With_one_track_in_a_list_that_track_is_always_chosen()
    {
        // From the second round on, the track just played is also the only candidate, so a choice
        // that avoids repeats must still return it. Each round waits 1.1 seconds to get past the
        // fade-out, after which the clip is swapped.
        var only = _music.battleMusics[1];
        _music.battleMusics = [only];
        for (var i = 0; i < 5; i++)
        {
            _music.PlayBattleMusic();
            _f.Host.StepSeconds(1.1f);
            Assert.Same(only, _source.Clip);
        }
    }
}

public class NightLookTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_night_turns_the_sky_and_light_to_the_night_look_and_the_next_day_turns_them_back()
    {
        var look = _f.Host.World.FindFirst<DayNightLook>()!;
        var sky = _f.Host.World.FindFirst<SkyboxSettings>()!;
        var looks = _f.Host.World.FindFirst<BlendFogSettings>()!;
        // Read before the night is raised, as the blend changes this global value.
        var dayAmbient = RenderSettings.AmbientSky;
        Assert.Equal(0f, look.Night);

        NightController.RaiseNightStarted();
        // The extra tenth of a second carries the blend past its end; the exact comparison with 1
        // then also shows that it stops there.
        _f.Host.StepSeconds(DayNightLook.BlendSeconds + 0.1f);
        Assert.Equal(1f, look.Night);
        Assert.True(ShaderGlobals.TryGet(ShaderIds.Get(GameAssets.SkyTop), out var top));
        // Entry 1 of the skyboxes is the night look and entry 0 the day look.
        Assert.True(Vector4.Distance(looks._skyboxes[1].TopCollor.ToVector4(), top) < 1e-4f);
        Assert.True(RenderSettings.AmbientSky.R < dayAmbient.R);
        Assert.True(look.sun!.Intensity < 1f);

        NightController.RaiseDayStarted();
        _f.Host.StepSeconds(DayNightLook.BlendSeconds + 0.1f);
        Assert.Equal(0f, look.Night);
        Assert.Equal(looks._skyboxes[0].TopCollor, sky.TopCollor);
    }

    [Fact]
    public void The_hit_tint_is_set_scene_wide_with_no_strength_and_stays_without_strength_after_the_scene()
    {
        var visual = _f.Host.World.FindFirst<NightVisual>()!;
        Assert.Equal(0f, ShaderGlobals.GetFloat(GameAssets.HitShine));
        Assert.True(ShaderGlobals.TryGet(ShaderIds.Get(GameAssets.HitShineColor), out var c));
        Assert.Equal(visual.nightShnColor.ToVector4(), c);
        Assert.Equal(visual.nightShnRange, ShaderGlobals.GetFloat(NightVisual.RangeParameter));
        // The strength is already zero, so it is raised first; otherwise the check after the
        // destroy would pass even if nothing were reset.
        ShaderGlobals.SetFloat(GameAssets.HitShine, 0.8f);
        SceneObject.DestroyImmediate(visual.SceneObject);
        Assert.Equal(0f, ShaderGlobals.GetFloat(GameAssets.HitShine));
    }

    [Fact]
    public void The_portal_lamps_blink_both_then_the_second_then_the_first_then_none_five_seconds_each()
    {
        var lights = _f.Host.World.FindFirst<Lights>()!;
        (bool, bool)[] expected = [(true, true), (false, true), (true, false), (false, false), (true, true)];
        // Each state is checked before time moves on, so the checks fall at the start of each
        // stretch. The fifth entry repeats the first to prove that the cycle wraps.
        foreach (var (first, second) in expected)
        {
            Assert.Equal(first, lights.light0!.ActiveSelf);
            Assert.Equal(second, lights.light1!.ActiveSelf);
            _f.Host.StepSeconds(Lights.StepSeconds);
        }
    }
}

public class EnvironmentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public EnvironmentTests() => GameAssets.Register(32);

    /// <summary>
    /// The globals are static, so they are cleared to keep one test's values out of the next.
    /// </summary>
    public void Dispose()
    {
        ShaderGlobals.Clear();
        _host.Dispose();
    }

    /// <summary>
    /// Returns NaN for a global that is not set, which tells a missing value apart from a published
    /// zero.
    /// </summary>
    private static Vector4 Global(string name) => ShaderGlobals.TryGet(ShaderIds.Get(name), out var v) ? v : new Vector4(float.NaN);

    [Fact]
    public void The_fog_publishes_a_changed_value_at_once_and_every_frame()
    {
        var fog = new SceneObject("Fog").AddComponent<FogController>();
        fog.FogScale = 0.25f;
        fog.FogOffset = new Vector3(1, 2, 3);
        fog.Publish();
        Assert.Equal(0.25f, Global(GameAssets.FogScale).X);
        Assert.Equal(new Vector4(1, 2, 3, 0), Global(GameAssets.FogOffset));
        // Changed without calling Publish, so only the frame step can carry the new value across.
        fog.FogScale = 0.5f;
        _host.Step();
        Assert.Equal(0.5f, Global(GameAssets.FogScale).X);
        SceneObject.DestroyImmediate(fog.SceneObject);
        Assert.True(float.IsNaN(Global(GameAssets.FogScale).X));
    }

    [Fact]
    public void A_rotated_sky_object_turns_the_sky_up_direction_and_colours_are_kept_in_range()
    {
        var sky = new SceneObject("Sky").AddComponent<SkyboxSettings>();
        sky.TopCollor = new Color(2f, 0.5f, 0.25f);
        // A quarter turn about Z carries up from (0, 1, 0) to (-1, 0, 0). The red of 2 set above
        // must come out as 1.
        sky.Transform.Rotation = Mathx.Euler(0f, 0f, 90f);
        _host.Step();
        var up = Global(GameAssets.SkyUp);
        Assert.Equal(-1f, up.X, 4);
        Assert.Equal(0f, up.Y, 4);
        Assert.Equal(new Vector4(1f, 0.5f, 0.25f, 1f), Global(GameAssets.SkyTop));
    }

    [Fact]
    public void A_fresh_post_pass_sends_its_defaults_to_the_camera_under_its_shader_name()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var post = cam.SceneObject.AddComponent<KeshPostProcessing>();
        _host.Step();
        var mat = cam.PostProcessMaterial!;
        Assert.Equal(KeshPostProcessing.ShaderName, mat.Shader);
        (string name, float value)[] expected = [("_Intensity", 0.7f), ("_Smoothness", 0.2f), ("_Contrast", 1f), ("_Saturation", 1f), ("_Brightness", 1f), ("_Tint", 0f), ("_Temp", 0f)];
        foreach (var (name, value) in expected)
            Assert.Equal(value, mat.Properties.GetFloat(ShaderIds.Get(name)));
        Assert.True(mat.Properties.TryGet(ShaderIds.Get("_VignetteColor"), out var vignette));
        Assert.Equal(new Vector4(0, 0, 0, 1), vignette);
        // Disabling must take the material off the camera at once, with no step in between.
        post.Enabled = false;
        Assert.Null(cam.PostProcessMaterial);
    }

    /// <summary>
    /// Each axis rises by half a unit per second for half its period and falls back at the same
    /// rate. At 36 seconds X is 16 seconds into its second 20-second cycle, so it reads (20 - 16) /
    /// 2 = 2, while Y is 8 seconds into its cycle and reads 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(10f, 5f, 5f, 5f)]
    [InlineData(14f, 3f, 7f, 7f)]
    [InlineData(18f, 1f, 5f, 9f)]
    [InlineData(20f, 0f, 4f, 8f)]
    [InlineData(28f, 4f, 0f, 4f)]
    [InlineData(36f, 2f, 4f, 0f)]
    public void The_wobble_axis_sweeps_up_and_back_with_periods_of_20_28_and_36_seconds(float t, float x, float y, float z)
    {
        var r = new SceneObject("Wobble").AddComponent<Rotation>();
        Assert.Equal(new Vector3(x, y, z), r.AxisAt(t));
    }

    [Fact]
    public void The_decal_follows_its_target_on_the_ground_and_the_billboard_faces_the_camera()
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(3f, 5f, -2f);
        var decal = new SceneObject("Decal").AddComponent<GrassMover>();
        decal.target = target.Transform;
        // The tag is what makes this the main camera.
        var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 10f, -10f);
        var board = new SceneObject("Board").AddComponent<LookAtToObject>();
        _host.Step();
        // X and Z follow the target, while its height of 5 is dropped to ground level.
        Assert.Equal(new Vector3(3f, 0f, -2f), decal.Transform.Position);
        // The board stands at the origin, so the camera's normalized position is also the
        // direction towards it.
        Assert.True(Vector3.Dot(board.Transform.Forward, Vector3.Normalize(cam.Transform.Position)) > 0.999f);
    }
}
