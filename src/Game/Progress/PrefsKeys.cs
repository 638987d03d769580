using Engine.Persistence;

namespace Progress;

/// <summary>A saved integer: its key and the value a fresh installation reads.</summary>
public readonly record struct IntKey(string Name, int Default)
{
    public int Read() => Prefs.GetInt(Name, Default);
    public void Write(int value) => Prefs.SetInt(Name, value);
}

/// <summary>A saved switch, kept as an integer: 1 is on, any other value off.</summary>
public readonly record struct BoolKey(string Name, bool Default)
{
    public bool Read() => Prefs.GetInt(Name, Default ? 1 : 0) == 1;
    public void Write(bool value) => Prefs.SetInt(Name, value ? 1 : 0);
}

public readonly record struct FloatKey(string Name, float Default)
{
    public float Read() => Prefs.GetFloat(Name, Default);
    public void Write(float value) => Prefs.SetFloat(Name, value);
}

/// <summary>A saved text. Its default is given by the reader where it depends on the moment (the current time).</summary>
public readonly record struct TextKey(string Name)
{
    public string Read(string defaultValue) => Prefs.GetString(Name, defaultValue);
    public void Write(string value) => Prefs.SetString(Name, value);
}

/// <summary>
/// Every value the game keeps between runs. Nothing is cached: each read goes to the store and each
/// write lands at once, so two readers of one key always agree.
/// </summary>
public static class PrefsKeys
{
    // Economy and experience
    public static readonly IntKey PlayerCoins = new("PlayerCoins", 0);
    public static readonly IntKey GonnaGiveCoinCount = new("GonnaGiveCoinCount", 0);
    public static readonly IntKey PlayerLevel = new("PlayerLevel", 1);
    public static readonly IntKey PlayerExp = new("PlayerExp", 0);
    public static readonly IntKey GonnaGiveExpCount = new("GonnaGiveExpCount", 0);

    // Nights, level layouts and cut-scenes
    public static readonly IntKey NightCount = new("NightCount", 1);
    public static readonly IntKey CurrentLevel = new("CurrentLevel", 0);
    public static readonly IntKey CutSceneIndex = new("CutSceneIndex", 0);
    public static readonly BoolKey CutScenePlayed = new("CutScenePlayed", false);
    public static readonly IntKey OldNightCount = new("OldNightCount", 0);
    public static readonly IntKey OldLevel = new("OldLevel", 1);
    public static readonly IntKey AllyCountForFight = new("AllyCountForFight", 0);

    // Tutorial and quests
    public static readonly IntKey TutorialStepIndex = new("TutorialStepIndex", 0);
    public static readonly IntKey CurrentQuestNumber = new("CurrentQuestNumber", 0);

    /// <summary>A quest's progress count is kept under the quest's own id.</summary>
    public static IntKey Quest(string questId) => new(questId, 0);

    // Player upgrades: steps bought, under the upgrade's class name
    public static readonly IntKey ArrowDamage = new("ArrowDamage", 0);
    public static readonly IntKey ArrowSpeed = new("ArrowSpeed", 0);
    public static readonly IntKey PlayerHealthUpgrade = new("PlayerHealthUpgrade", 0);
    public static readonly IntKey WalkSpeed = new("WalkSpeed", 0);

    /// <summary>Steps bought of the upgrade of that class name.</summary>
    public static IntKey Upgrade(string upgradeClassName) => new(upgradeClassName, 0);

    // Buildings: the literal prefix with the building's id appended, no separator
    public const string BuildingLevelPrefix = "BuildingLevel";
    public const string BuildingBoughtPrefix = "BuildingBought";
    public const string FenceVisualIndexPrefix = "FenceVisualIndex";

    public static IntKey BuildingLevel(string buildingId) => new(BuildingLevelPrefix + buildingId, 0);
    public static BoolKey BuildingBought(string buildingId) => new(BuildingBoughtPrefix + buildingId, false);
    public static IntKey FenceVisualIndex(string buildingId) => new(FenceVisualIndexPrefix + buildingId, 0);

    /// <summary>The last save of a bought barn; absent reads as the current time, which the barn supplies.</summary>
    public static readonly TextKey LastTime = new("LastTime");

    // Settings
    public static readonly BoolKey Vibration = new("Vibration", true);
    /// <summary>Mixer level of sound effects: 0 is on, -80 off.</summary>
    public static readonly FloatKey AudioVolume = new("AudioVolume", 0f);
    public static readonly FloatKey MusicVolume = new("MusicVolume", 0f);
    /// <summary>The number over whatever the king hits.</summary>
    public static readonly BoolKey DamageNumbers = new("DamageNumbers", true);
    /// <summary>Team markers and health bars in colours that do not lean on telling red from green.</summary>
    public static readonly BoolKey ColourBlindPalette = new("ColourBlindPalette", false);
    /// <summary>How fast nights run: 1, 2 or 3 times; days always run at 1.</summary>
    public static readonly IntKey NightSpeed = new("NightSpeed", 1);

    /// <summary>
    /// Consent, read as an integer because its two readers disagree on purpose: the consent module
    /// counts any value above 0, the loading scene any value other than 0.
    /// </summary>
    public static readonly IntKey Consent = new(global::Consent.UserConsentManager.ConsentKey, 0);
}

/// <summary>The quest event ids the game raises; quests progress when the quest list uses the same ids.</summary>
public static class QuestIds
{
    public const string BuildFarm = "BuildFarm";
    public const string UpgradeFarm = "UpgradeFarm";
    public const string BuildWall = "BuildWall";
    public const string BuildSiedgeWall = "BuildSiedgeWall";
    public const string UpgradeWall = "UpgradeWall";
    public const string BuildTownHall = "BuildTownHall";
    public const string BuildPeasantBarrack = "BuildPeasantBarrack";
    public const string BuildShootingRange = "BuildShootingRange";
    public const string BuildWorkshop = "BuildWorkshop";
    public const string BuildBarracks = "BuildBarracks";
    public const string BuildStabling = "BuildStabling";
    public const string UpgradePeasant = "UpgradePeasant";
    public const string UpgradeArchers = "UpgradeArchers";
    public const string UpgradeSwordsman = "UpgradeSwordsman";
    public const string UpgradeCavalry = "UpgradeCavalry";
    public const string UpgradeBallista = "UpgradeBallista";
    public const string ReachGold = "ReachGold";
    public const string StartWave = "StartWave";
    public const string EndWave = "EndWave";
    public const string KillEnemy = "KillEnemy";
}
