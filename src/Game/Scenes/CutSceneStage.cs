/*
 * Turns each cut-scene file into an inactive object tree with a prop stage, a timeline director
 * and a look, then lays one canvas with the player over them. The sun is made before the loop
 * because every look is handed the same one. Activating a cut-scene's parent enables its look,
 * which saves the global render settings and the sun's intensity before overwriting them;
 * disabling or destroying the look writes them back. Since those settings are shared, one look
 * must be disabled before the next is enabled, or the second saves the first one's colours as its
 * baseline.
 */
using System.Numerics;
using CutScene;
using Engine;
using Engine.Rendering;
using Engine.Resources;
using Engine.Timeline;
using Engine.UI;
using Game.Prefabs;
using LevelManagment;
using UI;
using Utils;

namespace Game.Scenes;

/// <summary>
/// Builds the cut-scene scene from the cut-scene files: one stage and director per cut-scene, each
/// under its own parent, one camera and sun for all, and the caption, skip ring and iris on top.
/// </summary>
public static class CutSceneStage
{
    /// <summary>The cut-scene files, by cut-scene index.</summary>
    public static string[] Files { get; set; } = ["cutscenes/opening.json", "cutscenes/new-land.json"];

    public static CutScenePlayer Build()
    {
        // The king stands for the whole prefab set: if it does not load, nothing has been
        // registered yet, and the props placed below need their models.
        if (Assets.Load<SceneObject>("King") is null) PrefabLibrary.RegisterAll();
        var sunObject = new SceneObject("Sun");
        sunObject.Transform.Rotation = Mathx.Euler(40f, -30f, 0f);
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        RenderSettings.ShadowDistance = 60f;

        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 12f, -20f);
        camObject.Transform.LookAt(Vector3.Zero);
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = GameScenes.CameraFieldOfView;
        camera.FarClip = 400f;

        // Indexed like Files. A file that does not load leaves a null director and a false flag at
        // its index, so the cut-scenes after it keep their numbers.
        var directors = new TimelineDirector?[Files.Length];
        var advances = new bool[Files.Length];
        var looks = new CutSceneLook?[Files.Length];
        for (var i = 0; i < Files.Length; i++)
        {
            var def = CutSceneDefinition.Load(Files[i]);
            if (def is null) continue;
            var parent = new SceneObject("CutScene" + i);
            // Only the cut-scene being played comes to life; the player switches it on.
            parent.SetActive(false);
            var stage = SceneObject.CreateChild(parent, "Stage");
            // The layout is optional; with a blank one the stage holds only the props listed in
            // the file.
            if (!string.IsNullOrWhiteSpace(def.layout)) LevelBuilder.Build(LevelLoader.Load(def.layout), stage.Transform);
            foreach (var prop in def.stage) Place(prop, stage);
            var director = parent.AddComponent<TimelineDirector>();
            director.Asset = def.timeline;
            director.BindingRoot = parent.Transform;
            director.AudioOutput = GameMixer.Group(GameMixer.Effects);
            directors[i] = director;
            advances[i] = def.advancesLevel;
            // The parent is already inactive here, so the fields below are set before the look's
            // OnEnabled reads them.
            var look = parent.AddComponent<CutSceneLook>();
            look.sun = sun;
            look.skyTop = def.skyTop;
            look.skyBottom = def.skyBottom;
            look.sunIntensity = def.sunIntensity;
            look.ambient = def.ambient;
            looks[i] = look;
        }

        var canvas = UiFactory.CreateScreenCanvas("CutSceneCanvas", sortOrder: 10);
        var player = canvas.SceneObject.AddComponent<CutScenePlayer>();
        player.directors = directors;
        player.advancesLevel = advances;
        player.caption = BuildCaption(canvas.SceneObject);
        (player.skip, player.skipProgress) = BuildSkip(canvas.SceneObject);
        (player.reverseMask, player.mask) = Iris.Build();
        return player;
    }

    /// <summary>
    /// Needs a model name that loads as a SceneObject and a position of at least three numbers.
    /// Scale is uniform, and only the turn about the vertical axis can be set. An inactive prop is
    /// still created and placed, then switched off.
    /// </summary>
    private static void Place(StageProp prop, SceneObject stage)
    {
        var obj = SceneObject.Instantiate(Assets.Load<SceneObject>(prop.model)!, stage.Transform);
        obj.Name = prop.name;
        obj.Transform.Position = new Vector3(prop.position[0], prop.position[1], prop.position[2]);
        obj.Transform.Rotation = Mathx.Euler(0f, prop.yaw, 0f);
        obj.Transform.LocalScale = new Vector3(prop.scale);
        if (!prop.active) obj.SetActive(false);
    }

    // Short words low on the screen over a dark strip, readable over grass and over a night sky.
    private static Label BuildCaption(SceneObject root)
    {
        var strip = UiFactory.CreateImage(root, "CaptionStrip", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(1400f, 120f), SpriteNames.Panel,
            new Color(0.05f, 0.04f, 0.08f, 0.62f));
        strip.Kind = ImageKind.Sliced;
        strip.RaycastTarget = false;
        // Anchored and pivoted at the bottom centre, the strip spans 90 to 210 units above the
        // lower edge.
        strip.RectTransform.Pivot = new Vector2(0.5f, 0f);
        var label = UiFactory.CreateLabel(strip.SceneObject, "Caption", "", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, 52f, new Color(1f, 0.95f, 0.82f));
        // Replaces the zero size given above: the margins leave 1340 by 100 units of the 1400 by
        // 120 strip, and longer text shrinks to fit.
        label.RectTransform.Stretch(30f, 10f, 30f, 10f);
        label.Overflow = TextOverflow.Shrink;
        label.ShadowColor = new Color(0f, 0f, 0f, 0.8f);
        // Hides the strip, not the label, so showing a caption means activating the label's parent
        // as well as setting its text.
        strip.SceneObject.SetActive(false);
        return label;
    }

    // A ring that fills while the press is held, with the words that explain it.
    private static (SceneObject skip, Image fill) BuildSkip(SceneObject root)
    {
        var group = UiFactory.CreateElement(root, "Skip", new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(360f, 120f));
        // Anchor and pivot share the top right corner, so the offset is a plain gap of 60 units
        // from both edges.
        group.Pivot = new Vector2(1f, 1f);
        var back = UiFactory.CreateImage(group.SceneObject, "Ring", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(100f, 100f), SpriteNames.Circle,
            new Color(0f, 0f, 0f, 0.45f));
        back.RaycastTarget = false;
        var fill = UiFactory.CreateImage(back.SceneObject, "Progress", new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 100f), SpriteNames.JoystickRing,
            new Color(1f, 0.86f, 0.35f));
        // Drawn as a radial fill starting at zero, so the ring shows empty until FillAmount is
        // raised.
        fill.Kind = ImageKind.Filled;
        fill.FillMethod = FillMethod.Radial;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var label = UiFactory.CreateLabel(group.SceneObject, "Label", "Hold to skip", new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(230f, 60f), 34f, Color.White,
            TextAlign.MiddleRight);
        label.ShadowColor = new Color(0f, 0f, 0f, 0.8f);
        group.SceneObject.SetActive(false);
        return (group.SceneObject, fill);
    }
}

/// <summary>The sky and sun of one cut-scene, set while its stage is shown and put back when the scene ends.</summary>
public sealed class CutSceneLook : Behaviour
{
    public Light? sun;
    /// <summary>
    /// Null keeps the scene's own colour; a null skyBottom leaves the fog alone too.
    /// </summary>
    public Color? skyTop, skyBottom;
    public float sunIntensity = 1f;
    /// <summary>
    /// A factor on the scene's ambient colours, whereas sunIntensity replaces the sun's value
    /// outright.
    /// </summary>
    public float ambient = 1f;

    /// <summary>
    /// The values found on enabling, meaningful only while _applied is true.
    /// </summary>
    private Color _top, _bottom, _ambientSky, _ambientGround, _fog;
    private float _intensity = 1f;
    private bool _applied;

    protected override void OnEnabled()
    {
        // Saving again before a restore would record this look's own colours as the ones to put
        // back.
        if (_applied) return;
        _applied = true;
        _top = RenderSettings.SkyTop;
        _bottom = RenderSettings.SkyBottom;
        _intensity = sun?.Intensity ?? 1f;
        _ambientSky = RenderSettings.AmbientSky;
        _ambientGround = RenderSettings.AmbientGround;
        _fog = RenderSettings.FogColor;
        if (skyTop is { } t) RenderSettings.SkyTop = t;
        if (skyBottom is { } b)
        {
            RenderSettings.SkyBottom = b;
            // The haze takes the horizon's colour, or distant trees glow against a night sky.
            RenderSettings.FogColor = b;
        }
        // Scaled from the saved colour: with ambient 0.5, a channel of 0.8 becomes 0.4.
        RenderSettings.AmbientSky = Scale(_ambientSky, ambient);
        RenderSettings.AmbientGround = Scale(_ambientGround, ambient);
        if (sun is not null) sun.Intensity = sunIntensity;
    }

    protected override void OnDisabled() => Restore();

    protected override void OnDestroyed() => Restore();

    /// <summary>
    /// Reached from both disabling and destroying; clearing _applied makes the second call do
    /// nothing, so it cannot overwrite settings changed in between.
    /// </summary>
    private void Restore()
    {
        if (!_applied) return;
        _applied = false;
        RenderSettings.SkyTop = _top;
        RenderSettings.SkyBottom = _bottom;
        RenderSettings.AmbientSky = _ambientSky;
        RenderSettings.AmbientGround = _ambientGround;
        RenderSettings.FogColor = _fog;
        // The sun is a separate object and may be destroyed before this look is, so it is checked
        // before being written to.
        if (sun is { IsDestroyed: false }) sun.Intensity = _intensity;
    }

    /// <summary>
    /// Alpha is kept, and nothing is clamped here, so a factor above 1 can push channels past 1.
    /// </summary>
    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
