using Engine.Resources;

namespace Utils;

/// <summary>Game-wide options a player or packager may change in content/settings.json.</summary>
public sealed class GameSettings : SettingsAsset
{
    public const string AssetName = "settings";

    public bool pauseOnFocusLoss = true;

    /// <summary>Rewarded offers show their short break; off, no break is ever ready and the offers pay nothing.</summary>
    public bool breaksOn = true;

    /// <summary>The settings file, or the defaults when it is absent (tests, a stripped install).</summary>
    public static GameSettings Current => Assets.Load<GameSettings>(AssetName) ?? new GameSettings();
}
