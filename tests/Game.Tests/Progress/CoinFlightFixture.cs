using Engine.Persistence;
using System.Numerics;
using Coins;
using Engine;
using Engine.Rendering;
using Progress;
using Rewards;

namespace Game.Tests.Progress;

/// <summary>
/// A game scene holding the coin payout, its effect and both ad offers, stepped at 1/8 s so the
/// effect's flights end on known frames. The store is in memory and starts empty.
/// </summary>
public sealed class CoinFlightFixture : IDisposable
{
    public const int GameScene = 2;
    public const int OtherScene = 1;

    // Pop-in 0.25 s, stagger 0.1 s per image, flight 0.25 s: six images land within 9 frames of 1/8 s.
    public static CollectingEffectSettings QuickSettings() => new() { Duration = 0.25f, Splicing = 1f, NoiseForce = 0f, ImageSize = new Vector2(40, 40) };

    public HeadlessHost Host { get; private set; } = null!;
    public CapturingSink Logs { get; } = new();
    public GiveCoin Give { get; private set; } = null!;
    public CollectingEffect Effect { get; private set; } = null!;
    public WinCoinReward WinAd { get; private set; } = null!;
    public LoseCoinReward LoseAd { get; private set; } = null!;
    public Transform Counter { get; private set; } = null!;

    public CoinFlightFixture(bool freshStore = true)
    {
        if (freshStore) Prefs.UseMemory();
        Log.AddSink(Logs);
        StartGame();
    }

    /// <summary>A new run of the game: a fresh world that loads the game scene, as after a restart.</summary>
    public void StartGame()
    {
        CloseGame();
        Host = new HeadlessHost(frameTime: 0.125f);
        Host.WithScene(OtherScene, "Other", _ => new SceneObject("Nothing"));
        Host.WithScene(GameScene, "Game", _ => Build());
        Host.LoadScene(GameScene);
    }

    private void Build()
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, -10);

        var canvas = new SceneObject("Canvas");
        Counter = SceneObject.CreateChild(canvas, "Counter").Transform;
        Counter.Position = new Vector3(100, 680, 0);

        var effectObject = SceneObject.CreateChild(canvas, "Effect");
        effectObject.SetActive(false);
        Effect = effectObject.AddComponent<CollectingEffect>();
        Effect.settings = QuickSettings();
        effectObject.SetActive(true);

        var payout = new SceneObject("Payout");
        payout.SetActive(false);
        WinAd = payout.AddComponent<WinCoinReward>();
        LoseAd = payout.AddComponent<LoseCoinReward>();
        Give = payout.AddComponent<GiveCoin>();
        Give.effect = Effect;
        Give.endPoint = Counter;
        Give.wonReward = WinAd;
        Give.loseReward = LoseAd;
        payout.SetActive(true);
    }

    // A closed game leaves nothing subscribed to the class-wide notifications: unload its scene first.
    private void CloseGame()
    {
        if (Host is null) return;
        Host.LoadScene(OtherScene);
        Host.Step();
        Host.Dispose();
    }

    public void Dispose()
    {
        CloseGame();
        Log.RemoveSink(Logs);
        Prefs.UseMemory();
    }
}
