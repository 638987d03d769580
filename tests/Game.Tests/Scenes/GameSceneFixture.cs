using System.Numerics;
using DSystem;
using Engine;
using Game.Scenes;
using Player;

namespace Game.Tests.Scenes;

/// <summary>
/// The game as it runs, on a headless host: the injector of the loading scene in place, a fresh
/// in-memory preference store and the game's class-wide values back at their start, then the game
/// scene (or <c>startScene</c>) built from its content. <c>setUp</c> runs after the reset and before
/// the first scene loads, for what a test wants saved or arranged beforehand.
/// </summary>
public sealed class GameSceneFixture : IDisposable
{
    /// <summary>A saved step past the tutorial's last.</summary>
    public const int FinishedTutorial = 1000;

    public HeadlessHost Host { get; }
    public CapturingSink Logs { get; } = new();

    // The game reads its settings assets from the content folder copied beside the tests, as in play;
    // the provider is this fixture's own, so no cached asset outlives it into other tests.
    private readonly Engine.Resources.JsonAssetProvider _content;

    /// <summary><paramref name="cutSceneIndex"/>: 1 (the opening seen) unless a test follows the first launch.</summary>
    public GameSceneFixture(int width = 1280, int height = 720, string? notice = null, bool throughLoading = false, int cutSceneIndex = 1,
        int startScene = GameScenes.Main, Action? setUp = null, bool injector = true, int consent = 1, int tutorialStep = FinishedTutorial)
    {
        ClassWideState.Reset();
        global::Progress.PrefsKeys.CutSceneIndex.Write(cutSceneIndex);
        // Consent given, as on every start after the first; a test of the first start passes 0.
        global::Progress.PrefsKeys.Consent.Write(consent);
        // A returning player: the tutorial is behind him, so its step rules stay out of the way.
        global::Progress.PrefsKeys.TutorialStepIndex.Write(tutorialStep);
        setUp?.Invoke();
        _content = Engine.Resources.JsonAssetProvider.Install(Path.Combine(AppContext.BaseDirectory, "content"));
        // As the window's painter does at start-up: settings assets name these sprites.
        GameAssets.Register(32);
        Host = new HeadlessHost();
        Host.Input.ScreenWidth = width;
        Host.Input.ScreenHeight = height;
        Log.AddSink(Logs);
        GameScenes.StartupNotice = notice;
        GameScenes.Register(Host.World.Scenes);
        var first = throughLoading ? GameScenes.Loading : startScene;
        // As the executable does before the first scene: the injector reads the wave table, whose entries name the models.
        Game.Prefabs.PrefabLibrary.RegisterAll();
        // In play the loading scene makes the one injector; a scene loaded without it gets one the same way.
        if (injector && first != GameScenes.Loading) MainInjector.Create(MainInjector.GameModuleName);
        Host.LoadScene(first);
        Host.Step();
    }

    public PlayerController King => Host.World.FindFirst<PlayerController>()!;

    public Vector3 KingPos => King.Transform.Position;

    /// <summary>A press and release over the middle of a button, through the UI as the mouse would.</summary>
    public void Tap(Engine.UI.Button button)
    {
        var r = button.RectTransform.ScreenRect;
        Host.Input.PointerPosition = new Vector2(r.XMin + r.Width / 2, r.YMin + r.Height / 2);
        Host.Input.PointerDown = true;
        Host.Step();
        Host.Input.PointerDown = false;
        Host.Step();
    }

    public void Dispose()
    {
        Host.Input.ReleaseAll();
        if (SDK.AM_Analytics.Instance is { IsDestroyed: false } bridge) SceneObject.DestroyImmediate(bridge.SceneObject);
        LoadScene.HoldActivation = null;
        Host.World.Scenes.LoadNow(GameScenes.CutScene);
        // The injector outlives scene loads; destroying it disposes its systems and their class-wide handlers.
        if (MainInjector.Instance is { IsDestroyed: false } live) SceneObject.DestroyImmediate(live.SceneObject);
        Engine.Resources.Assets.RemoveProvider(_content);
        Log.RemoveSink(Logs);
        Host.Dispose();
        ClassWideState.Reset();
    }
}
