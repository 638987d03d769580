using Engine;
using Engine.Persistence;
using R3;

namespace LevelManagment;

/// <summary>
/// Chooses the level layout by the saved level index and builds it under itself. Past the last
/// layout the levels start over from the first, so a long-running player never finds an empty map.
/// </summary>
public class LevelManager : Behaviour
{
    public const string CurrentLevelKey = "CurrentLevel";
    public const string NightCountKey = "NightCount";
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

    /// <summary>The saved level index; never negative.</summary>
    public static int CurrentLevel
    {
        get => Math.Max(0, Prefs.GetInt(CurrentLevelKey, 0));
        set => Prefs.SetInt(CurrentLevelKey, Math.Max(0, value));
    }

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
            RaiseOnNextLevel();
            Prefs.SetInt(NightCountKey, 1);
            if (_currentLevel is { IsDestroyed: false }) SceneObject.Destroy(_currentLevel);
            _currentLevel = null;
            CurrentLevel += 1;
            SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex);
        }).AddTo(this);
    }
}
