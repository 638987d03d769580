using Engine;
using Game.Tests.Scenes;
using Night;
using Player;
using Rewards;

namespace Game.Tests.Monetisation;

/// <summary>When the map pick-ups come and go: by day count for the day pick-ups, on game time for the timed one.</summary>
public sealed class PickupSpawnTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public PickupSpawnTests() => _f.Host.Step(2);

    public void Dispose() => _f.Dispose();

    private RewardsEnabler DayPickup(int minNight, int coolDown, int start)
    {
        var o = new SceneObject("TestDayPickup");
        var e = o.AddComponent<RewardsEnabler>();
        (e.minNight, e.nightCoolDown, e.startNightCount) = (minNight, coolDown, start);
        e.Initialize();
        return e;
    }

    private RandomPosEnabler TimedPickup(bool workInNight)
    {
        var o = new SceneObject("TestTimedPickup");
        var e = o.AddComponent<RandomPosEnabler>();
        (e.disactiveTime, e.activeTime, e.workInNight) = (10f, 5f, workInNight);
        e.Initialize();
        return e;
    }

    public static TheoryData<int, int, int, string> DaySchedules => new()
    {
        // minNight, cool-down, counter at start; then the days (by night number 1 to 9) it shows on.
        { 3, 2, 2, "3 6 9" },
        { 0, 0, 0, "1 2 3 4 5 6 7 8 9" },
        { 1, 2, 0, "3 6 9" },
        { 5, 1, 1, "5 7 9" },
        { 10, 0, 0, "" },
    };

    [Theory]
    [MemberData(nameof(DaySchedules))]
    public void A_day_pickup_shows_on_the_days_its_night_count_and_cool_down_allow(int minNight, int coolDown, int start, string days)
    {
        var pickup = DayPickup(minNight, coolDown, start);
        var shown = new List<int>();
        for (var night = 1; night <= 9; night++)
        {
            NightData.NightCount = night;
            NightController.RaiseNightStarted();
            Assert.False(pickup.SceneObject.ActiveSelf);
            NightController.RaiseDayStarted();
            _f.Host.Step(2);
            if (pickup.SceneObject.ActiveSelf)
            {
                shown.Add(night);
                var distance = System.Numerics.Vector3.Distance(pickup.Transform.Position, PlayerController.Pos);
                Assert.InRange(distance, pickup.minDistance, pickup.playerRange + 1f);
            }
            // Below its first night the counter does not move.
            if (night < minNight) Assert.Equal(start, pickup.NightsCount);
        }
        Assert.Equal(days, string.Join(' ', shown));
    }

    [Fact]
    public void A_day_pickup_claimed_or_overtaken_by_night_is_hidden_and_does_not_come_back_that_night()
    {
        var pickup = DayPickup(0, 0, 0);
        NightController.RaiseDayStarted();
        _f.Host.Step(2);
        Assert.True(pickup.SceneObject.ActiveSelf);
        pickup.DisableObject();
        Assert.False(pickup.SceneObject.ActiveSelf);

        // A night starting while it still looks for a place must not let it appear in the night.
        PlayerController.Pos = new System.Numerics.Vector3(1e6f, 0f, 1e6f);
        pickup.minDistance = float.MaxValue;
        NightController.RaiseDayStarted();
        NightController.StartNight();
        PlayerController.Pos = _f.KingPos;
        pickup.minDistance = 0f;
        _f.Host.Step(10);
        Assert.False(pickup.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Steps: "+N" and "-N" step N more game seconds and expect the pick-up shown or hidden then; "night"
    /// and "day" start one. Checks keep half a second or more from the moments the pick-up changes.
    /// </summary>
    public static TheoryData<bool, string> TimedSchedules => new()
    {
        // Hidden 10 s, shown 5 s, over and over.
        { false, "-9.5 +1 +3.5 -1.5 -9 +1" },
        // A night start hides it and waits afresh; its turn at night is skipped and the wait begins again.
        { false, "+10.5 night -0.1 -9.5 -1 -9 day -0.1 +1" },
        { true, "+10.5 night -0.1 -9.5 +1 +3.5 -1.5" },
        // A night in the middle of the hidden wait restarts it.
        { false, "-5 night day -9.5 +1" },
    };

    [Theory]
    [MemberData(nameof(TimedSchedules))]
    public void A_timed_pickup_follows_its_hidden_and_shown_times_in_game_time(bool workInNight, string steps)
    {
        var pickup = TimedPickup(workInNight);
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "night": NightController.StartNight(); break;
                case "day": NightController.EndNight(); break;
                default:
                    _f.Host.StepSeconds(MathF.Abs(float.Parse(step, System.Globalization.CultureInfo.InvariantCulture)));
                    Assert.True(step[0] == '+' == pickup.SceneObject.ActiveSelf, $"after {step} of \"{steps}\"");
                    break;
            }
        }
    }

    [Fact]
    public void A_claimed_timed_pickup_waits_its_full_hidden_time_again_and_a_delayed_hide_waits_longer()
    {
        var pickup = TimedPickup(false);
        _f.Host.StepSeconds(10.2f);
        Assert.True(pickup.SceneObject.ActiveSelf);
        pickup.DisableObject();
        _f.Host.StepSeconds(9.8f);
        Assert.False(pickup.SceneObject.ActiveSelf);
        _f.Host.StepSeconds(0.4f);
        Assert.True(pickup.SceneObject.ActiveSelf);

        pickup.DisableObject(20f);
        _f.Host.StepSeconds(29.8f);
        Assert.False(pickup.SceneObject.ActiveSelf);
        _f.Host.StepSeconds(0.4f);
        Assert.True(pickup.SceneObject.ActiveSelf);
    }
}
