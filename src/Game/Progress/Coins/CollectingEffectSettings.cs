using System.Numerics;
using Engine.Resources;
using Engine.UI;

namespace Coins;

/// <summary>Look and timing of the flying-coin effect, authored in content/CollectingEffectSettings.json.</summary>
public class CollectingEffectSettings : SettingsAsset
{
    public const string AssetName = "CollectingEffectSettings";

    /// <summary>The picture of each flying image, named in the content file.</summary>
    public Sprite? CoinSprite { get; set; }

    /// <summary>A default count for authoring; the game's effects pass their own.</summary>
    [ValueRange(0, 100)] public int ImagesCount { get; set; } = 6;

    /// <summary>Seconds of the pop-in and of each image's flight.</summary>
    [ValueRange(0.01, 10)] public float Duration { get; set; } = 0.5f;

    [ValueRange(1, 1000)] public Vector2 ImageSize { get; set; } = new(60f, 60f);

    /// <summary>Scatter of the start positions, times 100 UI units (0 to 5).</summary>
    [ValueRange(0, 5)] public float NoiseForce { get; set; } = 0.5f;

    /// <summary>Stagger of the flights: image i waits Splicing × i / 10 seconds (0.1 to 3).</summary>
    [ValueRange(0.1, 3)] public float Splicing { get; set; } = 1f;
}
