using Engine;
using Night;
using R3;

namespace LevelManagment;

/// <summary>
/// Chooses the level layout by the saved level index and builds it under itself. Past the last
/// layout the levels start over from the first, so a long-running player never finds an empty map.
/// </summary>
public class LevelManager : Behaviour
{
    public const float NextLevelDelay = 0.2f;

    /// <summary>The next level layout is about to load.</summary>
    public static event Action? OnNextLevel;

    /// <summary>Layout files under the content folder, one per level.</summary>
    public string[] levels = [LevelLoader.PathOf(0)];

    /// <summary>The layout to build; chosen from <see cref="levels"/> when left empty.</summary>
    [DoNotCopy] public LevelLayout? Layout;

    private SceneObject? _currentLevel;

    public SceneObject? CurrentLevelObject => _currentLevel;

    internal static void RaiseOnNextLevel() => OnNextLevel?.Invoke();

    /// <summary>The saved level index, read as 0 if a damaged save holds a negative one.</summary>
    public static int CurrentLevel => Math.Max(0, PreviewLevel ?? LevelData.CurrentLevel);

    /// <summary>A developer's look at a layout: shown in place of the saved level, which stays as it is.</summary>
    public static int? PreviewLevel { get; set; }

    /// <summary>The layout file for the saved level, wrapping round past the last one.</summary>
    public static string ChooseLayoutPath(string[] levels)
    {
        if (levels is not { Length: > 0 }) return LevelLoader.PathOf(0);
        return levels[CurrentLevel % levels.Length];
    }

    protected override void OnCreated()
    {
        Layout ??= LevelLoader.Load(ChooseLayoutPath(levels));
        _currentLevel = LevelBuilder.Build(Layout, Transform);
    }

    public void NextLevel()
    {
        GameTime.After(NextLevelDelay).Subscribe(_ =>
        {
            if (_currentLevel is { IsDestroyed: false }) SceneObject.Destroy(_currentLevel);
            _currentLevel = null;
            AdvanceLevel();
            SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex);
        }).AddTo(this);
    }

    /// <summary>
    /// The saved side of a level change: the next layout, from the first night. The cut-scene that
    /// leads to new land calls it before the game scene opens, so no reload is needed after it.
    /// </summary>
    public static void AdvanceLevel()
    {
        RaiseOnNextLevel();
        NightData.ResetNight();
        LevelData.NextLevel();
    }
}
