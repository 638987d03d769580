using System.Text.Json.Serialization;
using Engine;
using Engine.Rendering;
using Engine.Resources;

namespace Buildings;

/// <summary>
/// What a building's health shows, authored in content/DestroyableSettings.json as the names of the
/// templates the game registers: the bar hung over the building and the smoke it gives off while hit.
/// Read by name when a building sets up its health.
/// </summary>
public class DestroyableSettings : SettingsAsset
{
    /// <summary>Template of the bar, with a <see cref="BuildingsSlider"/> at its root.</summary>
    public string sliderCanvas { get; set; } = "";

    /// <summary>Template of the smoke, a particle effect.</summary>
    public string smokeFX { get; set; } = "";

    [JsonIgnore] public SceneObject? SliderTemplate => Named<BuildingsSlider>(sliderCanvas)?.SceneObject;

    [JsonIgnore] public SceneObject? SmokeTemplate => Named<ParticleEffect>(smokeFX)?.SceneObject;

    private T? Named<T>(string name) where T : Component
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Assets.Load<T>(name) is { } found) return found;
        if (Assets.Load<SceneObject>(name)?.GetComponent<T>() is { } onObject) return onObject;
        Log.Warning($"{Name}: no template \"{name}\" with a {typeof(T).Name}.");
        return null;
    }
}
