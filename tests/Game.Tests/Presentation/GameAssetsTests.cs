/*
 * Checks the icons, sounds and shader names that GameAssets.Register hands to the engine. Most
 * tests register at a chosen icon size, then load by name through Assets or ask SpriteLibrary
 * directly. The library's size and cache folder are static, so an icon test sets its size first
 * and the disk test clears the folder at the end. Icon pixels are four bytes each with alpha last,
 * which the index arithmetic depends on. Synth makes the sounds, reached through Assets or called
 * directly.
 */
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Resources;
using Engine.UI;
using Game.Scenes;
using UI;
using Utils;

namespace Game.Tests.Presentation;

/// <summary>What the game hands the engine at start-up: icons, sounds and the names it uses.</summary>
public class GameAssetsTests
{
    [Fact]
    public void Sprite_library_registers_every_icon_in_colour_and_grey()
    {
        using var host = new HeadlessHost();
        // Empties the registry first, so a sprite found below comes from this Register call and
        // not from an earlier test.
        Assets.ClearRegistered();
        GameAssets.Register(32);
        string[] names = [SpriteNames.Coin, SpriteNames.Star, SpriteNames.Heart, SpriteNames.Sword, SpriteNames.Bow, SpriteNames.Shield,
            SpriteNames.Lock, SpriteNames.Hammer, SpriteNames.Upgrade, SpriteNames.Farm, SpriteNames.Barn, SpriteNames.Barrack,
            SpriteNames.Wall, SpriteNames.Tower, SpriteNames.TownHall, SpriteNames.Ally, SpriteNames.Enemy, SpriteNames.Close,
            SpriteNames.Play, SpriteNames.Battle, SpriteNames.Settings, SpriteNames.JoystickRing, SpriteNames.JoystickKnob,
            SpriteNames.Panel, SpriteNames.BarBackground, SpriteNames.BarFill, SpriteNames.Circle, SpriteNames.Glow];
        foreach (var n in names)
        {
            var s = Assets.Load<Sprite>(n);
            var g = Assets.Load<Sprite>(n + SpriteNames.GreySuffix);
            Assert.NotNull(s);
            Assert.NotNull(g);
            // Four bytes a pixel, so a 32 by 32 icon has 4096.
            Assert.Equal(s!.Width * s.Height * 4, s.Pixels.Length);
            // Something is drawn, and the greyed copy keeps the same shape.
            Assert.Contains(s.Pixels.Where((_, i) => i % 4 == 3), a => a > 200);
            // Steps through bytes 3, 7, 11 and so on, the alpha of each pixel; greying may change
            // the colour but not the coverage.
            for (var i = 3; i < s.Pixels.Length; i += 4) Assert.Equal(s.Pixels[i], g!.Pixels[i]);
        }
        var coin = Assets.Load<Sprite>(SpriteNames.Coin)!;
        Assert.Equal(0, coin.Pixels[3]); // the corner is clear
        // The default label sheet shares the registered coin at index 0 rather than holding a
        // copy.
        Assert.Same(coin, Label.DefaultSpriteSheet![0]);
        var grey = Assets.Load<Sprite>(SpriteNames.Coin + SpriteNames.GreySuffix)!;
        // Row 16, column 16 of the 32-wide icon: (512 + 16) * 4 = 2112, where red, green and blue
        // must be equal.
        var mid = (16 * 32 + 16) * 4;
        Assert.True(grey.Pixels[mid] == grey.Pixels[mid + 1] && grey.Pixels[mid + 1] == grey.Pixels[mid + 2]);
        Assert.Null(Assets.Load<Sprite>("no such icon"));
    }

    // Icons are drawn on first use: a grey one asked for first, or after a change of size, is still whole.
    [Fact]
    public void Every_listed_sprite_loads_in_any_order_and_at_a_new_size()
    {
        using var host = new HeadlessHost();
        GameAssets.Register(24);
        // The grey icon is asked for before its coloured one, so it cannot count on a caller
        // having loaded that first.
        var grey = SpriteLibrary.Get(SpriteNames.Hammer + SpriteNames.GreySuffix);
        Assert.Equal(24 * 24 * 4, grey!.Pixels.Length);
        Assert.Contains(SpriteNames.Hammer + SpriteNames.GreySuffix, SpriteLibrary.Names);
        Assert.All(SpriteLibrary.Names, n => Assert.NotNull(SpriteLibrary.Get(n)));
        // Build changes the size that later calls to Get return: 40 * 40 * 4 is 6400 bytes, where
        // 24 gave 2304.
        SpriteLibrary.Build(40);
        Assert.Equal(40 * 40 * 4, SpriteLibrary.Get(SpriteNames.Hammer)!.Pixels.Length);
    }

    // Icons kept between runs: each is drawn once per build; a damaged or foreign file is drawn again
    // and replaced, a folder that cannot be written keeps nothing and costs nothing but a warning.
    [Fact]
    public void Icons_kept_on_disk_come_back_the_same_and_a_damaged_file_is_drawn_again_and_replaced()
    {
        using var host = new HeadlessHost();
        // A random name keeps test runs from sharing a folder.
        var folder = Path.Combine(Path.GetTempPath(), "nightkeep-icons-" + Guid.NewGuid().ToString("N"));
        // A folder named like a cache left from before; it has to be gone once the library has
        // used the cache.
        var stale = Directory.CreateDirectory(Path.Combine(folder, "icons-0123456789abcdef0123456789abcdef")).FullName;
        try
        {
            GameAssets.Register(36);
            // Drawn before the cache folder is set, so this reference cannot have come from a file
            // in it.
            var drawn = SpriteLibrary.Get(SpriteNames.Hammer)!.Pixels;
            SpriteLibrary.CacheFolder = folder;
            // Building at 20 and then at 36 drops the icons held in memory, so the next Get has to
            // draw or read again. Nothing is asked for at 20, which is why a single file is
            // expected below.
            SpriteLibrary.Build(20);
            SpriteLibrary.Build(36);
            Assert.Equal(drawn, SpriteLibrary.Get(SpriteNames.Hammer)!.Pixels);
            var file = Assert.Single(Directory.GetFiles(folder, "*.icon", SearchOption.AllDirectories));
            Assert.False(Directory.Exists(stale));

            // Read back in a later run (a new size and back clears what is held in memory).
            SpriteLibrary.Build(20);
            SpriteLibrary.Build(36);
            Assert.Equal(drawn, SpriteLibrary.Get(SpriteNames.Hammer)!.Pixels);

            // Three kinds of damage: cut to the first 100 bytes, one byte changed with the length
            // kept, and plain text instead. The second shows only in the content, since the size
            // is still right.
            foreach (var damage in new Action[]
            {
                () => File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]),
                () => { var b = File.ReadAllBytes(file); b[^7] ^= 0x5A; File.WriteAllBytes(file, b); },
                () => File.WriteAllText(file, "not an icon"),
            })
            {
                // Each round ends with a good file in place, so the next kind of damage starts
                // from a whole one.
                damage();
                SpriteLibrary.Build(20);
                SpriteLibrary.Build(36);
                Assert.Equal(drawn, SpriteLibrary.Get(SpriteNames.Hammer)!.Pixels);
                // Replaced by a good copy, which the next run reads.
                SpriteLibrary.Build(20);
                SpriteLibrary.Build(36);
                Assert.Equal(drawn, SpriteLibrary.Get(SpriteNames.Hammer)!.Pixels);
                // At 36 by 36 the pixels take 5184 bytes and the file holds 44 more, 5228 in all;
                // the cut file and the text both fall short of that.
                Assert.Equal(36 * 36 * 4 + 44, new FileInfo(file).Length);
            }

            // A folder in the way of the cache (a file where the folder should be): icons are still drawn.
            var blocked = Path.Combine(folder, "blocked");
            File.WriteAllText(blocked, "");
            SpriteLibrary.CacheFolder = blocked;
            SpriteLibrary.Build(20);
            SpriteLibrary.Build(36);
            Assert.Equal(drawn, SpriteLibrary.Get(SpriteNames.Hammer)!.Pixels);
            Assert.NotNull(SpriteLibrary.Get(SpriteNames.Coin));
        }
        finally
        {
            // The setting is static, so it is cleared before the folder is deleted and later tests
            // do not use a path that is gone.
            SpriteLibrary.CacheFolder = null;
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_engines_widgets_are_drawn_with_the_games_sprites()
    {
        GameAssets.Register(32);
        // Both routes must give the same object, so the sprite a widget loads is the game's own.
        foreach (var name in new[] { UiFactory.PanelSprite, UiFactory.TrackSprite, UiFactory.FillSprite, UiFactory.KnobSprite })
            Assert.Same(SpriteLibrary.Get(name), Assets.Load<Sprite>(name));
    }

    /// <summary>
    /// Pairs the name the game writes under with the parameter the renderer reads; a pair that
    /// drifts apart fails as its own case.
    /// </summary>
    public static TheoryData<string, ShaderParameter> GameShaderNames => new()
    {
        { GameAssets.HitShine, ShaderParameters.Flash },
        { GameAssets.HitShineColor, ShaderParameters.FlashColor },
        { GameAssets.FogOffset, ShaderParameters.FogOffset },
        { GameAssets.FogAxis, ShaderParameters.FogAxis },
        { GameAssets.FogScale, ShaderParameters.FogScale },
        { GameAssets.SkyTop, ShaderParameters.SkyTop },
        { GameAssets.SkyBottom, ShaderParameters.SkyBottom },
        { GameAssets.SkyUp, ShaderParameters.SkyUp },
        { GameAssets.SkyExponent, ShaderParameters.SkyExponent },
        { GameAssets.Vignette, ShaderParameters.Vignette },
        { GameAssets.VignetteSmoothness, ShaderParameters.VignetteSmoothness },
        { GameAssets.Contrast, ShaderParameters.Contrast },
        { GameAssets.Saturation, ShaderParameters.Saturation },
        { GameAssets.Brightness, ShaderParameters.Brightness },
        { GameAssets.Tint, ShaderParameters.Tint },
        { GameAssets.Temperature, ShaderParameters.Temperature },
        { GameAssets.VignetteColor, ShaderParameters.VignetteColor },
    };

    [Theory]
    [MemberData(nameof(GameShaderNames))]
    public void A_value_the_game_sets_under_its_own_name_is_the_one_the_renderer_reads(string gameName, ShaderParameter parameter)
    {
        using var host = new HeadlessHost();
        GameAssets.Register(32);
        // Written by the game's string and read back by the parameter's id; four different numbers
        // would show up a swapped component.
        ShaderGlobals.SetVector(gameName, new System.Numerics.Vector4(0.25f, 0.5f, 0.75f, 1f));

        Assert.Equal(gameName, parameter.Name);
        Assert.True(ShaderGlobals.TryGet(parameter.Id, out var read));
        Assert.Equal(new System.Numerics.Vector4(0.25f, 0.5f, 0.75f, 1f), read);
    }

    [Fact]
    public void Every_sound_is_found_by_name_audible_within_range_and_made_once()
    {
        GameAssets.Register(32);
        // Runs through both of the synthesiser's lists, so a sound added to either is checked too.
        foreach (var name in Synth.EffectNames.Concat(Synth.MusicNames))
        {
            var clip = Assets.Load<AudioClip>(name);
            Assert.NotNull(clip);
            // A second load gives the same instance, so a sound is not synthesised again each time
            // it is asked for.
            Assert.Same(clip, Assets.Load<AudioClip>(name));
            Assert.True(clip!.Length > 0.02f, name);
            Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
            // The largest absolute sample has to pass 0.5, since a silent clip would satisfy the
            // range check above.
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.5f, name);
        }
        Assert.Null(Assets.Load<AudioClip>("no such sound"));
    }

    [Theory]
    [InlineData(Synth.CalmMusic)]
    [InlineData(Synth.BattleMusic)]
    public void Music_loops_are_several_seconds_and_meet_quietly_at_the_seam(string name)
    {
        // Create is called directly, so nothing has to be registered first.
        var clip = Synth.Create(name);
        Assert.InRange(clip.Length, 4f, 20f);
        // A jump at the loop point would click each time the music wraps.
        Assert.True(MathF.Abs(clip.Samples[^1] - clip.Samples[0]) < 0.1f);
    }

    /// <summary>
    /// The message has to carry the unknown name, so a misspelling can be traced; loading an
    /// unknown name through Assets gives null instead.
    /// </summary>
    [Fact]
    public void An_unknown_sound_name_is_a_clear_error() =>
        Assert.Contains("nope", Assert.Throws<ArgumentException>(() => Synth.Create("nope")).Message);
}
