/*
 * Checks that PauseManager stops time while at least one named reason is held and restores the
 * chosen speed when the last one is released. The manager is static, so the fixture relies on each
 * new HeadlessHost starting it with no reasons held. State changes are collected in a list, which
 * lets a test check how many were raised as well as their order.
 */
using Engine;
using Utils;

namespace Game.Tests.Presentation;

public sealed class PauseManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<bool> _states = new();

    public PauseManagerTests() => PauseManager.StateChanged += _states.Add;

    public void Dispose()
    {
        // Removal works although this is a new delegate, because delegates with the same target
        // and method compare equal.
        PauseManager.StateChanged -= _states.Add;
        _host.Dispose();
    }

    /// <summary>
    /// Builds all orders of three reasons: 27 combinations, of which the filter keeps the 6 without
    /// a repeat.
    /// </summary>
    public static TheoryData<string[]> ReleaseOrders()
    {
        string[] reasons = ["pause menu", "settings", "upgrade cards"];
        var data = new TheoryData<string[]>();
        foreach (var a in reasons)
            foreach (var b in reasons)
                foreach (var c in reasons)
                    if (a != b && b != c && a != c) data.Add([a, b, c]);
        return data;
    }

    [Theory]
    [MemberData(nameof(ReleaseOrders))]
    public void Overlapping_pauses_keep_time_stopped_until_the_last_is_released_in_any_order_then_the_chosen_speed_returns(string[] releaseOrder)
    {
        PauseManager.TimeScale = 1.5f;
        PauseManager.Pause("pause menu");
        PauseManager.Pause("settings");
        PauseManager.Pause("upgrade cards");
        _host.Step(10);
        Assert.Equal(0f, Time.TimeSinceStart);

        // Time is checked before each release, so it must still be stopped when a single reason
        // remains.
        for (var i = 0; i < releaseOrder.Length; i++)
        {
            Assert.True(PauseManager.IsPaused);
            Assert.Equal(0f, Time.TimeScale);
            PauseManager.Resume(releaseOrder[i]);
            Assert.False(PauseManager.IsHeld(releaseOrder[i]));
        }

        Assert.False(PauseManager.IsPaused);
        Assert.Equal(1.5f, Time.TimeScale);
        // Three pauses and three releases raise just two changes, at the first hold and at the
        // last release.
        Assert.Equal([true, false], _states);
        _host.Step();
        Assert.True(Time.TimeSinceStart > 0f);
    }

    [Fact]
    public void A_speed_chosen_during_a_pause_waits_for_its_end_and_a_reason_is_held_once_however_often_taken()
    {
        PauseManager.Pause("settings");
        PauseManager.Pause("settings");
        PauseManager.TimeScale = 2f;
        // Time.TimeScale is the speed in force, while PauseManager.TimeScale is the chosen one,
        // kept aside until the pause ends.
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(2f, PauseManager.TimeScale);

        // Releasing a reason that is not held and pausing with an empty one both leave the held
        // reasons as they were.
        PauseManager.Resume("never held");
        PauseManager.Pause("");
        Assert.Equal(["settings"], PauseManager.Reasons);
        PauseManager.Resume("settings");

        Assert.False(PauseManager.IsPaused);
        Assert.Equal(2f, Time.TimeScale);
        Assert.Equal([true, false], _states);
    }

    [Fact]
    public void A_new_world_starts_with_nothing_held_whatever_the_last_one_left()
    {
        PauseManager.Pause("rewarded break");

        // Creating the second host clears the reason while the first host is still alive; nothing
        // resumes it by hand.
        using var next = new HeadlessHost();

        Assert.False(PauseManager.IsPaused);
        Assert.Empty(PauseManager.Reasons);
        next.Step();
        Assert.True(Time.TimeSinceStart > 0f);
    }
}
