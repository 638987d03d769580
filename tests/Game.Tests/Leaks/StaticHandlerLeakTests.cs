/*
 * Looks for class-wide state that keeps hold of a scene after it has gone. CountStaticHandlers
 * reads the static delegate fields of the watched assemblies by reflection; the tests take such a
 * count, reload the scene or destroy the injector, and compare it with a second count. Another
 * test searches the same assemblies for static fields that still point at destroyed engine
 * objects. Ride and ReloadActiveScene put the scene through real play between counts.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using DSystem;
using Engine;
using Engine.Persistence;
using Game.Scenes;
using Game.Tests.Scenes;
using SDK;

namespace Game.Tests.Leaks;

/// <summary>
/// Class-wide notifications outlive the scene that subscribed to them; a subscriber that forgets to
/// unsubscribe shows up as a handler list that grows with every load of the same scene.
/// </summary>
public class StaticHandlerLeakTests
{
    /// <summary>
    /// One type from each assembly is enough to name it; a type outside these two is not looked at.
    /// </summary>
    private static readonly Assembly[] Watched = [typeof(GameScenes).Assembly, typeof(MainInjector).Assembly];

    /// <summary>Handler count of every class-wide delegate field (event backing fields included).</summary>
    private static Dictionary<string, int> CountStaticHandlers()
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var assembly in Watched)
        foreach (var type in assembly.GetTypes())
        {
            // Compiler-made lambda caches fill in lazily on first use, which is not a subscription.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) || type.ContainsGenericParameters) continue;
            // Static fields of an open generic type cannot be read without type arguments, which
            // is why such types were passed over above. Private fields are included because the
            // delegate behind an event is private.
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
                var value = (Delegate?)field.GetValue(null);
                // An event with no subscriber holds null and counts as 0. The field behind a plain
                // event bears the event's name, so a key reads as type name, dot, event name.
                counts[$"{type.FullName}.{field.Name}"] = value?.GetInvocationList().Length ?? 0;
            }
        }
        return counts;
    }

    /// <summary>
    /// Presses at (640, 360), drags 80 pixels towards the given direction and holds for the given
    /// frames; (1, 0) ends at (720, 360). The closing distance check makes sure the input really
    /// moved the king, as a ride that did nothing would exercise no handlers.
    /// </summary>
    private static void Ride(GameSceneFixture f, Vector2 towards, int frames)
    {
        var start = f.KingPos;
        var press = new Vector2(640f, 360f);
        f.Host.Input.PointerPosition = press;
        f.Host.Input.PointerDown = true;
        f.Host.Step();
        f.Host.Input.PointerPosition = press + towards * 80f;
        f.Host.Step(frames);
        f.Host.Input.PointerDown = false;
        f.Host.Step();
        Assert.True(Vector3.Distance(start, f.KingPos) > 1f, $"the king did not ride from {start}");
    }

    private static void ReloadActiveScene(GameSceneFixture f)
    {
        var index = SceneManager.ActiveScene.BuildIndex;
        Assert.True(SceneManager.LoadScene(index));
        // The frames give the load time to finish, and the new scene time to subscribe, before
        // handlers are counted.
        f.Host.Step(5);
        Assert.Equal(index, SceneManager.ActiveScene.BuildIndex);
    }

    private static void AssertSameCounts(Dictionary<string, int> expected, Dictionary<string, int> actual, string when)
    {
        // Any difference is reported, a lost handler as well as an added one. The keys come from
        // the same types in both counts, so going through the expected ones covers them all.
        var grown = expected
            .Where(e => actual.GetValueOrDefault(e.Key) != e.Value)
            .Select(e => $"{e.Key}: {e.Value} -> {actual.GetValueOrDefault(e.Key)}")
            .ToList();
        Assert.True(grown.Count == 0, $"class-wide handlers changed {when}:\n" + string.Join("\n", grown));
    }

    [Fact]
    public void Reloading_the_game_scene_leaves_every_class_wide_handler_list_as_the_first_load_left_it()
    {
        Prefs.UseMemory();
        try
        {
            // Through the loading scene, so the injector and its systems exist as in play.
            using var f = new GameSceneFixture(throughLoading: true);
            Assert.True(f.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == GameScenes.Main, maxFrames: 60));
            f.Host.Step(10);
            Ride(f, new Vector2(1f, 0f), 30);
            // Counted after a ride, so handlers that are first added during play belong to the
            // baseline too.
            var afterFirstLoad = CountStaticHandlers();
            var kingBefore = f.King;

            // The game's own subscribers must be in the lists, or the comparison would prove nothing.
            Assert.True(afterFirstLoad.Values.Sum() > 0, "no class-wide handler at all after the first load");

            ReloadActiveScene(f);
            // Proves the scene was really replaced; had the old king lived on, equal counts would
            // say nothing about unsubscribing.
            Assert.True(kingBefore.IsDestroyed);
            Ride(f, new Vector2(0f, 1f), 30);
            AssertSameCounts(afterFirstLoad, CountStaticHandlers(), "after one reload");

            ReloadActiveScene(f);
            Ride(f, new Vector2(-1f, 0f), 30);
            AssertSameCounts(afterFirstLoad, CountStaticHandlers(), "after two reloads");

            Assert.Empty(f.Logs.Messages(LogLevel.Error));
        }
        finally
        {
            Prefs.UseMemory();
        }
    }

    [Fact]
    public void Leaving_the_game_scene_leaves_no_class_wide_reference_to_one_of_its_objects()
    {
        Prefs.UseMemory();
        using var f = new GameSceneFixture();
        f.Host.Step(10);
        f.Host.World.Scenes.LoadNow(GameScenes.CutScene);
        f.Host.Step(2);

        var dead = new List<string>();
        foreach (var assembly in Watched)
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) || type.ContainsGenericParameters) continue;
            // The type pattern tests the reference itself, so an object that is destroyed but
            // still referenced matches, while a field set to null does not.
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(EngineObject).IsAssignableFrom(field.FieldType) && field.GetValue(null) is EngineObject { IsDestroyed: true })
                    dead.Add($"{type.FullName}.{field.Name}");
        }
        Assert.True(dead.Count == 0, "class-wide references to destroyed objects:\n" + string.Join("\n", dead));
    }

    [Fact]
    public void The_reward_system_takes_its_payout_handler_with_it_when_its_injector_goes()
    {
        Prefs.UseMemory();
        using var f = new GameSceneFixture(throughLoading: true);
        var injector = MainInjector.Instance!;
        Assert.True(injector.IsRegistered(typeof(RewardController)));
        // The key is built from the names in code, so renaming the event breaks the build instead
        // of missing the entry.
        var before = CountStaticHandlers()[$"{typeof(AdsManager).FullName}.{nameof(AdsManager.Rewarded)}"];
        Assert.True(before >= 1);

        SceneObject.Destroy(injector.SceneObject);
        f.Host.Step();

        var after = CountStaticHandlers()[$"{typeof(AdsManager).FullName}.{nameof(AdsManager.Rewarded)}"];
        // Only one handler may go: others may listen to the same event, so the result is compared
        // with the earlier count and not with 0.
        Assert.Equal(before - 1, after);
    }
}
