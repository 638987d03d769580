using System.Numerics;
using Buildings;
using Buildings.Types;
using Coins;
using Engine;
using Engine.UI;
using Game.Scenes;
using Night;
using Player;
using UI;
using Units;
using Units.Enemies.EnemySpawn;
using Upgrade;
using Upgrade.BuildingsUpgradeSystem;
using WinLose;

namespace App.Simulation;

/// <summary>The scripted player could not get on: what he waited for and what the game showed.</summary>
public sealed class SimulationStuckException(string message) : Exception(message);

/// <summary>
/// Plays the game scene as a player at the window would: it looks at what the game shows and answers
/// with the pointer, the keys and the wheel only, through the same input frame the window fills. It
/// never calls the game behind its UI, so a button that cannot be reached stalls it as it would a
/// player, and that is reported as stuck instead of waited out.
/// </summary>
public sealed class ScriptedPlayer
{
    public const float FrameTime = 1f / 60f;

    /// <summary>A night that lasts longer than this in game time has stalled (the longest real ones take a few minutes).</summary>
    public const float NightLimitSeconds = 900f;
    /// <summary>Anything a day waits for (a panel to open, coins to land, a scene to load) comes well within this, in real seconds of the game.</summary>
    public const float WaitLimitSeconds = 60f;
    /// <summary>Purchases in one morning beyond which the strategy is taken to be looping on one that never goes through.</summary>
    public const int MorningLimit = 200;

    private readonly FrameLoop _loop;
    private readonly ScriptedInput _input = new();
    private readonly Strategy _strategy;
    private readonly List<Offer> _offers = new();
    private readonly List<string> _boughtToday = new();
    private int _lastCoins;
    private int _earned, _spent;
    private long _frames;

    public ScriptedPlayer(FrameLoop loop, Strategy strategy)
    {
        _loop = loop;
        _strategy = strategy;
        _loop.InputSource = _input;
    }

    public long Frames => _frames;

    private World World => _loop.World;
    private double UnscaledSeconds => World.Time.UnscaledTicks / (double)TimeSpan.TicksPerSecond;
    private double GameSeconds => World.Time.ScaledTicks / (double)TimeSpan.TicksPerSecond;

    private readonly Dictionary<Type, Component> _found = new();

    /// <summary>The scene's one component of a kind, remembered until it goes: a search walks the whole scene.</summary>
    private T? Find<T>() where T : class
    {
        if (_found.TryGetValue(typeof(T), out var c) && !c.IsDestroyed) return c as T;
        var t = World.FindFirst<T>(includeInactive: true);
        if (t is Component found) _found[typeof(T)] = found;
        else _found.Remove(typeof(T));
        return t;
    }

    // ---- frames and waiting ----

    private void Frame()
    {
        _loop.RunFrame(FrameTime);
        _frames++;
        var coins = CoinData.PlayerCoinsCount;
        if (coins > _lastCoins) _earned += coins - _lastCoins;
        else _spent += _lastCoins - coins;
        _lastCoins = coins;
    }

    private void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    private void WaitSeconds(float seconds)
    {
        var end = UnscaledSeconds + seconds;
        while (UnscaledSeconds < end) Frame();
    }

    /// <summary>Steps until <paramref name="done"/> holds, answering the panels that may come up meanwhile; stuck after the limit.</summary>
    private void WaitUntil(Func<bool> done, string what, float limit = WaitLimitSeconds, bool answerPanels = true)
    {
        var end = UnscaledSeconds + limit;
        while (!done())
        {
            if (UnscaledSeconds > end) throw Stuck($"waited {limit:0} s for {what}");
            // What covers the game by itself is answered whatever is awaited; other panels only when asked.
            if (answerPanels ? AnswerPanels() : AnswerCovers()) continue;
            Frame();
        }
    }

    private SimulationStuckException Stuck(string what)
    {
        var scene = World.Scenes.ActiveScene;
        var panels = OpenPanels.Top?.Root.Name ?? "";
        return new SimulationStuckException(
            $"The scripted player is stuck: {what} (scene {scene.Name}, night {NightData.NightCount}, {(NightController.IsNight ? "at night" : "by day")}, "
            + $"top panel: {(panels.Length == 0 ? "none" : panels)}, paused: {Utils.PauseManager.IsPaused}, frame {_frames}).");
    }

    // ---- input: the pointer, the keys and the wheel ----

    private static Vector2 Centre(UiRect r) => new(r.XMin + r.Width / 2f, r.YMin + r.Height / 2f);

    /// <summary>Scrolls the button's row with the wheel until the button is in its view.</summary>
    private void ScrollIntoView(Button button)
    {
        ScrollView? view = null;
        for (var t = button.Transform.Parent; t is not null && view is null; t = t.Parent) view = t.SceneObject.GetComponent<ScrollView>();
        if (view is null) return;
        for (var notch = 0; notch < 200; notch++)
        {
            // Whatever came up over the row meanwhile is answered first.
            if (AnswerCovers()) continue;
            var v = view.RectTransform.ScreenRect;
            var r = button.RectTransform.ScreenRect;
            float direction;
            if (view.Horizontal && r.XMax > v.XMax + 0.5f) direction = -1f;
            else if (view.Horizontal && r.XMin < v.XMin - 0.5f) direction = 1f;
            else if (view.Vertical && r.YMin < v.YMin - 0.5f) direction = -1f;
            else if (view.Vertical && r.YMax > v.YMax + 0.5f) direction = 1f;
            else return;
            _input.PointerPosition = Centre(v);
            _input.Scroll(direction);
            Frame();
        }
        throw Stuck($"the wheel did not bring {button.SceneObject.Name} into view");
    }

    /// <summary>A press and a release over the middle of the button, as the mouse would.</summary>
    private void Tap(Button button)
    {
        // A break may have come up over the button since it was looked at.
        AnswerAdvert();
        ScrollIntoView(button);
        TapNow(button);
    }

    private void TapNow(Button button)
    {
        _input.PointerPosition = Centre(button.RectTransform.ScreenRect);
        _input.PointerDown = true;
        Frame();
        _input.PointerDown = false;
        Frame();
    }

    private void PressKey(Key key)
    {
        _input.Press(key);
        Frame();
        _input.Release(key);
        Frame();
    }

    /// <summary>Holds the stick pushed towards a point on the ground; the camera looks along +z, so up the screen is +z.</summary>
    private readonly Engine.Navigation.NavPath _path = new();
    private Vector3 _pathGoal;
    private int _pathAge = int.MaxValue, _corner;

    /// <summary>The next corner on the king's way to <paramref name="goal"/>: round the walls and through the gates, as a player rides.</summary>
    private Vector3 WayTowards(Vector3 from, Vector3 goal)
    {
        if (_pathAge++ > 15 || Vector3.DistanceSquared(goal, _pathGoal) > 4f)
        {
            _pathAge = 0;
            _pathGoal = goal;
            // The first corner is where the king stands.
            _corner = 1;
            if (!Engine.Navigation.NavQuery.FindPath(from, goal, Engine.Navigation.NavigationWorld.AllAreas, _path)) _path.Clear();
        }
        var corners = _path.CornerSpan;
        while (_corner < corners.Length && Flat(corners[_corner] - from) < 0.8f) _corner++;
        return _corner < corners.Length ? corners[_corner] : goal;
    }

    private void Steer(PlayerController king, Vector3 goal)
    {
        var at = king.Transform.Position;
        var towards = WayTowards(at, goal);
        var d = new Vector2(towards.X - at.X, towards.Z - at.Z);
        if (d.LengthSquared() < 1e-4f) { ReleaseStick(); return; }
        var press = new Vector2(_input.ScreenWidth * 0.5f, _input.ScreenHeight * 0.45f);
        if (!_input.PointerDown)
        {
            // The stick appears under the press; the push comes on the next frame.
            _input.PointerPosition = press;
            _input.PointerDown = true;
            _steerFrom = at;
            _blockedFrames = 0;
            return;
        }
        var dir = Vector2.Normalize(d);
        // The stick rides straight; held against a building, the king goes round it as a player would.
        if (Vector3.DistanceSquared(at, _steerFrom) < 0.01f) _blockedFrames++;
        else _blockedFrames = 0;
        _steerFrom = at;
        if (_blockedFrames > 20)
        {
            _detourFrames = 45;
            _detourSide = -_detourSide;
            _blockedFrames = 0;
        }
        if (_detourFrames > 0)
        {
            _detourFrames--;
            dir = Vector2.Normalize(new Vector2(-dir.Y, dir.X) * _detourSide + dir * 0.3f);
        }
        _input.PointerPosition = press + dir * 90f;
    }

    private Vector3 _steerFrom;
    private int _blockedFrames, _detourFrames;
    private float _detourSide = 1f;

    private void ReleaseStick() => _input.PointerDown = false;

    // ---- panels that come up by themselves ----

    /// <summary>
    /// Answers what covers the game: the level-up cards get the first pick, an advert break is
    /// skipped or closed, a panel the player did not open is closed with Escape, the pause menu too. True when it did something (frames ran).
    /// </summary>
    private bool AnswerPanels()
    {
        if (AnswerCovers()) return true;
        if (Find<WinPanel>() is { IsOpen: true } || Find<LosePanelUI>() is { IsOpen: true }) return false;
        if (OpenPanels.Count > 0 && !_shopping)
        {
            PressKey(Key.Escape);
            WaitSeconds(0.3f);
            return true;
        }
        return false;
    }

    /// <summary>What comes up over any panel by itself and pauses the game: the level-up cards and an advert break.</summary>
    private bool AnswerCovers()
    {
        if (AnswerAdvert()) return true;
        if (Find<PlayerUpgrade>() is { IsOpen: true } cards)
        {
            var offer = cards.Offer();
            if (offer.Count > 0 && offer[0].SceneObject.GetComponent<Button>() is { } pick && pick.IsInteractable)
            {
                // The cards grow in first; a press before they stand is lost.
                WaitSeconds(0.6f);
                TapNow(pick);
                WaitSeconds(0.3f);
                return true;
            }
        }
        return false;
    }

    private bool _shopping;

    /// <summary>A break between nights covers everything: skipped where it can be, else closed once its count has run.</summary>
    private bool AnswerAdvert()
    {
        if (SDK.AdBreak.Current is not { IsDestroyed: false } advert) return false;
        var end = UnscaledSeconds + WaitLimitSeconds;
        while (!advert.IsDestroyed)
        {
            if (UnscaledSeconds > end) throw Stuck("an advert break would not close");
            var button = new[] { advert._skipButton, advert._closeButton }.FirstOrDefault(b => b is { IsInteractable: true } && b.SceneObject.ActiveInHierarchy);
            if (button is null) { Frame(); continue; }
            WaitSeconds(0.2f);
            TapNow(button);
            WaitSeconds(0.2f);
        }
        return true;
    }

    // ---- the run ----

    /// <summary>From the first scene to a game scene that waits for the first press of the battle button.</summary>
    public void Start()
    {
        _lastCoins = CoinData.PlayerCoinsCount;
        ReachDay();
    }

    /// <summary>Through cut-scenes (held to skip) and loads to the day, coins and stars landed, battle button up.</summary>
    private void ReachDay()
    {
        var end = UnscaledSeconds + WaitLimitSeconds * 3;
        while (true)
        {
            if (UnscaledSeconds > end) throw Stuck("waited for the day to begin");
            var scene = World.Scenes.ActiveScene;
            if (scene.BuildIndex == GameScenes.CutScene)
            {
                // Held, a key skips the cut-scene once its ring is full.
                _input.Press(Key.Space);
                Frame();
                continue;
            }
            _input.Release(Key.Space);
            if (!ReferenceEquals(scene, _settlingIn))
            {
                // A scene just switched in is laid out and starts its day over its first frames.
                _settlingIn = scene;
                WaitSeconds(0.5f);
                // Where the king starts is open ground, clear of every plot.
                _dawnSpot = Find<PlayerController>()?.Transform.Position;
                continue;
            }
            if (scene.BuildIndex == GameScenes.Main && DayReady()) return;
            if (!AnswerPanels()) Frame();
        }
    }

    private Scene? _settlingIn;
    private Vector3? _dawnSpot;

    /// <summary>
    /// The king rides back to where he started the day before anything is bought: a building bought
    /// under him would shut him in its walls.
    /// </summary>
    private void RideHome()
    {
        var king = Find<PlayerController>();
        if (king is null || _dawnSpot is not { } spot) return;
        var end = UnscaledSeconds + 20;
        while (Flat(king.Transform.Position - spot) > 1.5f && UnscaledSeconds < end)
        {
            if (AnswerPanels()) continue;
            Steer(king, spot);
            Frame();
        }
        ReleaseStick();
        Frame();
    }

    private bool DayReady()
    {
        var battle = Find<UiBattleController>();
        return battle?.startButton is { } b && b.SceneObject.ActiveInHierarchy && b.IsInteractable
            && !NightController.IsNight && GiveCoin.GonnaGiveCoinCount == 0 && GiveXp.GonnaGiveExpCount == 0
            && Find<PlayerUpgrade>() is not { IsOpen: true } && OpenPanels.Count == 0 && !Utils.PauseManager.IsPaused;
    }

    /// <summary>A whole night: the morning's shopping, the fight, the result panel and the next morning's arrival.</summary>
    public NightRow PlayNight(int played)
    {
        _earned = _spent = 0;
        _boughtToday.Clear();
        if (_strategy.RidesToFights) RideHome();
        if (_strategy.ClaimsQuests) ClaimQuest();
        Shop();
        var map = LevelManagment.LevelManager.CurrentLevel;
        var night = NightData.NightCount;

        var battle = Find<UiBattleController>()!;
        Tap(battle.startButton!);
        WaitUntil(() => NightController.IsNight, "the night to start after the battle button", answerPanels: false);
        var started = GameSeconds;
        var spawner = Find<EnemySpawner>();

        var (health, fallen, allies) = Fight(started);
        var seconds = GameSeconds - started;
        var wave = spawner?.Spawned.Count ?? 0;
        var level = EnemySpawner.OldLevel;

        var won = CloseResult();
        ReachDay();
        return new NightRow(played, map, night, level, wave, won, health, fallen, _earned, _spent, CoinData.PlayerCoinsCount,
            ExpManager.PlayerLevel, allies, seconds, Summary(_boughtToday));
    }

    /// <summary>"Wall x3 +Farm": the day's purchases by name in the order first made, upgrades with a plus.</summary>
    public static string Summary(IReadOnlyList<string> bought) =>
        string.Join(" ", bought.GroupBy(b => b).Select(g => g.Count() == 1 ? g.Key : $"{g.Key} x{g.Count()}"));

    private (int health, int fallen, int allies) Fight(double started)
    {
        // Found once a night: searching the scene every frame would cost more than the frame itself.
        var king = Find<PlayerController>();
        var kingHealth = Find<PlayerHealthManager>();
        var reach = Find<PlayerShooting>()?.range ?? PlayerShooting.DefaultRange;
        var units = UnitContainer.Instance;
        var home = Find<Buildings.Types.Tower>()?.Transform.Position ?? king?.Transform.Position ?? Vector3.Zero;
        _destroyables.Clear();
        World.FindAll(_destroyables);
        var (health, fallen, allies) = (0, 0, 0);
        // Paused time counts here too: a night held by a pause nobody answers has stalled as surely.
        var startedUnscaled = UnscaledSeconds;
        _quietSince = started;
        while (NightController.IsNight)
        {
            if (GameSeconds - started > NightLimitSeconds || UnscaledSeconds - startedUnscaled > NightLimitSeconds * 2)
            {
                var left = units is null ? "" : string.Join("; ", units.EnemyUnitsCollection.OfType<Component>()
                    .Select(e => $"{e.SceneObject.Name} at {e.Transform.Position.X:0},{e.Transform.Position.Z:0}"));
                throw Stuck($"the night went on for {NightLimitSeconds:0} s of game time; the king at {king?.Transform.Position.X:0},{king?.Transform.Position.Z:0}, enemies left: {left}");
            }
            // Riding over a farm opens its upgrade, which holds the king; it is closed as a player would.
            if (AnswerPanels()) continue;
            if (_strategy.RidesToFights && king is { IsDestroyed: false } && NearestEnemy(units, king) is { } target) RideTowards(king, target, reach, home, kingHealth);
            else ReleaseStick();
            Frame();
            // Read as the night ends, before a loss's repairs or the reload put them back.
            health = kingHealth is { IsDestroyed: false, IsDead: false } k ? (int)MathF.Ceiling(MathF.Max(0f, k.Health)) : 0;
            allies = units is { IsDestroyed: false } u ? u.Allies.Count : 0;
            fallen = 0;
            foreach (var d in _destroyables)
                if (!d.IsDestroyed && d.IsFallen) fallen++;
        }
        ReleaseStick();
        return (health, fallen, allies);
    }

    /// <summary>How far from the town hall the king goes out to meet the wave.</summary>
    public const float HomeRadius = 16f;

    /// <summary>
    /// Rides into reach of the nearest enemy near the town and holds there while the king shoots; one
    /// that comes close is ridden away from, and a hurt king or a wave still out in the field sends
    /// him back to the hall, as a player keeps his king among his own defences.
    /// </summary>
    private void RideTowards(PlayerController king, Vector3 target, float reach, Vector3 home, PlayerHealthManager? health)
    {
        var p = king.Transform.Position;
        var hurt = health is { MaxHealth: > 0f } h && h.Health < h.MaxHealth * 0.35f;
        if (Flat(target - home) <= HomeRadius) _quietSince = GameSeconds;
        // An enemy that keeps out of the town for long is hunted down where it stands: the night ends only with it.
        var hunting = GameSeconds - _quietSince > HuntAfterSeconds;
        if (!hunting && (hurt || Flat(target - home) > HomeRadius))
        {
            if (Flat(p - home) > 3f) Steer(king, home);
            else ReleaseStick();
            return;
        }
        var d = Flat(target - p);
        if (d > reach * 0.9f) Steer(king, target);
        else if (d < reach * 0.55f)
        {
            // Away from the blow, but not out of the town.
            var away = p + (p - target);
            Steer(king, Flat(away - home) > HomeRadius ? home : away);
        }
        else ReleaseStick();
    }

    /// <summary>Seconds with no enemy near the town before the king rides out to the nearest one wherever it is.</summary>
    public const float HuntAfterSeconds = 20f;

    private double _quietSince;

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static Vector3? NearestEnemy(UnitContainer? units, PlayerController king)
    {
        if (units is null) return null;
        var p = king.Transform.Position;
        Vector3? best = null;
        var bestD = float.MaxValue;
        foreach (var e in units.EnemyUnitsCollection)
        {
            if (e is not Component c || c.IsDestroyed) continue;
            var d = Vector3.DistanceSquared(c.Transform.Position, p);
            if (d < bestD) (best, bestD) = (c.Transform.Position, d);
        }
        return best;
    }

    private readonly List<Buildings.DestroyController> _destroyables = new();

    /// <summary>Waits for the night's panel and presses its plain button (no video offer); true for a win.</summary>
    private bool CloseResult()
    {
        WinPanel? win = null;
        LosePanelUI? lose = null;
        WaitUntil(() => (win = Find<WinPanel>()) is { IsOpen: true } || (lose = Find<LosePanelUI>()) is { IsOpen: true }, "the night's result panel");
        // The panel grows in; its button takes presses once it stands.
        WaitSeconds(0.8f);
        if (win is { IsOpen: true })
        {
            Tap(win.continueButton!);
            WaitUntil(() => !win.IsOpen || win.IsDestroyed, "the win panel to close");
            return true;
        }
        var scene = World.Scenes.ActiveScene;
        Tap(lose!.resetButton!);
        // A lost night reloads the scene; the new one is another scene object.
        WaitUntil(() => World.Scenes.ActiveScene != scene || lose.IsDestroyed, "the scene to reload after the loss");
        return false;
    }

    private void ClaimQuest()
    {
        var quest = Find<QuestSystem.QuestUI>();
        if (quest?.completedButton is not { } claim || !claim.SceneObject.ActiveInHierarchy || !claim.IsInteractable) return;
        Tap(claim);
        WaitSeconds(1f);
        ReachDay();
    }

    // ---- shopping ----

    private void CollectOffers()
    {
        _offers.Clear();
        var coins = CoinData.PlayerCoinsCount;
        var level = ExpManager.PlayerLevel;
        foreach (var b in BuildingsPool.Buyables)
        {
            if (b is Component { IsDestroyed: true }) continue;
            if (!b.Bought)
            {
                if (level >= b.MinLevel && coins >= b.BuyPrice) _offers.Add(new Offer(b, PurchaseKind.Buy, b.BuyPrice));
                continue;
            }
            if (b.Upgradeable is not { } u) continue;
            var (_, price, _, maxed, _) = u.Levels;
            if (maxed || coins < price) continue;
            _offers.Add(new Offer(b, b is Barrack ? PurchaseKind.Squad : PurchaseKind.Upgrade, price));
        }
    }

    private void Shop()
    {
        for (var i = 0; ; i++)
        {
            CollectOffers();
            var choice = _strategy.Choose(_offers);
            if (choice is null) break;
            if (i >= MorningLimit) throw Stuck($"the {_strategy.Name} player kept choosing {choice.Name} ({choice.Kind}) past {MorningLimit} purchases in one morning");
            _shopping = true;
            try { Purchase(choice); }
            finally { _shopping = false; }
        }
        CloseMenus();
    }

    private void Purchase(Offer offer)
    {
        var levelBefore = offer.Building.Upgradeable?.Levels.level ?? 0;
        var menu = Find<BottomMenu>()!;
        if (offer.Kind == PurchaseKind.Squad)
        {
            OpenTab(menu, BottomMenu.UnitsTab);
            var element = menu.unitCardPanel!.Elements.FirstOrDefault(e => e is not null && ReferenceEquals(e.Barrack, offer.Building))
                ?? throw Stuck($"no unit card for {offer.Name}");
            Tap(element.button!);
            var panel = UnitUpgradePanel.Instance!;
            WaitUntil(() => panel.IsOpen && panel.upgradeButtons.Any(b => b is { IsInteractable: true }), $"the unit panel of {offer.Name}", answerPanels: false);
            WaitSeconds(0.4f);
            Tap(panel.upgradeButtons.First(b => b is { IsInteractable: true }));
        }
        else
        {
            OpenTab(menu, BottomMenu.BuildTab);
            var card = menu.buildCardPanel!.Cards.FirstOrDefault(c => ReferenceEquals(c.Building, offer.Building))
                ?? throw Stuck($"no build card for {offer.Name}");
            var panel = BuildingUpgradePanel.Instance!;
            bool Shown() => panel.IsOpen && ReferenceEquals(panel.Building, offer.Building) && panel.button is { IsInteractable: true };
            // The row re-sorts itself as coins change; a card that moved under the press is pressed again.
            for (var attempt = 0; !Shown(); attempt++)
            {
                if (attempt == 5) throw Stuck($"the card of {offer.Name} did not open its panel");
                Tap(card.buyButton!);
                var until = UnscaledSeconds + 1.5;
                while (!Shown() && UnscaledSeconds < until) Frame();
            }
            WaitSeconds(0.4f);
            Tap(panel.button!);
        }
        WaitUntil(() => offer.Kind == PurchaseKind.Buy ? offer.Building.Bought : offer.Building.Upgradeable!.Levels.level > levelBefore,
            $"{offer.Name} to be {(offer.Kind == PurchaseKind.Buy ? "bought" : "upgraded")}", limit: 5f, answerPanels: false);
        _boughtToday.Add(offer.Kind == PurchaseKind.Buy ? offer.Name.Replace(' ', '_') : "+" + offer.Name.Replace(' ', '_'));
        // The pop-up over the tab panel goes with Escape, the newest first.
        if (offer.Kind == PurchaseKind.Squad) CloseWithEscape(UnitUpgradePanel.Instance?.panel, "the unit panel");
        else CloseWithEscape(BuildingUpgradePanel.Instance?.activity, "the building panel");
    }

    /// <summary>Escape closes the newest panel: pressed until the owner's panel is no longer open.</summary>
    private void CloseWithEscape(AnimPanelActivity? owner, string what)
    {
        for (var i = 0; owner is not null && OpenPanels.Contains(owner); i++)
        {
            if (i > 10) throw Stuck($"Escape did not close {what}");
            PressKey(Key.Escape);
        }
        // It shrinks away first, and takes presses until it has gone.
        if (owner is not null) WaitUntil(() => !owner.IsOpen, $"{what} to shrink away", limit: 5f, answerPanels: false);
    }

    private void OpenTab(BottomMenu menu, int tab)
    {
        var activity = menu.elements[tab].activity!;
        if (ReferenceEquals(OpenPanels.Top?.Owner, activity)) return;
        CloseMenus();
        Tap(menu.elements[tab].button!);
        WaitUntil(() => activity.IsOpen, $"tab {tab} to open", answerPanels: false);
        WaitSeconds(0.4f);
    }

    private void CloseMenus()
    {
        for (var i = 0; OpenPanels.Top is { } top; i++)
        {
            if (AnswerCovers()) continue;
            if (i > 10) throw Stuck("Escape did not close the menus");
            PressKey(Key.Escape);
            if (top.Owner is AnimPanelActivity shrinking && !OpenPanels.Contains(shrinking))
                WaitUntil(() => !shrinking.IsOpen, $"{top.Root.Name} to shrink away", limit: 5f, answerPanels: false);
        }
    }
}
