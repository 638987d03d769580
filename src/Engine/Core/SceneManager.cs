/*
 * Forwards each call to the scene state of whichever world is current at that moment, and holds no
 * state of its own.
 */
namespace Engine;

/// <summary>Static access to the current world's scenes.</summary>
public static class SceneManager
{
    private static SceneManagerState S => World.Current.Scenes;

    public static Scene ActiveScene => S.ActiveScene;
    public static int SceneCountInBuildSettings => S.SceneCountInBuildSettings;
    public static bool LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(buildIndex, mode);
    public static SceneLoadOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadSceneAsync(buildIndex, mode);
    public static void Register(int buildIndex, string name, Action<Scene> build) => S.Register(buildIndex, name, build);

    /// <summary>
    /// Handlers attach to the current world's state, so unsubscribe while that same world is
    /// current.
    /// </summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }
}
