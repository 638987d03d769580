/*
 * Runs a coin-earning program as a child process, kills it abruptly and reopens its store here to
 * see which balance survived. The child prints a balance per line, and the last one read is the
 * least the store must hold.
 */
using Coins;
using Engine.Persistence;

namespace Game.Tests.Progress;

public sealed class BalanceSurvivesKillTests : IDisposable
{
    private readonly KilledGame _game = new("coins");

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Coins_earned_before_the_game_is_killed_are_there_on_the_next_start()
    {
        using var child = _game.Start("CoinWriter.dll");

        var last = 0;
        try
        {
            while (last < 200)
            {
                var line = child.StandardOutput.ReadLine();
                // A null line means the output has ended, so the child quit before it was killed.
                if (line is null) Assert.Fail("the coin writer stopped early: " + child.StandardError.ReadToEnd());
                var balance = int.Parse(line);
                Assert.Equal(last + 1, balance);
                last = balance;
            }
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        // Balances already in the pipe were committed too.
        for (var line = child.StandardOutput.ReadLine(); line is not null; line = child.StandardOutput.ReadLine())
            if (int.TryParse(line, out var b)) last = b;

        // The store is opened after the child has exited, so the two processes never use the file
        // together.
        Prefs.OpenFile(_game.StoreFile);
        Assert.Null(Prefs.StartupNotice);
        // The coin being added when the kill came may have been committed without being printed.
        Assert.InRange(CoinData.PlayerCoinsCount, last, last + 1);
    }
}
