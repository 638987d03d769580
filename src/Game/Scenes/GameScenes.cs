using System.Numerics;
using CutScene;
using DSystem;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Engine.Resources;
using Engine.Audio;
using Game.Prefabs;
using KeshGraphics;
using Music;
using LevelManagment;
using Night;
using Player;
using Pools;
using Units.Enemies.EnemySpawn;
using Settings;
using Units;
using Units.Allies;
using Upgrade;
using Utils;
using Weapons;
using WinLose;

namespace Game.Scenes;

/// <summary>The game's scenes by build index: 0 loading, 1 cut-scene, 2 the map.</summary>
public static class GameScenes
{
    public const int Loading = 0;
    public const int CutScene = 1;
    public const int Main = 2;

    /// <summary>Camera placement behind and above the king: the height and distance of the lens from the rig.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 16.5f, -13f);
    public const float CameraFieldOfView = 40f;

    /// <summary>Authored riding values of the king.</summary>
    public const float KingSpeed = 7f, KingAngularSpeed = 720f, KingAcceleration = 40f;

    /// <summary>A one-line message for the player, shown in the game scene's HUD (a damaged save, for example).</summary>
    public static string? StartupNotice { get; set; }

    /// <summary>A developer aid: where the king starts instead of the layout's place (x, z).</summary>
    public static Vector2? KingStartOverride { get; set; }

    /// <summary>A staged fight of so many enemies and allies in front of the king (a developer aid for looking at fights).</summary>
    public static (int enemies, int allies)? FightPreview { get; set; }

    /// <summary>A developer aid: the town hall stands in as the enemies' target, so a wave can be seen on the march.</summary>
    public static bool MarchOnHall { get; set; }

    /// <summary>A developer aid: the first night is won as the scene starts, to look at the result panel.</summary>
    public static bool WinNow { get; set; }

    /// <summary>A developer aid: an advert of this kind shows as the scene starts ("interstitial" or "banner").</summary>
    public static string? AdvertPreview { get; set; }
    /// <summary>A raid of so many enemies on the walls, or on the town hall (a developer aid for looking at buildings under attack).</summary>
    public static (int enemies, bool townHall)? SiegePreview { get; set; }

    /// <summary>The layout files of the levels, in order.</summary>
    public static string[] Levels { get; set; } = [LevelLoader.PathOf(0), LevelLoader.PathOf(1), LevelLoader.PathOf(2)];

    public static void Register(SceneManagerState scenes)
    {
        // Each scene takes the saved UI size first: a new world starts at the layout's own.
        scenes.Register(Loading, "Loading", _ => { DisplaySettings.Apply(); BuildLoading(); });
        scenes.Register(CutScene, "CutScene", _ => { DisplaySettings.Apply(); CutSceneStage.Build(); });
        scenes.Register(Main, "Game", _ => { DisplaySettings.Apply(); BuildGame(); });
    }

    // The injector is born in the first scene so that it survives every later load and serves them all.
    private static void BuildLoading()
    {
        MainInjector.Create(MainInjector.GameModuleName);
        SDK.AM_Analytics.Create();
        new SceneObject("SocialSdkStarter").AddComponent<SDK.SocialSdkStarter>();
        // The game scene waits for "cons" unless something else already holds it (a test, a tool).
        if (LoadScene.HoldActivation is null) LoadScene.HoldUntilConsent();
        LoadScene.Build();
    }

    /// <summary>The map from the saved level's layout, the king on his horse, the follow camera and the HUD.</summary>
    public static void BuildGame()
    {
        // Tests and tools may build the scene without the executable's start-up.
        if (Assets.Load<SceneObject>("King") is null) PrefabLibrary.RegisterAll();

        var sunObject = new SceneObject("Sun");
        sunObject.Transform.Rotation = Mathx.Euler(50f, -35f, 0f);
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        RenderSettings.ShadowDistance = CameraController.PlayShadowDistance;

        var layout = LevelLoader.Load(LevelManager.ChooseLayoutPath(Levels));
        var levelObject = new SceneObject("LevelManager");
        var manager = levelObject.AddComponent<LevelManager>();
        manager.levels = Levels;
        manager.Layout = layout;

        // The night's controller and its result come before the HUD that listens to them.
        new SceneObject("NightController").AddComponent<NightController>();
        new SceneObject("WinLoseManager").AddComponent<WinLoseManager>();
        var spawner = new SceneObject("EnemySpawner").AddComponent<EnemySpawner>();
        new SceneObject("InterShower").AddComponent<SDK.InterShower>();

        var hud = GameHud.Build(StartupNotice);
        NightHud.WavePreview(hud.BattleButton, spawner);
        var quests = QuestSystem.QuestHud.Build(hud.Canvas.Transform, hud.Coins.coinUIImage!, GameHud.Margin);
        // The build panel draws over the quest box: with a large UI the panel reaches up to it.
        hud.BuildPanel.Transform.Parent!.SetAsLastSibling();
        ResultPanels.BuildWin();
        ResultPanels.BuildLose();
        UI.TakingDamageMarkersController.Build(hud.Canvas.SceneObject);
        PauseOverlay.Build(GameSettings.Current);

        SoundManager.Build(GameMixer.Group(GameMixer.Effects));
        BackMusicController.Build(GameMixer.Group(GameMixer.Music),
            [.. GameSounds.DayMusic.Select(GameSounds.Get), Assets.Load<AudioClip>(Synth.CalmMusic)],
            [.. GameSounds.BattleMusic.Select(GameSounds.Get), Assets.Load<AudioClip>(Synth.BattleMusic)]);
        Units.Enemies.EnemyVoices.Build(GameMixer.Group(GameMixer.Effects));
        var settings = SettingsPanel.Build(GameMixer.Get());
        hud.Tabs["Settings"].Clicked.AddListener(settings.Open);
        var menus = MenusHud.Build(hud);
        Tutorial.TutorialHud.Build(Tutorial.TutorialHud.GamePlaces(hud.BattleButton, quests.Claim, hud.Tabs, menus.Build, menus.BuildingPanel, menus.Units, menus.UnitPanel));
        // With nothing open, Tab walks the tabs, then the quest's Claim and the battle button.
        menus.Keyboard.idleButtons = [quests.Claim, hud.BattleButton];
        BuildHotKeys(hud, menus);

        var opener = new SceneObject("CutSceneOpener").AddComponent<CutSceneOpener>();
        (opener.reverseMask, opener.mask) = Iris.Build();

        var cards = UpgradeCardsHud.Build();
        MenusHud.AddUpgradesPanel(menus, hud, cards);
        var (walkSpeed, health, damage) = (cards.Walk, cards.Health, cards.Damage);

        BuildFightServices();
        if (MarchOnHall) new SceneObject("MarchTarget").AddComponent<MarchTarget>();
        if (WinNow) new SceneObject("WinNow").AddComponent<WinNowPreview>();
        if (AdvertPreview is { } advert) new SceneObject("AdvertPreview").AddComponent<AdvertPreview>().kind = advert;
        if (FightPreview is { } fight)
        {
            var stage = new SceneObject("FightPreview").AddComponent<FightPreview>();
            (stage.enemies, stage.allies) = fight;
        }
        if (SiegePreview is { } siege)
        {
            var raid = new SceneObject("SiegePreview").AddComponent<SiegePreview>();
            (raid.enemies, raid.townHall) = siege;
        }
        DamageText.Build();
        new SceneObject("RangeRings").AddComponent<UI.RangeRings>();
        var king = BuildKing(layout, hud.BuildPanel, walkSpeed, health, damage);
        // With breaks switched off no video ever fills: the map offers nothing only a break could pay for.
        if (SDK.AdSdk.BreaksOn) Rewards.RewardPickups.Build(hud.Canvas.SceneObject, king);
        var post = BuildCameraRig(king, hud, menus);
        BuildEnvironment(sun, post, manager);
    }

    /// <summary>The bound keys and pad buttons that press the battle button and the tabs.</summary>
    private static void BuildHotKeys(GameHud hud, MenusHud.Menus menus)
    {
        var keys = new SceneObject("HotKeys").AddComponent<Controls.HotKeys>();
        keys.buttons =
        [
            (Controls.GameAction.Battle, hud.BattleButton),
            (Controls.GameAction.BuildTab, hud.Tabs["Build"]),
            (Controls.GameAction.UnitsTab, hud.Tabs["Units"]),
            (Controls.GameAction.UpgradesTab, hud.Tabs["Upgrades"]),
            (Controls.GameAction.SettingsTab, hud.Tabs["Settings"]),
        ];
        keys.overTabPanels = [Controls.GameAction.BuildTab, Controls.GameAction.UnitsTab, Controls.GameAction.UpgradesTab, Controls.GameAction.SettingsTab];
        keys.tabPanels = [menus.Build.activity, menus.Units.activity];
    }

    /// <summary>The target registry, the unit pool and the projectile pools every fight of the scene uses.</summary>
    public static void BuildFightServices()
    {
        var units = new SceneObject("Units");
        units.AddComponent<UnitContainer>();
        units.AddComponent<UnitPool>();
        var allies = new SceneObject("AlliesSpawnerController").AddComponent<AlliesSpawnerController>();
        allies.alliesSpawnerPrefab = SpawnerTemplate();
        var weapons = new SceneObject("WeaponPool").AddComponent<WeaponPool>();
        weapons.arrow = FighterTemplates.ProjectileTemplate(WeaponKind.Arrow);
        weapons.axe = FighterTemplates.ProjectileTemplate(WeaponKind.Axe);
        weapons.bomb = FighterTemplates.ProjectileTemplate(WeaponKind.Bomb);
        weapons.energy = FighterTemplates.ProjectileTemplate(WeaponKind.Energy);
        weapons.fireBall = FighterTemplates.ProjectileTemplate(WeaponKind.FireBall);
        weapons.boulder = FighterTemplates.ProjectileTemplate(WeaponKind.Boulder);
    }

    /// <summary>The squad spawner every bought barrack gets a copy of, with its poof.</summary>
    private static AlliesSpawner SpawnerTemplate()
    {
        var template = SceneObject.CreateTemplate("AlliesSpawner");
        var spawner = template.AddComponent<AlliesSpawner>();
        var poof = Effects.SpawnPoofFX();
        // At the barrack's foot: the recruits appear around its centre.
        poof.Transform.SetParent(template.Transform, worldPositionStays: false);
        poof.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        spawner.poofSpawn = poof;
        return spawner;
    }

    /// <summary>
    /// The king on his horse at the layout's start: his agent, his movement, and his fight with the
    /// layout's weapon. The cards and the build panel may be left out (tests, tools).
    /// </summary>
    public static PlayerController BuildKing(LevelLayout layout, UI.OnEnableChecker? buildPanel = null, WalkSpeed? walkSpeed = null,
        PlayerHealthUpgrade? health = null, ArrowDamage? damage = null)
    {
        var king = SceneObject.Instantiate(PrefabLibrary.Get("King")!);
        king.Name = "King";
        king.Transform.Position = KingStartOverride is { } at ? new Vector3(at.X, 0f, at.Y) : layout.kingStart.ToWorld();
        var visual = ModelKit.FindDeep(king.Transform, ModelKit.Visual)!;
        visual.LocalRotation = Mathx.Euler(0f, layout.kingYaw, 0f);

        var agent = king.AddComponent<NavAgent>();
        agent.Speed = KingSpeed;
        agent.AngularSpeed = KingAngularSpeed;
        agent.Acceleration = KingAcceleration;
        agent.Radius = 0.6f;
        // The king turns his model, not his root: the root keeps the world's axes for the camera rig.
        agent.UpdateRotation = false;
        // A building bought over him would otherwise close round him: his stick cannot cross a footprint.
        agent.StepsOutOfHoles = true;

        var horse = ModelKit.FindDeep(king.Transform, "Horse")?.SceneObject;
        var rider = ModelKit.FindDeep(king.Transform, "Rider")?.SceneObject;
        var horseAnim = horse?.GetComponent<Engine.Animation.Animator>();
        var riderAnim = rider?.GetComponent<Engine.Animation.Animator>();
        BuildKingFight(king, layout.kingWeapon, horseAnim, riderAnim, health, damage);
        rider?.AddComponent<PlayerAnimChecker>();
        king.AddComponent<PlayerSound>().audioMixerGroup = GameMixer.Group(GameMixer.Effects);

        var controller = king.AddComponent<PlayerController>();
        controller.navAgent = agent;
        controller.horseAnimator = horseAnim;
        controller.bodyAnimator = riderAnim;
        controller.playerRotatePart = visual;
        controller.meTargetTransform = ModelKit.FindDeep(king.Transform, ModelKit.HitPos);
        controller.speed = walkSpeed;
        controller.buildPanel = buildPanel;
        return controller;
    }

    /// <summary>The king's weapon, his health and its bar, his hit and level-up effects, his range circle and his aim mark.</summary>
    private static void BuildKingFight(SceneObject king, KingWeapon weapon, Engine.Animation.Animator? horseAnim,
        Engine.Animation.Animator? riderAnim, PlayerHealthUpgrade? health, ArrowDamage? damage)
    {
        var t = king.Transform;
        var hitPos = ModelKit.FindDeep(t, ModelKit.HitPos);
        var bow = ModelKit.FindDeep(t, "Bow")?.SceneObject;
        var sword = ModelKit.FindDeep(t, "Sword")?.SceneObject;
        var heldArrow = ModelKit.FindDeep(t, Cast.HeldArrow);
        var useSword = weapon == KingWeapon.Sword;
        bow?.SetActive(!useSword);
        heldArrow?.SceneObject.SetActive(!useSword);
        sword?.SetActive(useSword);
        if (riderAnim is not null) riderAnim.Controller = useSword ? GameAnimators.RiderSword : GameAnimators.RiderBow;

        var hp = king.AddComponent<PlayerHealthManager>();
        hp.visual = ModelKit.FindDeep(t, ModelKit.Visual)?.SceneObject;
        hp.hitPos = hitPos;
        hp.anim = horseAnim;
        hp.kingAnim = riderAnim;
        hp.levelUpAnim = riderAnim;
        hp.upgrade = health;
        hp.hitFx = Effects.AddHitFX(king, hitPos?.LocalPosition ?? new Vector3(0f, 1.5f, 0f));
        hp.levelUpFx = Effects.AddLevelUpFX(king);
        // Under his feet: the camera keeps the king in the middle of the screen, and the wave banner
        // sits where a bar over his head would be for the whole night.
        var bar = SceneObject.CreateChild(king, FighterTemplates.HealthBar).AddComponent<WorldBar>();
        bar.FillColor = FighterTemplates.AllyBar;
        bar.Size = new Vector2(64f, 8f);
        bar.ScreenLift = -14f;
        bar.Enabled = false;
        hp.hpBar = bar;

        var shooting = king.AddComponent<PlayerShooting>();
        shooting.visual = ModelKit.FindDeep(t, Cast.KingFacing);
        shooting.startPoint = ModelKit.FindDeep(t, ModelKit.Weapons);
        shooting.playerArrow = heldArrow;
        shooting.anim = riderAnim;
        shooting.bow = bow;
        shooting.sword = sword;
        shooting.rangeRing = king.AddComponent<UI.RangeRing>();
        shooting.hpManager = hp;
        shooting.arrowDamage = damage;
        var aim = SceneObject.Instantiate(PrefabLibrary.AimMarker);
        aim.SetActive(false);
        shooting.aim = aim.Transform;
    }

    /// <summary>The sky, the haze, the hit tint, the day and night light, and the portals' blinking lamps.</summary>
    private static void BuildEnvironment(Light sun, KeshPostProcessing post, LevelManager level)
    {
        var env = new SceneObject("Environment");
        env.AddComponent<FogController>().FogAxis = Vector3.UnitY;
        var sky = env.AddComponent<SkyboxSettings>();
        var looks = env.AddComponent<BlendFogSettings>();
        looks._skyboxes =
        [
            new FogSet { TopCollor = sky.TopCollor, BottomCollor = sky.BottomCollor, UpVector = Vector3.UnitY, Exponent = 1f },
            new FogSet { TopCollor = new Color(0.03f, 0.05f, 0.16f), BottomCollor = new Color(0.2f, 0.22f, 0.42f), UpVector = Vector3.UnitY, Exponent = 0.8f },
        ];
        env.AddComponent<NightVisual>();
        var look = env.AddComponent<DayNightLook>();
        look.sun = sun;
        look.sky = sky;
        look.looks = looks;
        look.post = post;
        env.AddComponent<PortalLamps>().level = level;
    }

    private static KeshPostProcessing BuildCameraRig(PlayerController king, GameHud hud, MenusHud.Menus menus)
    {
        var rig = new SceneObject("CameraRig");
        rig.Transform.Position = king.Transform.Position;
        var camObject = SceneObject.CreateChild(rig, "Main Camera");
        camObject.Tag = Camera.MainCameraTag;
        camObject.Transform.LocalPosition = CameraOffset;
        camObject.Transform.LookAt(rig.Transform.Position + new Vector3(0f, 1f, 0f));
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = CameraFieldOfView;
        camera.FarClip = 400f;
        camera.CullingMask = ~Camera.LayerBit(UI.UICamera.PreviewLayer);
        camObject.AddComponent<CameraShake>();
        var post = camObject.AddComponent<KeshPostProcessing>();

        var controller = rig.AddComponent<CameraController>();
        controller.mainCamera = camObject.Transform;
        controller.target = king.Transform;
        controller.buildPanel = hud.BuildPanel;
        controller.morePanels = [menus.BuildingPanelShown];
        controller.buildOffset = new Vector3(0f, -3f, 6f);
        return post;
    }
}
