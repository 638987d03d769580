using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Prefabs;
using Game.Scenes;
using UI;

namespace App.Demo;

/// <summary>
/// One group of the game's models laid out under the game camera's angle, each with its template
/// name on a small world label in front of it, so a reviewer can tell the models apart.
/// </summary>
public static class GalleryScene
{
    public const int BuildIndex = 91;

    /// <summary>
    /// Registers a scene that shows <paramref name="what"/>: a group, or a template name, which shows
    /// its group with the camera close on every copy of that model. False (and an error) for anything else.
    /// </summary>
    public static bool Register(SceneManagerState scenes, string what)
    {
        var focus = PrefabLibrary.Entries.FirstOrDefault(e => e.Name == what);
        if (Array.IndexOf(PrefabLibrary.Groups, what) < 0 && focus is null)
        {
            Console.Error.WriteLine($"--gallery: no group or model \"{what}\"; the groups are {string.Join(", ", PrefabLibrary.Groups)}.");
            return false;
        }
        scenes.Register(BuildIndex, "Gallery", _ => Build(focus?.Group ?? what, focus?.Name));
        return true;
    }

    public static void Build(string group, string? focus = null)
    {
        RenderSettings.FogEnabled = false;
        RenderSettings.AmbientSky = new Color(0.58f, 0.6f, 0.66f);
        RenderSettings.AmbientGround = new Color(0.42f, 0.36f, 0.28f);
        RenderSettings.SkyTop = new Color(0.42f, 0.62f, 0.9f);
        RenderSettings.SkyBottom = new Color(0.98f, 0.86f, 0.7f);
        RenderSettings.ShadowDistance = 60f;

        PrefabLibrary.RegisterAll();
        GameAssets.Register();
        var placed = Gallery.Build(group);

        var spacing = group == PrefabLibrary.BuildingsGroup ? 7.5f : 2.6f;
        foreach (var o in placed)
        {
            var name = NameOf(o);
            var canvas = UiFactory.CreateWorldCanvas("Label " + name, new Vector2(260, 44), 0.01f * spacing / 2.6f);
            canvas.Transform.Position = o.Transform.Position + new Vector3(0, 0.05f, -spacing * 0.32f);
            UiFactory.CreateImage(canvas.SceneObject, "Back", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 44), SpriteNames.BarBackground);
            UiFactory.CreateLabel(canvas.SceneObject, "Name", name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 40), 26f, Color.White);
        }
        if (focus is not null) CloseUp(placed.Where(o => IsCopyOf(o, focus)).ToList(), group == PrefabLibrary.BuildingsGroup ? 4f : 1.6f);
    }

    private static string NameOf(SceneObject o) => o.Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim();

    // Variants placed for show carry a note after the template's name: "King (riding)".
    private static bool IsCopyOf(SceneObject o, string template) => NameOf(o) == template || NameOf(o).StartsWith(template + " (", StringComparison.Ordinal);

    private static void CloseUp(List<SceneObject> models, float tall)
    {
        if (models.Count == 0 || Camera.Main is not { } camera) return;
        // Framed on what is drawn, not on the roots: flyers hover well above theirs.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var o in models)
            foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.SceneObject.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) continue;
                var toWorld = r.SceneObject.Transform.LocalToWorldMatrix;
                min = Vector3.Min(min, Vector3.Transform(mesh.Bounds.Min, toWorld));
                max = Vector3.Max(max, Vector3.Transform(mesh.Bounds.Max, toWorld));
            }
        if (min.X > max.X) return;
        var centre = (min + max) * 0.5f;
        var reach = MathF.Max(MathF.Max(max.X - min.X, max.Z - min.Z), (max.Y - min.Y) * 1.4f) * 0.5f + tall * 0.4f;
        var distance = reach / MathF.Tan(camera.FieldOfView * 0.5f * Mathx.Deg2Rad);
        var pitch = 30f * Mathx.Deg2Rad;
        camera.Transform.Position = centre + new Vector3(0, MathF.Sin(pitch), -MathF.Cos(pitch)) * distance;
        camera.Transform.LookAt(centre);
    }
}
