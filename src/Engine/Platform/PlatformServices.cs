using Engine.Persistence;
using Engine.Resources;

namespace Engine;

/// <summary>
/// What the game's executable switches on at start-up and tests leave off: the saved preferences in
/// the data folder, the network, the system browser and settings assets from the content folder.
/// </summary>
public static class PlatformServices
{
    private static JsonAssetProvider? _content;

    /// <summary>
    /// Call once after the command line has set <see cref="Application.DataPath"/> and
    /// <see cref="Application.ContentPath"/>. Returns <see cref="Prefs.StartupNotice"/> (null when all is well).
    /// </summary>
    public static string? InstallForPlay()
    {
        Prefs.OpenDefault();
        Web.UseNetwork();
        Browser.UseSystemBrowser();
        _content ??= JsonAssetProvider.Install();
        return Prefs.StartupNotice;
    }

    /// <summary>At shutdown: closes the preference file cleanly.</summary>
    public static void Shutdown() => Prefs.Close();
}
