using System.Text.Json.Serialization;
using Engine;
using Engine.Resources;
using Engine.Timeline;

namespace CutScene;

/// <summary>A model placed on a cut-scene's stage under a name the timeline's tracks use.</summary>
public sealed class StageProp
{
    public string name = "";
    public string model = "";
    /// <summary>World position [x, y, z].</summary>
    public float[] position = [0f, 0f, 0f];
    public float yaw;
    public float scale = 1f;
    /// <summary>Shown from the start; an activation track may switch it later.</summary>
    public bool active = true;
}

/// <summary>
/// One cut-scene as a designer writes it in content/cutscenes: a backdrop (a level layout), the
/// props on the stage, the sky, and the timeline that moves them, the camera, sounds and captions.
/// </summary>
public sealed class CutSceneDefinition
{
    public string name = "";
    /// <summary>A level layout drawn as the backdrop ("levels/level-0.json"), or none for a bare ground.</summary>
    public string? layout;
    public StageProp[] stage = [];
    public Color? skyTop;
    public Color? skyBottom;
    /// <summary>Sun brightness for this cut-scene (1 is the day's).</summary>
    public float sunIntensity = 1f;
    /// <summary>How bright the ambient light is against the day's (1); a night scene wants less.</summary>
    public float ambient = 1f;
    /// <summary>When it ends, played out or skipped, the story moves on to the next level layout.</summary>
    public bool advancesLevel;
    public TimelineAsset timeline = new();

    [JsonIgnore] public string Source = "";

    public static CutSceneDefinition? Load(string relativePath)
    {
        var def = ContentFiles.Load<CutSceneDefinition>(relativePath);
        if (def is null)
        {
            Log.Error($"Cut-scene {relativePath} could not be loaded; the game goes on without it.");
            return null;
        }
        Check(def, relativePath);
        return def;
    }

    public static CutSceneDefinition? Parse(string json, string source)
    {
        if (ContentFiles.Parse(json, typeof(CutSceneDefinition), source) is not CutSceneDefinition def)
        {
            Log.Error($"Cut-scene {source} could not be loaded; the game goes on without it.");
            return null;
        }
        Check(def, source);
        return def;
    }

    private static void Check(CutSceneDefinition def, string source)
    {
        def.Source = source;
        def.timeline ??= new TimelineAsset();
        var kept = new List<StageProp>();
        foreach (var p in def.stage ?? [])
        {
            string? problem = p is null ? "an empty stage entry"
                : string.IsNullOrWhiteSpace(p.name) ? $"the stage entry of model \"{p.model}\" has no name"
                : Assets.Load<SceneObject>(p.model) is null ? $"stage entry \"{p.name}\" names the unknown model \"{p.model}\""
                : p.position is not { Length: 3 } || !Array.TrueForAll(p.position, float.IsFinite) ? $"stage entry \"{p.name}\" needs a position of three numbers"
                : !(p.scale > 0f && float.IsFinite(p.scale)) ? $"stage entry \"{p.name}\" has scale {p.scale}"
                : null;
            if (problem is null) kept.Add(p!);
            else Log.Warning($"Cut-scene {source}: {problem}; it is left out.");
        }
        def.stage = kept.ToArray();
        if (!(def.sunIntensity >= 0f && float.IsFinite(def.sunIntensity))) def.sunIntensity = 1f;
        if (!(def.ambient >= 0f && float.IsFinite(def.ambient))) def.ambient = 1f;
        TimelineLoader.Check(def.timeline, source);
    }
}
