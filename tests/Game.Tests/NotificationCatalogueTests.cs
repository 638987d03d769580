/*
 * Holds the game's notifications to one contract: handlers run in subscription order, removal
 * takes effect, an owner's raise reaches its own event, payloads arrive unchanged and raising
 * without listeners is harmless. Parameterless class-wide events are listed once in a table of
 * add, remove and raise delegates, which feeds both a theory and a test over all of them together.
 * Events with payloads and events of single instances have tests of their own, followed by checks
 * on upgrade keys and the night flag. Class-wide events outlive a test, so handlers added to them
 * are taken off again in finally blocks.
 */
using Buildings;
using Buildings.Types;
using Coins;
using Engine;
using LevelManagment;
using Night;
using Player;
using QuestSystem;
using Rewards;
using SDK;
using Tutorial;
using UI;
using Units;
using Units.Allies;
using Units.Enemies.EnemySpawn;
using Upgrade;
using Utils;
using WinLose;

namespace Game.Tests;

public class NotificationCatalogueTests
{
    /// <summary>A parameterless class-wide notification: how to add and remove a handler, and how its owner raises it.</summary>
    public sealed record Notification(string Name, Action<Action> Add, Action<Action> Remove, Action Raise)
    {
        /// <summary>
        /// A record would otherwise print its delegates too; the bare name keeps each theory case
        /// readable in the test results.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// C# lets code outside the declaring class only add to or remove from an event, so each entry
    /// wraps those two in lambdas and raises through the owner's own method. A new entry is picked
    /// up by both tests that read this table. Names must stay distinct, because the ownership test
    /// tells entries apart by name alone.
    /// </summary>
    private static readonly Notification[] All =
    [
        new("CoinData.CoinCountUpdated", h => CoinData.CoinCountUpdated += h, h => CoinData.CoinCountUpdated -= h, CoinData.RaiseCoinCountUpdated),
        new("ExpManager.LevelUpped", h => ExpManager.LevelUpped += h, h => ExpManager.LevelUpped -= h, ExpManager.RaiseLevelUpped),
        new("ExpManager.ExpAdded", h => ExpManager.ExpAdded += h, h => ExpManager.ExpAdded -= h, ExpManager.RaiseExpAdded),
        new("NightController.NightStarted", h => NightController.NightStarted += h, h => NightController.NightStarted -= h, NightController.RaiseNightStarted),
        new("NightController.NightEnded", h => NightController.NightEnded += h, h => NightController.NightEnded -= h, NightController.RaiseNightEnded),
        new("NightController.DayStarted", h => NightController.DayStarted += h, h => NightController.DayStarted -= h, NightController.RaiseDayStarted),
        new("NightController.NightSkipped", h => NightController.NightSkipped += h, h => NightController.NightSkipped -= h, NightController.RaiseNightSkipped),
        new("UiBattleController.StartButtonClicked", h => UiBattleController.StartButtonClicked += h, h => UiBattleController.StartButtonClicked -= h, UiBattleController.RaiseStartButtonClicked),
        new("WinLoseManager.GameWon", h => WinLoseManager.GameWon += h, h => WinLoseManager.GameWon -= h, WinLoseManager.RaiseGameWon),
        new("WinLoseManager.GameLost", h => WinLoseManager.GameLost += h, h => WinLoseManager.GameLost -= h, WinLoseManager.RaiseGameLost),
        new("WinLoseManager.TutorialCompleted", h => WinLoseManager.TutorialCompleted += h, h => WinLoseManager.TutorialCompleted -= h, WinLoseManager.RaiseTutorialCompleted),
        new("WinPanel.Opened", h => WinPanel.Opened += h, h => WinPanel.Opened -= h, WinPanel.RaiseOpened),
        new("WinPanel.Closed", h => WinPanel.Closed += h, h => WinPanel.Closed -= h, WinPanel.RaiseClosed),
        new("WinPanel.ClosedWithoutReward", h => WinPanel.ClosedWithoutReward += h, h => WinPanel.ClosedWithoutReward -= h, WinPanel.RaiseClosedWithoutReward),
        new("LosePanelUI.Opened", h => LosePanelUI.Opened += h, h => LosePanelUI.Opened -= h, LosePanelUI.RaiseOpened),
        new("LosePanelUI.Closed", h => LosePanelUI.Closed += h, h => LosePanelUI.Closed -= h, LosePanelUI.RaiseClosed),
        new("LosePanelUI.CloseWithoutReward", h => LosePanelUI.CloseWithoutReward += h, h => LosePanelUI.CloseWithoutReward -= h, LosePanelUI.RaiseCloseWithoutReward),
        new("PlayerHealthManager.PlayerDead", h => PlayerHealthManager.PlayerDead += h, h => PlayerHealthManager.PlayerDead -= h, PlayerHealthManager.RaisePlayerDead),
        new("UnitContainer.BattleWon", h => UnitContainer.BattleWon += h, h => UnitContainer.BattleWon -= h, UnitContainer.RaiseBattleWon),
        new("BottomMenu.Opened", h => BottomMenu.Opened += h, h => BottomMenu.Opened -= h, BottomMenu.RaiseOpened),
        new("BottomMenu.Closed", h => BottomMenu.Closed += h, h => BottomMenu.Closed -= h, BottomMenu.RaiseClosed),
        new("TutorialManager.Inited", h => TutorialManager.Inited += h, h => TutorialManager.Inited -= h, TutorialManager.RaiseInited),
        new("TutorialManager.TutorialCompleted", h => TutorialManager.TutorialCompleted += h, h => TutorialManager.TutorialCompleted -= h, TutorialManager.RaiseTutorialCompleted),
        new("QuestController.QuestUpdated", h => QuestController.QuestUpdated += h, h => QuestController.QuestUpdated -= h, QuestController.RaiseQuestUpdated),
        new("QuestController.QuestCompleted", h => QuestController.QuestCompleted += h, h => QuestController.QuestCompleted -= h, QuestController.RaiseQuestCompleted),
        new("QuestController.NextQuestStarted", h => QuestController.NextQuestStarted += h, h => QuestController.NextQuestStarted -= h, QuestController.RaiseNextQuestStarted),
        new("QuestController.NextQuestCompleted", h => QuestController.NextQuestCompleted += h, h => QuestController.NextQuestCompleted -= h, QuestController.RaiseNextQuestCompleted),
        new("QuestController.CompletedPressed", h => QuestController.CompletedPressed += h, h => QuestController.CompletedPressed -= h, QuestController.RaiseCompletedPressed),
        new("Upgrades.UpgradedStaticEvent", h => Upgrades.UpgradedStaticEvent += h, h => Upgrades.UpgradedStaticEvent -= h, Upgrades.RaiseUpgradedStaticEvent),
        new("AdsManager.Rewarded", h => AdsManager.Rewarded += h, h => AdsManager.Rewarded -= h, AdsManager.RaiseRewarded),
        new("AM_Analytics.OnSdkInited", h => AM_Analytics.OnSdkInited += h, h => AM_Analytics.OnSdkInited -= h, AM_Analytics.RaiseOnSdkInited),
        new("CameraController.CameraReturned", h => CameraController.CameraReturned += h, h => CameraController.CameraReturned -= h, CameraController.RaiseCameraReturned),
        new("LevelManager.OnNextLevel", h => LevelManager.OnNextLevel += h, h => LevelManager.OnNextLevel -= h, LevelManager.RaiseOnNextLevel),
    ];

    /// <summary>
    /// Gives one theory case per entry, so a broken notification fails under its own name and the
    /// others still run.
    /// </summary>
    public static TheoryData<Notification> Parameterless()
    {
        var data = new TheoryData<Notification>();
        foreach (var n in All) data.Add(n);
        return data;
    }

    /// <summary>
    /// Follows one notification through its whole life: raised with none of the test's handlers,
    /// with three subscriptions, with one taken away, and with none again. The three local handlers
    /// write to one shared list, so the list shows both who ran and in what order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Parameterless))]
    public void Handlers_run_in_subscription_order_twice_when_added_twice_and_never_after_removal(Notification n)
    {
        var calls = new List<string>();
        Action first = () => calls.Add("first");
        Action second = () => calls.Add("second");
        Action neverAdded = () => calls.Add("never");

        // Neither raising before anything is added here nor removing a handler that was never
        // added may throw.
        n.Raise();
        n.Remove(neverAdded);
        n.Add(first);
        n.Add(second);
        // The same delegate added a second time is a second subscription, not a replacement, so
        // the calls read first, second, first.
        n.Add(first);
        try
        {
            n.Raise();
            Assert.Equal(["first", "second", "first"], calls);

            calls.Clear();
            // Removing a delegate takes its last occurrence: first, second, first becomes first,
            // second. Taking the earliest instead would leave second, first, which the next
            // assertion tells apart.
            n.Remove(first);
            n.Raise();
            Assert.Equal(["first", "second"], calls);
        }
        finally
        {
            // Removed twice because it was added twice. When all went well one subscription is
            // already gone and the second call finds nothing, which does no harm; after a failed
            // assertion both may still be there and would run in later tests.
            n.Remove(first);
            n.Remove(first);
            n.Remove(second);
        }

        calls.Clear();
        // With every subscription of this test removed, the raise must add nothing to the list.
        n.Raise();
        Assert.Empty(calls);
    }

    /// <summary>
    /// Subscribes one handler to each entry, then raises the entries in turn. A handler writes the
    /// name being raised into its own slot, so at the end each slot must hold its own entry's name.
    /// If two owners had their raises swapped, the two slots would hold each other's names; a raise
    /// that reached no handler would leave null.
    /// </summary>
    [Fact]
    public void Each_owner_raises_only_its_own_notification()
    {
        var heard = new string?[All.Length];
        var handlers = new Action[All.Length];
        string? raised = null;
        for (var i = 0; i < All.Length; i++)
        {
            // The loop variable is shared by all the lambdas made in a for loop. Without this copy
            // each handler would see its final value, All.Length, and write past the end of the
            // array. The variable raised is shared on purpose, so that handlers see the name
            // current at the time of the call.
            var index = i;
            handlers[i] = () => heard[index] = raised;
            All[i].Add(handlers[i]);
        }
        try
        {
            foreach (var n in All)
            {
                // Set before the raise, since the handler reads it while the raise is running.
                raised = n.Name;
                n.Raise();
            }
            for (var i = 0; i < All.Length; i++) Assert.Equal(All[i].Name, heard[i]);
        }
        finally
        {
            // Removal needs a delegate equal to the one added, which is why the handlers were kept
            // in an array by the same index.
            for (var i = 0; i < All.Length; i++) All[i].Remove(handlers[i]);
        }
    }

    /// <summary>
    /// Every handler adds a tuple of its event's name and what it was given to one list. A single
    /// comparison then covers which events fired, in what order and with which objects.
    /// </summary>
    [Fact]
    public void Payload_notifications_pass_what_they_announce()
    {
        using var host = new HeadlessHost();
        var building = new SceneObject("Building").AddComponent<DestroyController>();
        var barrack = new SceneObject("Barrack").AddComponent<Barrack>();
        var portal = new SceneObject("Portal").Transform;
        var heard = new List<object>();
        // Handlers are held in variables because the finally block must remove the very delegates
        // that were added; a lambda written again there would not match.
        Action<DestroyController> onDamage = b => heard.Add(("TakingDamage", b));
        Action<DestroyController> onStopped = b => heard.Add(("TakingDamageStopped", b));
        Action<DestroyController> onDead = b => heard.Add(("OnStaticDead", b));
        Action<Barrack> onInited = b => heard.Add(("Inited", b));
        Action<Barrack> onSpawned = b => heard.Add(("Spawned", b));
        Action<bool, Transform> onSpawn = (boss, t) => heard.Add(("SpawnStarted", boss, t));
        DestroyController.TakingDamage += onDamage;
        DestroyController.TakingDamageStopped += onStopped;
        DestroyController.OnStaticDead += onDead;
        Barrack.Inited += onInited;
        AlliesSpawnerController.Spawned += onSpawned;
        EnemySpawner.SpawnStarted += onSpawn;
        try
        {
            DestroyController.RaiseTakingDamage(building);
            DestroyController.RaiseTakingDamageStopped(building);
            DestroyController.RaiseOnStaticDead(building);
            Barrack.RaiseInited(barrack);
            AlliesSpawnerController.RaiseSpawned(barrack);
            // The only payload of two values here: the boss flag and the portal's transform must
            // both arrive, the flag as true.
            EnemySpawner.RaiseSpawnStarted(true, portal);
        }
        finally
        {
            DestroyController.TakingDamage -= onDamage;
            DestroyController.TakingDamageStopped -= onStopped;
            DestroyController.OnStaticDead -= onDead;
            Barrack.Inited -= onInited;
            AlliesSpawnerController.Spawned -= onSpawned;
            EnemySpawner.SpawnStarted -= onSpawn;
        }

        Assert.Equal(
            new object[]
            {
                ("TakingDamage", building), ("TakingDamageStopped", building), ("OnStaticDead", building),
                ("Inited", barrack), ("Spawned", barrack), ("SpawnStarted", true, portal),
            },
            heard);
    }

    /// <summary>
    /// An event without handlers is null in C#, so a raise that invoked it unguarded would throw.
    /// The test asks for no exception and for nothing in the log.
    /// </summary>
    [Fact]
    public void Payload_notifications_without_subscribers_do_nothing()
    {
        using var host = new HeadlessHost();
        var building = new SceneObject("Building").AddComponent<DestroyController>();
        var barrack = new SceneObject("Barrack").AddComponent<Barrack>();

        // An error caught and logged on the way would not show as an exception, so the log is
        // watched as well. The sink is added after the objects are built, so messages from their
        // creation do not count.
        var log = new CapturingSink();
        Log.AddSink(log);
        try
        {
            var thrown = Record.Exception(() =>
            {
                DestroyController.RaiseTakingDamage(building);
                DestroyController.RaiseOnStaticDead(building);
                Barrack.RaiseInited(barrack);
                AlliesSpawnerController.RaiseSpawned(barrack);
                EnemySpawner.RaiseSpawnStarted(false, building.Transform);
            });

            Assert.Null(thrown);
            Assert.Empty(log.Entries);
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>
    /// Four objects each get a handler and only two are raised. The pairs share event names,
    /// OnRewarded and Upgraded, so if their handler lists were shared, raising speed would also add
    /// "health" and raising lose would add "win".
    /// </summary>
    [Fact]
    public void Instance_notifications_reach_only_the_handlers_of_that_instance()
    {
        using var host = new HeadlessHost();
        var win = new SceneObject("Win").AddComponent<WinCoinReward>();
        var lose = new SceneObject("Lose").AddComponent<LoseCoinReward>();
        var speed = new SceneObject("Speed").AddComponent<WalkSpeed>();
        var health = new SceneObject("Health").AddComponent<PlayerHealthUpgrade>();
        var heard = new List<string>();
        win.OnRewarded += () => heard.Add("win");
        lose.OnRewarded += () => heard.Add("lose");
        speed.Upgraded += () => heard.Add("speed");
        health.Upgraded += () => heard.Add("health");

        lose.RaiseOnRewarded();
        speed.RaiseUpgraded();

        Assert.Equal(["lose", "speed"], heard);
    }

    /// <summary>
    /// The component is added by its runtime type and read through the base class. The expected key
    /// is written out as text, so renaming a card's class without changing the text here fails the
    /// test.
    /// </summary>
    [Theory]
    [InlineData(typeof(WalkSpeed), "WalkSpeed")]
    [InlineData(typeof(PlayerHealthUpgrade), "PlayerHealthUpgrade")]
    [InlineData(typeof(ArrowDamage), "ArrowDamage")]
    [InlineData(typeof(ArrowSpeed), "ArrowSpeed")]
    public void Each_upgrade_card_is_keyed_by_its_own_class_name(Type card, string key)
    {
        using var host = new HeadlessHost();
        var upgrade = (Upgrades)new SceneObject(key).AddComponent(card);

        Assert.Equal(key, upgrade.Key);
    }

    [Fact]
    public void The_night_flag_is_cleared_when_a_night_controller_is_created()
    {
        using var host = new HeadlessHost();
        // Set to true first, so that the false found below can only come from creating the
        // controller. No step is run in between: adding the component must be enough.
        NightController.IsNight = true;

        var night = new SceneObject("Night");
        night.AddComponent<NightController>();

        Assert.False(NightController.IsNight);
        // Its class-wide subscriptions must not outlive this test.
        SceneObject.DestroyImmediate(night);
    }
}
