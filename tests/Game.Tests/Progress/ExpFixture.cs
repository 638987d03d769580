using System.Numerics;
using Coins;
using Engine;
using Engine.Persistence;
using Engine.Rendering;
using Engine.UI;
using Game.Scenes;
using Rewards;

namespace Game.Tests.Progress;

/// <summary>
/// A game scene holding the experience counter as the HUD builds it, its star flights (quick ones:
/// six stars land within 9 frames of 1/8 s) and the win ad offer. The store is in memory and starts empty.
/// </summary>
public sealed class ExpFixture : IDisposable
{
    public const int GameScene = 2;
    public const int OtherScene = 1;
    public const int FlightFrames = 12;

    public HeadlessHost Host { get; private set; } = null!;
    public CapturingSink Logs { get; } = new();
    public ExpManager Manager { get; private set; } = null!;
    public WinCoinReward WinAd { get; private set; } = null!;

    public ExpFixture()
    {
        Prefs.UseMemory();
        GameAssets.Register(32);
        Log.AddSink(Logs);
        StartGame();
    }

    /// <summary>A new run of the game: a fresh world that loads the game scene, as after a restart.</summary>
    public void StartGame()
    {
        CloseGame();
        Host = new HeadlessHost(frameTime: 0.125f);
        Host.Input.ScreenWidth = 1280;
        Host.Input.ScreenHeight = 720;
        Host.WithScene(OtherScene, "Other", _ => new SceneObject("Nothing"));
        Host.WithScene(GameScene, "Game", _ => Build());
        Host.LoadScene(GameScene);
    }

    private void Build()
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, -10);
        var canvas = UiFactory.CreateScreenCanvas("HUD");
        Manager = ExpHud.Build(canvas.Transform, 36f);
        canvas.SceneObject.GetComponentInChildren<CollectingEffect>(includeInactive: true)!.settings = CoinFlightFixture.QuickSettings();
        WinAd = new SceneObject("WinOffer").AddComponent<WinCoinReward>();
    }

    /// <summary>A closed game leaves nothing subscribed to the class-wide notifications: unload its scene first.</summary>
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
