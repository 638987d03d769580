/*
 * Checks the static coin, night and level helpers against the preference store beneath them:
 * defaults, limits, refusals, key names and the order of change and announcement. The constructor
 * installs an empty in-memory store, a log sink and a counter on CoinCountUpdated. Dispose must
 * remove the sink and the handler, since both hang on static members and would outlive the test.
 */
using Engine.Persistence;
using Coins;
using Engine;
using LevelManagment;
using Night;
using Progress;

namespace Game.Tests.Progress;

public sealed class CoinDataTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingSink _logs = new();
    private int _updates;

    public CoinDataTests()
    {
        Prefs.UseMemory();
        Log.AddSink(_logs);
        CoinData.CoinCountUpdated += Count;
    }

    public void Dispose()
    {
        CoinData.CoinCountUpdated -= Count;
        Log.RemoveSink(_logs);
        Prefs.UseMemory();
        _host.Dispose();
    }

    private void Count() => _updates++;

    [Fact]
    public void A_fresh_store_reads_the_start_of_the_game()
    {
        // Night and player level begin at 1, whereas coins and the current level begin at 0.
        Assert.Equal(0, CoinData.PlayerCoinsCount);
        Assert.Equal(1, NightData.NightCount);
        Assert.Equal(0, LevelData.CurrentLevel);
        Assert.Equal(1, PrefsKeys.PlayerLevel.Read());
        Assert.True(PrefsKeys.Vibration.Read());
        Assert.Equal(0f, PrefsKeys.MusicVolume.Read());
    }

    [Fact]
    public void Balance_is_read_through_so_a_write_by_anyone_is_seen_at_once()
    {
        CoinData.AddPlayerCoin(40);
        Assert.Equal(40, PrefsKeys.PlayerCoins.Read());
        // This write goes round CoinData, so a balance cached there would still read 40.
        PrefsKeys.PlayerCoins.Write(7);
        Assert.Equal(7, CoinData.PlayerCoinsCount);
    }

    public enum Operation { Add, Subtract, Set }

    /// <summary>
    /// int.MinValue has no positive counterpart in an int, so it covers the far end of the refused
    /// range.
    /// </summary>
    [Theory]
    [InlineData(Operation.Add, -5)]
    [InlineData(Operation.Subtract, -5)]
    [InlineData(Operation.Set, -1)]
    [InlineData(Operation.Add, int.MinValue)]
    public void Negative_amounts_are_refused_with_the_error_and_change_nothing(Operation operation, int amount)
    {
        CoinData.SetPlayerCoin(30);
        // Setting the 30 coins announces too, so the counter is cleared before the refused call.
        _updates = 0;
        switch (operation)
        {
            case Operation.Add: CoinData.AddPlayerCoin(amount); break;
            case Operation.Subtract: CoinData.SubtractPlayerCoin(amount); break;
            default: CoinData.SetPlayerCoin(amount); break;
        }
        Assert.Equal(30, CoinData.PlayerCoinsCount);
        Assert.Equal(0, _updates);
        // One message exactly: a refused call reports once and does not go on to the store.
        Assert.Equal(["Count cannot be Negative"], _logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Adding_nothing_still_announces()
    {
        CoinData.AddPlayerCoin(0);
        Assert.Equal(1, _updates);
        Assert.Equal(0, CoinData.PlayerCoinsCount);
    }

    [Fact]
    public void The_announcement_comes_after_the_balance_changed()
    {
        var seen = new List<int>();
        // Reads the balance from inside the handler, so an announcement sent too early would
        // record the old value. Expected are 0 + 10 = 10, 10 - 4 = 6, then 100.
        void Read() => seen.Add(CoinData.PlayerCoinsCount);
        CoinData.CoinCountUpdated += Read;
        try
        {
            CoinData.AddPlayerCoin(10);
            CoinData.SubtractPlayerCoin(4);
            CoinData.SetPlayerCoin(100);
        }
        finally { CoinData.CoinCountUpdated -= Read; }
        Assert.Equal([10, 6, 100], seen);
    }

    [Fact]
    public void Spending_does_not_check_the_balance_yet_it_never_reads_below_zero_and_a_huge_gain_does_not_wrap()
    {
        // 0 - 5 is held at 0.
        CoinData.SubtractPlayerCoin(5);
        Assert.Equal(0, CoinData.PlayerCoinsCount);

        CoinData.SetPlayerCoin(int.MaxValue - 1);
        // The plain sum is 8 above the int range and would wrap to a negative number; the balance
        // stops at int.MaxValue.
        CoinData.AddPlayerCoin(10);
        Assert.Equal(int.MaxValue, CoinData.PlayerCoinsCount);
    }

    [Fact]
    public void Night_and_level_helpers_write_through()
    {
        // Counting starts at 1: two nights give 3, one back gives 2, and a reset returns to 1, not
        // 0.
        NightData.AddNight();
        NightData.AddNight();
        Assert.Equal(3, PrefsKeys.NightCount.Read());
        NightData.SubtractNight();
        Assert.Equal(2, NightData.NightCount);
        NightData.ResetNight();
        Assert.Equal(1, NightData.NightCount);

        LevelData.NextLevel();
        Assert.Equal(1, PrefsKeys.CurrentLevel.Read());
    }

    [Fact]
    public void Building_keys_append_the_id_without_a_separator()
    {
        const string id = "0f8fad5b-d9cb-469f-a165-70867728950e";
        Assert.Equal("BuildingLevel" + id, PrefsKeys.BuildingLevel(id).Name);
        PrefsKeys.BuildingBought(id).Write(true);
        // Quest takes the full key name and reads an int, so it sees the same entry as the bool
        // key, where true is stored as 1.
        Assert.Equal(1, PrefsKeys.Quest("BuildingBought" + id).Read());
        Assert.False(PrefsKeys.BuildingBought("other").Read());
    }

    [Fact]
    public void A_switch_counts_only_one_as_on()
    {
        // Written as an int under the switch's own name; 2 is non-zero and still reads as off.
        PrefsKeys.Quest("Vibration").Write(2);
        Assert.False(PrefsKeys.Vibration.Read());
    }
}
