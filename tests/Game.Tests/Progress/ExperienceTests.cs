/*
 * Drives the player's experience from gain to level-up, both by direct AddExp calls and through
 * the win panel, the win ad, star flights and the developer key. The level, the experience and the
 * promised amount live in the saved store, so they outlast a restart made with
 * ExpFixture.StartGame, while the in-memory store keeps them off the disk. A won night is first
 * promised in GiveXp.GonnaGiveExpCount and credited when its stars land, so the tests step frames
 * between raising an event and checking the totals. The static events are recorded in order as
 * text, with the values seen at that moment.
 */
using Coins;
using Engine;
using Engine.UI;
using Progress;
using WinLose;

namespace Game.Tests.Progress;

public sealed class ExperienceTests : IDisposable
{
    private readonly ExpFixture _f = new();
    private readonly List<string> _heard = new();
    /// <summary>
    /// Kept in fields because unsubscribing needs the same delegates that were subscribed; the
    /// events are static and would otherwise hold on to this finished test.
    /// </summary>
    private readonly Action _levelUpped, _expAdded;

    public ExperienceTests()
    {
        _levelUpped = () => _heard.Add($"LevelUpped {ExpManager.PlayerLevel}/{ExpManager.PlayerExpCount}");
        _expAdded = () => _heard.Add($"ExpAdded {ExpManager.PlayerLevel}/{ExpManager.PlayerExpCount}");
        ExpManager.LevelUpped += _levelUpped;
        ExpManager.ExpAdded += _expAdded;
        // The first frame lets the scene start up; whatever it announces is then dropped, so
        // _heard holds only what the test itself causes.
        _f.Host.Step();
        _heard.Clear();
    }

    public void Dispose()
    {
        ExpManager.DevKeyAllowed = false;
        ExpManager.LevelUpped -= _levelUpped;
        ExpManager.ExpAdded -= _expAdded;
        _f.Dispose();
    }

    /// <summary>
    /// Writes the saved values directly, past AddExp, so setting the scene neither levels up nor
    /// adds to _heard.
    /// </summary>
    private static void At(int level, int exp)
    {
        PrefsKeys.PlayerLevel.Write(level);
        PrefsKeys.PlayerExp.Write(exp);
    }

    [Theory]
    [InlineData(1, 700, 2800)]
    [InlineData(2, 2122, 4138)]
    [InlineData(3, 4060, 5421)]
    [InlineData(4, 6433, 6670)]
    [InlineData(5, 9193, 7894)]
    [InlineData(6, 12307, null)]
    [InlineData(7, 15749, null)]
    [InlineData(8, 19500, null)]
    [InlineData(9, 23544, null)]
    [InlineData(10, 27868, 13776)]
    [InlineData(15, 53314, null)]
    [InlineData(20, 84478, 24907)]
    // A damaged store: levels below the first count as the first, never as a power of a negative number.
    [InlineData(0, 700, 2800)]
    [InlineData(-3, 700, 2800)]
    public void The_requirement_and_the_win_experience_of_a_level(int level, int requirement, int? win)
    {
        PrefsKeys.PlayerLevel.Write(level);
        Assert.Equal(requirement, ExpManager.StarsToNextLevel);
        // Rows with null check the requirement only.
        if (win is { } w) Assert.Equal(w, GiveXp.Count);
    }

    [Fact]
    public void Huge_levels_saturate_instead_of_wrapping()
    {
        Assert.Equal(int.MaxValue, ExpManager.RequirementFor(int.MaxValue));
        Assert.Equal(int.MaxValue, GiveXp.CountFor(int.MaxValue));
        // The plain sum would pass int.MaxValue by 90 and turn negative. It is held at
        // int.MaxValue instead, and level 3's requirement of 4060 is then taken off.
        At(3, int.MaxValue - 10);
        ExpManager.AddExp(100, false);
        Assert.Equal(4, ExpManager.PlayerLevel);
        Assert.Equal(int.MaxValue - 4060, ExpManager.PlayerExpCount);
    }

    [Theory]
    // A won night from nothing: one level-up, and the rest waits even though it nearly fills level 2.
    [InlineData(1, 0, 2800, 2, 2100)]
    [InlineData(1, 699, 1, 2, 0)]
    [InlineData(1, 698, 1, 1, 699)]
    // Enough for two levels still gives one; the next gain gives the next.
    [InlineData(1, 0, 5000, 2, 4300)]
    [InlineData(1, 0, 0, 1, 0)]
    public void One_gain_levels_up_at_most_once(int level, int exp, int gain, int endLevel, int endExp)
    {
        At(level, exp);
        ExpManager.AddExp(gain, true);
        Assert.Equal((endLevel, endExp), (ExpManager.PlayerLevel, ExpManager.PlayerExpCount));
        // A level-up is announced before the gain, and both listeners already see the final
        // values: 2800 from nothing gives "LevelUpped 2/2100", then "ExpAdded 2/2100".
        string[] expected = endLevel > level
            ? [$"LevelUpped {endLevel}/{endExp}", $"ExpAdded {endLevel}/{endExp}"]
            : [$"ExpAdded {endLevel}/{endExp}"];
        Assert.Equal(expected, _heard);
    }

    [Fact]
    public void A_negative_gain_is_refused_with_an_error_and_announces_nothing()
    {
        At(2, 50);
        // A refused gain leaves the store as it was, so level 2 with 50 must come back unchanged.
        ExpManager.AddExp(-5, true);
        Assert.Equal((2, 50), (ExpManager.PlayerLevel, ExpManager.PlayerExpCount));
        Assert.Empty(_heard);
        Assert.Contains(CoinData.NegativeCountError, _f.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_counter_shows_level_experience_and_requirement_and_the_bar_slides_to_the_new_value()
    {
        ExpManager.AddExp(2800, true);
        // The slider takes SliderSeconds to reach its value, so the check waits a little past
        // that.
        _f.Host.StepSeconds(ExpManager.SliderSeconds + 0.1f);
        var m = _f.Manager;
        Assert.Equal("2", m.levelText!.Text);
        Assert.Equal("2100/2122", m.starCountText!.Text);
        Assert.Equal(2122f, m.mySlider!.MaxValue);
        Assert.Equal(2100f, m.mySlider.Value, 0.01f);
        // The punch has settled back to the icon's rest size.
        Assert.Equal(1f, m.starUITransform!.LocalScale.X, 0.001f);
        // A display, not a control.
        Assert.False(m.mySlider.Interactable);
    }

    [Fact]
    public void A_broken_format_from_the_designer_still_shows_the_count()
    {
        // Index 7 has no argument, so string.Format throws on this text; the counter must still
        // come out in its plain "have/need" form.
        _f.Manager.starCountFormat = "{0} of {7}";
        ExpManager.AddExp(10, false);
        Assert.Equal("10/700", _f.Manager.starCountText!.Text);
    }

    [Fact]
    public void A_won_night_is_promised_when_the_panel_opens_and_paid_when_the_stars_land()
    {
        WinPanel.RaiseOpened();
        Assert.Equal(2800, GiveXp.GonnaGiveExpCount);

        WinPanel.RaiseClosed();
        // Two frames are too few for any star to land: the experience is still unpaid and the
        // promise must stand, as it is what a restart would pay from.
        _f.Host.Step(2);
        Assert.Equal((1, 0), (ExpManager.PlayerLevel, ExpManager.PlayerExpCount));
        Assert.Equal(2800, GiveXp.GonnaGiveExpCount);

        // The 2800 lands on level 1, 700 of it buys level 2 and 2100 remains.
        _f.Host.Step(ExpFixture.FlightFrames);
        Assert.Equal((2, 2100), (ExpManager.PlayerLevel, ExpManager.PlayerExpCount));
        Assert.Equal(0, GiveXp.GonnaGiveExpCount);
        Assert.Single(_heard, h => h.StartsWith("LevelUpped"));
    }

    [Fact]
    public void With_the_win_video_two_flights_each_pay_the_nights_experience_and_leave_nothing_pending()
    {
        WinPanel.RaiseOpened();
        // The video closes the panel and pays its offer.
        WinPanel.RaiseClosed();
        _f.WinAd.RaiseOnRewarded();
        // The video adds a second promise of 2800 on top of the first, before either flight has
        // landed.
        Assert.Equal(2 * 2800, GiveXp.GonnaGiveExpCount);

        // The first landing gives level 2 with 2100; the second makes 4900, which covers the 2122
        // for level 3.
        _f.Host.Step(ExpFixture.FlightFrames);
        Assert.Equal(0, GiveXp.GonnaGiveExpCount);
        // 5600 from level 1: 700 to level 2, 2122 to level 3 (one level-up per landing), 2778 left.
        Assert.Equal((3, 5600 - 700 - 2122), (ExpManager.PlayerLevel, ExpManager.PlayerExpCount));
    }

    [Fact]
    public void Stars_cut_short_by_closing_the_game_are_paid_once_on_the_next_start()
    {
        WinPanel.RaiseOpened();
        WinPanel.RaiseClosed();
        _f.Host.Step(2);

        // Unloads the scene in mid-flight and starts a new world on the same store, so only the
        // saved promise can bring the experience back.
        _f.StartGame();
        _f.Host.Step();
        Assert.Equal((2, 2100), (ExpManager.PlayerLevel, ExpManager.PlayerExpCount));
        Assert.Equal(0, GiveXp.GonnaGiveExpCount);

        // A second restart shows that paying also cleared the promise; a promise left behind would
        // be credited again here.
        _f.StartGame();
        _f.Host.Step(ExpFixture.FlightFrames);
        Assert.Equal((2, 2100), (ExpManager.PlayerLevel, ExpManager.PlayerExpCount));
    }

    [Fact]
    public void Stars_sent_from_a_screen_point_credit_their_experience_when_they_land_and_none_asked_for_credit_at_once()
    {
        var spawner = StarsUISpawner.Instance!;
        // The 50 is the worth of the whole flight of five stars, not of each star.
        spawner.SpawnStarsScreenPos(new System.Numerics.Vector2(0, 720), 50, 5);
        _f.Host.Step(2);
        Assert.Equal(0, ExpManager.PlayerExpCount);
        _f.Host.Step(ExpFixture.FlightFrames);
        Assert.Equal(50, ExpManager.PlayerExpCount);

        // With no stars there is no landing to wait for, so the 7 is credited inside the call,
        // without a frame in between.
        spawner.SpawnStars(System.Numerics.Vector3.Zero, 7, 0);
        Assert.Equal(57, ExpManager.PlayerExpCount);
    }

    [Theory]
    [InlineData(true, 3 * 200)]
    [InlineData(false, 0)]
    public void Holding_the_experience_key_adds_a_hundred_per_level_every_frame_only_when_allowed(bool allowed, int expected)
    {
        ExpManager.DevKeyAllowed = allowed;
        At(2, 0);
        _f.Host.Input.Press(Key.F);
        // Three held frames at level 2 give 3 * 200 = 600, below the 2122 needed, so the level and
        // with it the gain per frame stay put.
        _f.Host.Step(3);
        _f.Host.Input.Release(Key.F);
        // Two frames after the release show that the gain stops with the key.
        _f.Host.Step(2);
        Assert.Equal((2, expected), (ExpManager.PlayerLevel, ExpManager.PlayerExpCount));
    }
}
