using Progress;

namespace LevelManagment;

/// <summary>Index of the level layout the game scene shows; read from and written to the store on every access.</summary>
public static class LevelData
{
    public static int CurrentLevel
    {
        get => PrefsKeys.CurrentLevel.Read();
        set => PrefsKeys.CurrentLevel.Write(value);
    }

    public static void NextLevel() => CurrentLevel++;
}
