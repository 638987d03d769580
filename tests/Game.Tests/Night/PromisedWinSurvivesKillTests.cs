using Coins;
using Engine.Persistence;
using Game.Tests.Scenes;
using Night;

namespace Game.Tests.Night;

public sealed class PromisedWinSurvivesKillTests : IDisposable
{
    private readonly KilledGame _game = new("night");

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_game_killed_while_the_win_panel_is_open_pays_the_promised_night_once_on_the_next_start()
    {
        using (var child = _game.Start("NightWriter.dll"))
        {
            try
            {
                var line = child.StandardOutput.ReadLine();
                if (line != "opened") Assert.Fail($"the night writer said \"{line}\": " + child.StandardError.ReadToEnd());
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
        }

        var saved = _game.StoreFile;
        Prefs.OpenFile(saved);
        Assert.Null(Prefs.StartupNotice);
        // The won night is counted and its reward promised, none of it paid yet; the four stars of the level jumped at nightfall.
        Assert.Equal(2, NightData.NightCount);
        Assert.Equal(2800, GiveXp.GonnaGiveExpCount);
        Assert.Equal(28, GiveCoin.GonnaGiveCoinCount);
        Assert.Equal((1, 4), (ExpManager.PlayerLevel, ExpManager.PlayerExpCount));

        // The next start of the game: the fixture's fresh store is swapped for the one the killed game left.
        using (var f = new GameSceneFixture(setUp: () => Prefs.OpenFile(saved)))
            f.Host.Step(2);
        Prefs.OpenFile(saved);
        Assert.Equal((2, 4 + 2800 - 700), (ExpManager.PlayerLevel, ExpManager.PlayerExpCount));
        Assert.Equal(28, CoinData.PlayerCoinsCount);
        Assert.Equal(0, GiveXp.GonnaGiveExpCount);
        Assert.Equal(0, GiveCoin.GonnaGiveCoinCount);

        using (var f = new GameSceneFixture(setUp: () => Prefs.OpenFile(saved)))
            f.Host.Step(2);
        Prefs.OpenFile(saved);
        Assert.Equal((2, 2104), (ExpManager.PlayerLevel, ExpManager.PlayerExpCount));
        Assert.Equal(28, CoinData.PlayerCoinsCount);
    }
}
