using DSystem.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Resources;

namespace Buildings;

/// <summary>
/// The effects every building shares, authored in content/BuildingsGeneralSettings.json as the names
/// of effect templates the game registers. The names are looked up on use, so the file may be read
/// before the templates exist.
/// </summary>
[AutoRegistry(AssetName)]
public class BuildingsGeneralSettings : SettingsAsset
{
    public const string AssetName = "BuildingsGeneralSettings";

    /// <summary>Burst when a building has been built and when a wall changes its look.</summary>
    public string upgradeFX { get; set; } = "";

    /// <summary>Burst when a building falls.</summary>
    public string destroyFX { get; set; } = "";

    [System.Text.Json.Serialization.JsonIgnore] public ParticleEffect? UpgradeTemplate => Template(upgradeFX);

    [System.Text.Json.Serialization.JsonIgnore] public ParticleEffect? DestroyTemplate => Template(destroyFX);

    private static ParticleEffect? Template(string name)
        => string.IsNullOrEmpty(name) ? null : Assets.Load<ParticleEffect>(name);

    /// <summary>A copy of <paramref name="template"/> as a child of <paramref name="parent"/>, kept still until played.</summary>
    public static ParticleEffect? CopyUnder(ParticleEffect? template, Transform parent)
    {
        if (template is null) return null;
        var copy = SceneObject.Instantiate(template.SceneObject, parent);
        copy.Transform.LocalPosition = template.Transform.LocalPosition;
        return copy.GetComponent<ParticleEffect>();
    }
}
