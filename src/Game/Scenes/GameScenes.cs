using DSystem;
using Engine;

namespace Game.Scenes;

/// <summary>The game's scenes by build index: 0 loading, 1 cut-scene, 2 the map.</summary>
public static class GameScenes
{
    public const int Loading = 0;
    public const int CutScene = 1;
    public const int Main = 2;

    public static void Register(SceneManagerState scenes)
    {
        scenes.Register(Loading, "Loading", _ => BuildLoading());
        scenes.Register(CutScene, "CutScene", _ => { });
        scenes.Register(Main, "Game", _ => { });
    }

    // The injector is born in the first scene so that it survives every later load and serves them all.
    private static void BuildLoading()
    {
        MainInjector.Create(MainInjector.GameModuleName);
    }
}
