/*
 * Plays whole nights in the level-0 scene, from the start of the night through damage to a result,
 * a delayed panel, the payout, and then either repair or a reload of the scene. The constructor
 * buys the defences first and counts wins and losses through static events, which Dispose must
 * release. A lost night replaces the scene, so objects held from before it are stale and have to
 * be looked up again. Time moves only when a test steps the host, which lets delays be checked
 * just before and just after they run out.
 */
using Buildings;
using Buildings.Types;
using Coins;
using Engine;
using Engine.Persistence;
using Engine.UI;
using Game.Scenes;
using Game.Tests.Scenes;
using LevelManagment;
using Night;
using Player;
using Rewards;
using Units;
using WinLose;

namespace Game.Tests.Siege;

/// <summary>Nights of the real level-0 scene won and lost, with its walls and towers bought.</summary>
public sealed class NightResultTests : IDisposable
{
    private readonly GameSceneFixture _f;
    private int _won, _lost;
    private readonly Action _onWon, _onLost;

    public NightResultTests()
    {
        // The purchase runs as the fixture's set-up step. Three walls and one tower give the four
        // fences and four shooters that the long test counts.
        _f = new GameSceneFixture(setUp: () => DebugPrebuy.Apply("Wall:3,DefenceTower:1", LevelLoader.PathOf(0)));
        _onWon = () => _won++;
        _onLost = () => _lost++;
        WinLoseManager.GameWon += _onWon;
        WinLoseManager.GameLost += _onLost;
        _f.Host.Step(2);
    }

    public void Dispose()
    {
        WinLoseManager.GameWon -= _onWon;
        WinLoseManager.GameLost -= _onLost;
        _f.Dispose();
    }

    /// <summary>
    /// Searches afresh on every call and includes inactive objects, since closed panels are
    /// inactive and a reload swaps every object. A missing object comes back as null despite the
    /// null-forgiving mark.
    /// </summary>
    private T One<T>() where T : class => _f.Host.World.FindFirst<T>(includeInactive: true)!;

    private DestroyController Hall => One<Tower>().GetComponent<DestroyController>()!;

    [Fact]
    public void A_building_hit_off_screen_gets_one_marker_on_the_screen_s_edge()
    {
        var walls = new List<DestroyController>();
        _f.Host.World.FindAll(walls);
        // Leaves the fences that are bought, as one that is not bought is never initialised and
        // takes no damage.
        walls.RemoveAll(d => !d.IsFence || !d.IsInited);
        NightController.StartNight();
        walls[0].TakeDamage(1f);
        // The second hit on the same wall must reuse the first marker.
        walls[0].TakeDamage(1f);
        _f.Host.Step(2);
        var markers = One<UI.TakingDamageMarkersController>().Markers;
        var marker = Assert.Single(markers);
        Assert.True(marker.visual!.ActiveInHierarchy, "the marker of a building off screen is hidden");
        var at = marker.Transform.Position;
        var (w, h) = (_f.Host.Input.ScreenWidth, _f.Host.Input.ScreenHeight);
        // The edge is inset by 8% of the width and 20% of the height, with one pixel of tolerance.
        // On a screen 1000 wide, x has to be at most 81 or at least 919, unless y already lies on
        // its own edge.
        Assert.True(at.X <= w * 0.08f + 1f || at.X >= w * 0.92f - 1f || at.Y <= h * 0.2f + 1f || at.Y >= h * 0.8f - 1f, $"the marker stands at {at}, not on the edge");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_last_enemy_and_the_king_falling_in_one_frame_give_one_result_the_first_to_arrive(bool enemyFirst)
    {
        NightController.StartNight();
        if (enemyFirst) UnitContainer.RaiseBattleWon();
        PlayerHealthManager.RaisePlayerDead();
        if (!enemyFirst) UnitContainer.RaiseBattleWon();
        // A third cause, the fall of the hall, comes after the result is settled and must not add
        // a second one.
        Hall.TakeDamage(float.MaxValue);
        Assert.Equal(enemyFirst ? (1, 0) : (0, 1), (_won, _lost));
    }

    [Fact]
    public void The_win_panel_shows_a_second_after_the_win_and_the_lose_panel_two_seconds_after_the_loss()
    {
        var win = One<WinPanel>();
        var lose = One<LosePanelUI>();
        NightController.StartNight();
        WinLoseManager.Win();
        // The checks stand on both sides of the delay: closed at 0.95 s and open at 1.05 s. The
        // lose panel below is tested in the same way around two seconds.
        _f.Host.StepSeconds(0.95f);
        Assert.False(win.IsOpen);
        _f.Host.StepSeconds(0.1f);
        Assert.True(win.IsOpen);
        // Closes the win panel, so that the second night starts from a finished first one.
        win.Continue();

        NightController.StartNight();
        WinLoseManager.Lose();
        _f.Host.StepSeconds(1.95f);
        Assert.False(lose.IsOpen);
        _f.Host.StepSeconds(0.1f);
        Assert.True(lose.IsOpen);
        Assert.Equal(GiveCoin.CountOnLose.ToString(), lose.coinText!.Text);
        Assert.Equal(GiveCoin.CountOnLose, GiveCoin.GonnaGiveCoinCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lost_night_pays_half_or_with_the_video_all_and_the_scene_comes_back_five_frames_later_with_the_same_night(bool video)
    {
        // Not the starting night, so finding 4 after the reload shows that it was kept: a reset
        // would give 1 and a win 5.
        NightData.NightCount = 4;
        var full = GiveCoin.Count;
        // Held so that the reload can be recognised: a new scene has a different manager object.
        var manager = One<WinLoseManager>();
        NightController.StartNight();
        Hall.TakeDamage(Hall.StartHp);
        Assert.Equal(1, _lost);
        _f.Host.StepSeconds(LosePanelUI.OpenDelay + 0.1f);
        var panel = One<LosePanelUI>();
        Assert.True(panel.IsOpen);

        if (video)
        {
            // The video's offer pays, then closes the panel.
            One<LoseCoinReward>().RaiseOnRewarded();
            panel.Close();
        }
        else _f.Tap(panel.resetButton!);
        // The half is an integer division, so an odd reward loses its fraction: 25 would pay 12.
        Assert.Equal(video ? full : full / 2, CoinData.PlayerCoinsCount);
        Assert.Equal(0, GiveCoin.GonnaGiveCoinCount);

        // Stops two frames short of the reload, and the three steps below go one past it. With a
        // wait of five frames, that means the old scene after 3 and the new one after 6.
        _f.Host.Step(DataClearer.ReloadFrames - 2);
        Assert.Same(manager, One<WinLoseManager>());
        _f.Host.Step(3);
        Assert.NotSame(manager, One<WinLoseManager>());
        Assert.True(manager.IsDestroyed);
        Assert.Equal(4, NightData.NightCount);
        Assert.Equal(video ? full : full / 2, CoinData.PlayerCoinsCount);
        // A static flag, which would outlive the old scene if the reload did not clear it.
        Assert.False(WinLoseManager.EventHappened);
        Assert.Equal(Hall.StartHp, Hall.Hp);
    }

    [Fact]
    public void A_whole_night_won_then_one_lost_through_the_damage_path_keeps_the_store_right_after_each()
    {
        // Can be kept for both nights, because a win leaves the scene standing; after the loss the
        // button is looked up anew.
        var battle = One<UiBattleController>().startButton!;
        var walls = new List<DestroyController>();
        _f.Host.World.FindAll(walls);
        walls.RemoveAll(d => !d.IsFence || !d.IsInited);
        Assert.Equal(4, walls.Count);
        var shooters = new List<WallShooter>();
        _f.Host.World.FindAll(shooters, includeInactive: false);
        Assert.Equal(4, shooters.Count);

        // Night 1: a wall is hit and falls, the wave is beaten, the panel's button pays and repairs.
        _f.Tap(battle);
        Assert.All(shooters, s => Assert.True(s.IsFighting));
        // One wall falls and another is merely scratched, so the repair after the win is tested on
        // ruins and on a standing wall.
        walls[0].TakeDamage(walls[0].StartHp);
        walls[1].TakeDamage(1f);
        Assert.True(walls[0].IsFallen);
        var spawner = One<Units.Enemies.EnemySpawn.EnemySpawner>();
        Assert.True(_f.Host.StepUntil(() => spawner.Spawned.Count > 0, maxFrames: 300), "the wave never came out");
        _f.Host.StepSeconds(1f);
        // The king cannot fight yet: the wave falls through the enemies' own damage.
        foreach (var e in spawner.Spawned.ToList()) e.TakeDamage(e.MaxHealth + 1f);
        Assert.True(_f.Host.StepUntil(() => _won == 1, maxFrames: 120), "the last enemy's fall did not win the night");
        Assert.All(shooters, s => Assert.False(s.IsFighting));
        Assert.Equal(2, NightData.NightCount);
        _f.Host.StepSeconds(WinPanel.OpenDelay + 0.1f);
        // The night count has already moved on to 2 when the reward is worked out, hence the 2
        // here for the first night.
        Assert.Equal(GiveCoin.RewardFor(2, 1), GiveCoin.GonnaGiveCoinCount);
        _f.Tap(One<WinPanel>().continueButton!);
        // The payout is spread over frames, so the stored coins are compared only when nothing is
        // pending any more.
        Assert.True(_f.Host.StepUntil(() => GiveCoin.GonnaGiveCoinCount == 0 && GiveXp.GonnaGiveExpCount == 0, maxFrames: 600));
        Assert.Equal(GiveCoin.RewardFor(2, 1), CoinData.PlayerCoinsCount);
        var afterWin = CoinData.PlayerCoinsCount;
        Assert.All(walls, w => Assert.Equal(w.StartHp, w.Hp));
        Assert.False(walls[0].IsFallen);
        // The night's level is offered as an upgrade card first; picking it lets the game run on.
        if (One<global::Upgrade.PlayerUpgrade>() is { IsOpen: true } cards) cards.Offer()[0].Upgrade();

        // Night 2: the town hall falls.
        _f.Tap(battle);
        // Two halves of a float add up to exactly the whole, so the second hit fells the hall with
        // nothing left over.
        Hall.TakeDamage(Hall.StartHp * 0.5f);
        Hall.TakeDamage(Hall.StartHp * 0.5f);
        Assert.Equal(1, _lost);
        Assert.False(NightController.IsNight);
        Assert.All(shooters, s => Assert.False(s.IsFighting));
        _f.Host.StepSeconds(LosePanelUI.OpenDelay + 0.1f);
        // Read while the loss is still pending, because the tap below pays it out and sets the
        // pending amount to zero.
        var half = GiveCoin.CountOnLose;
        Assert.Equal(half, GiveCoin.GonnaGiveCoinCount);
        _f.Tap(One<LosePanelUI>().resetButton!);
        _f.Host.Step(DataClearer.ReloadFrames + 2);

        // The lost night is to be played again, so the count stays where the win left it.
        Assert.Equal(2, NightData.NightCount);
        Assert.Equal(afterWin + half, CoinData.PlayerCoinsCount);
        Assert.Equal(0, GiveCoin.GonnaGiveCoinCount);
        Assert.False(NightController.IsNight);
        Assert.True(One<UiBattleController>().startButton!.SceneObject.ActiveSelf);
        // The earlier list holds walls of the unloaded scene. Four standing fences in the new one
        // show that purchases were kept and damage was not.
        var standing = new List<DestroyController>();
        _f.Host.World.FindAll(standing);
        Assert.Equal(4, standing.Count(d => d.IsFence && d.IsInited && !d.IsFallen));
        Assert.False(Hall.IsFallen);
        Assert.Empty(_f.Logs.Messages(LogLevel.Error));
    }
}
