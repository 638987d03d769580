using System.Numerics;
using DSystem;
using Engine;
using Game.Scenes;
using Player;
using SDK;

namespace Game.Tests.Scenes;

/// <summary>The real game scene, built from content/levels/level-0.json, on a headless host.</summary>
public sealed class GameSceneFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public CapturingSink Logs { get; } = new();

    // The game reads its settings assets from the content folder copied beside the tests, as in play;
    // the provider is this fixture's own, so no cached asset outlives it into other tests.
    private readonly Engine.Resources.JsonAssetProvider _content = Engine.Resources.JsonAssetProvider.Install(Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary><paramref name="cutSceneIndex"/>: 1 (the opening seen) unless a test follows the first launch.</summary>
    public GameSceneFixture(int width = 1280, int height = 720, string? notice = null, bool throughLoading = false, int cutSceneIndex = 1,
        int startScene = GameScenes.Main)
    {
        global::Progress.PrefsKeys.CutSceneIndex.Write(cutSceneIndex);
        // As the window's painter does at start-up: settings assets name these sprites.
        GameAssets.Register(32);
        Host = new HeadlessHost();
        Host.Input.ScreenWidth = width;
        Host.Input.ScreenHeight = height;
        Log.AddSink(Logs);
        GameScenes.StartupNotice = notice;
        GameScenes.Register(Host.World.Scenes);
        Host.LoadScene(throughLoading ? GameScenes.Loading : startScene);
        Host.Step();
    }

    public PlayerController King => Host.World.FindFirst<PlayerController>()!;

    public Vector3 KingPos => King.Transform.Position;

    public void Dispose()
    {
        // The loading scene's injector registers a reward system that subscribes for the whole run.
        if (MainInjector.Instance?.IsRegistered(typeof(RewardController)) == true) AdsManager.Rewarded -= RewardController.Completed;
        Host.Input.ReleaseAll();
        GameScenes.StartupNotice = null;
        LoadScene.HoldActivation = null;
        Host.World.Scenes.LoadNow(GameScenes.CutScene);
        Engine.Resources.Assets.RemoveProvider(_content);
        Log.RemoveSink(Logs);
        Host.Dispose();
    }
}
