using Engine;
using Game.Tests.Scenes;
using Night;
using SDK;
using WinLose;

namespace Game.Tests.Monetisation;

/// <summary>Nights ended and their result panels closed, as a player would, for the advert tests.</summary>
public static class NightsPlayed
{
    private static T One<T>(GameSceneFixture f) where T : class => f.Host.World.FindFirst<T>(includeInactive: true)!;

    /// <summary>Ends a night one way or the other and waits for its panel.</summary>
    public static void EndNight(this GameSceneFixture f, bool won)
    {
        f.PlayOn(1f);
        NightController.StartNight();
        if (won) WinLoseManager.Win(); else WinLoseManager.Lose();
        f.PlayOn(LosePanelUI.OpenDelay + 0.1f);
    }

    /// <summary>The panel's own button: the plain reward.</summary>
    public static void ClosePanel(this GameSceneFixture f, bool won)
    {
        if (won) One<WinPanel>(f).Continue(); else One<LosePanelUI>(f).ResetGameButtonClick();
    }

    /// <summary>Puts away the upgrade cards of a level raised by a won night, as a pick does.</summary>
    public static void PickCards(this GameSceneFixture f)
    {
        if (f.Host.World.FindFirst<Upgrade.PlayerUpgrade>() is { IsOpen: true } cards) cards.DisableUpgradeCards();
    }

    /// <summary>
    /// Plays on for <paramref name="seconds"/> of game time. A won night raises the king's level, whose
    /// upgrade cards hold game time a moment later; a pick lets it go on.
    /// </summary>
    public static void PlayOn(this GameSceneFixture f, double seconds)
    {
        var until = Time.TimeSinceStartPrecise + seconds;
        for (var i = 0; i < 5000 && Time.TimeSinceStartPrecise < until; i++)
        {
            f.PickCards();
            f.Host.Step();
        }
    }

    /// <summary>Plays on through the interstitial's wait after a panel closed, up to the moment it is due.</summary>
    public static void WaitForTheShower(this GameSceneFixture f)
    {
        f.PlayOn(InterShower.DelaySeconds - 0.1);
        Assert.False(AdBreak.IsRunning);
        f.Host.Step(20);
    }
}
