/*
 * Plays the debug coin key against a live coin scene: pressing C launches a coin flight that
 * credits DebugCoinKey.Amount on landing if the static Allowed switch is on, and does nothing if
 * it is off.
 */
using Coins;
using Engine;

namespace Game.Tests.Progress;

public sealed class DebugCoinKeyTests : IDisposable
{
    private readonly CoinFlightFixture _f = new();

    public void Dispose()
    {
        // The switch is static and would otherwise stay on for tests that run later.
        DebugCoinKey.Allowed = false;
        _f.Dispose();
    }

    [Theory]
    [InlineData(true, DebugCoinKey.Amount)]
    [InlineData(false, 0)]
    public void The_debug_key_flies_coins_and_pays_them_on_arrival_only_when_allowed(bool allowed, int expected)
    {
        DebugCoinKey.Allowed = allowed;
        _f.Give.SceneObject.AddComponent<DebugCoinKey>().payout = _f.Give;
        _f.Host.Step();
        _f.Host.Input.Press(Key.C);
        _f.Host.Step();
        _f.Host.Input.Release(Key.C);
        // Nothing is paid while the coins are in the air, and the pending night reward is untouched.
        Assert.Equal(0, CoinData.PlayerCoinsCount);
        // The refused case waits just as long, so a late payment would show there too.
        _f.Host.Step(20);
        Assert.Equal(expected, CoinData.PlayerCoinsCount);
        Assert.Equal(0, GiveCoin.GonnaGiveCoinCount);
    }
}
