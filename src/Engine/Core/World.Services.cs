using Engine.Persistence;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// The services behind the engine's static facades (<see cref="Rendering.RenderSettings"/>,
/// <see cref="Rendering.ShaderGlobals"/>, <see cref="Prefs"/>, <see cref="Web"/>). Each world has its
/// own, so a host that switches worlds switches them too. A new world carries on with the store and
/// the web client of the world that was current (as a restarted game reopens the same file), while
/// its render settings and shader globals start from the defaults; the first world of a process starts
/// with an in-memory store and no network until the host installs the real ones.
/// </summary>
public sealed partial class World
{
    public RenderSettingsValues RenderSettings { get; } = new();

    public MaterialPropertyBlock ShaderGlobals { get; } = new();

    /// <summary>The store <see cref="Prefs"/> reads and writes; replace it with <see cref="Prefs.Use"/>.</summary>
    public IPreferenceStore Preferences { get; internal set; } = new MemoryPreferenceStore();

    /// <summary>What opening <see cref="Preferences"/> found wrong, for the player; null when all is well.</summary>
    public string? PreferencesNotice { get; internal set; }

    private IWebClient _webClient = new OfflineWebClient();

    /// <summary>What <see cref="UI.UiScaling"/> reads: the player's UI size and the canvas room it must leave.</summary>
    internal float UiScale = 1f;
    internal System.Numerics.Vector2 UiMinimumCanvas;

    private void CarryOnServices(World previous)
    {
        Preferences = previous.Preferences;
        PreferencesNotice = previous.PreferencesNotice;
        _webClient = previous._webClient;
    }

    /// <summary>The client <see cref="Web"/> sends requests with.</summary>
    public IWebClient WebClient
    {
        get => _webClient;
        set => _webClient = value ?? throw new ArgumentNullException(nameof(value));
    }
}
