using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Prefabs;

/// <summary>
/// Lays out one group of models in rows on a ground, under a sun, with a main camera looking down at
/// them at the game's angle: a page to screenshot and judge the models by.
/// </summary>
public static class Gallery
{
    public const float CameraPitch = 50f;

    /// <summary>Builds the group in the current scene; returns the placed models. An unknown group logs an error and places nothing.</summary>
    public static List<SceneObject> Build(string group)
    {
        var placed = new List<SceneObject>();
        if (Array.IndexOf(PrefabLibrary.Groups, group) < 0)
        {
            Log.Error($"Gallery: no group \"{group}\"; the groups are {string.Join(", ", PrefabLibrary.Groups)}.");
            return placed;
        }
        PrefabLibrary.RegisterAll();
        var ground = SceneObject.Instantiate(PrefabLibrary.Get("Ground")!);
        ground.Name = "Ground";
        // The fighters stand on their navigation agents, which want walkable ground under them: one
        // plane for navigation only, as a level has, since the ground itself comes in chunks.
        if (ground.GetComponentInChildren<Navigation.CustomNavMeshSurface>() is null)
        {
            var walkable = SceneObject.CreateChild(ground, "Walkable");
            walkable.AddComponent<Engine.Rendering.MeshFilter>().SharedMesh = Engine.Rendering.Primitives.Plane(60f, 60f);
            walkable.AddComponent<Engine.Rendering.MeshRenderer>().Enabled = false;
            walkable.AddComponent<Navigation.CustomNavMeshSurface>();
        }

        var rows = Rows(group);
        // Fighters stand beside their crowd stand-ins, so each slot holds two.
        var spacing = group switch { PrefabLibrary.BuildingsGroup => 7.5f, PrefabLibrary.Enemies => 4.6f, PrefabLibrary.SceneryGroup => 3.2f, PrefabLibrary.Allies => 4f, _ => 2.6f };
        // Wide models (the flyers' wings) get slots wide enough for the pair.
        var slots = rows.Select(r => MathF.Max(spacing, r.Max(StandInWidth) * 2.1f)).ToList();
        // The last stand-in stands beside the row's end.
        var width = rows.Select((r, i) => (r.Count - 1) * slots[i] + (StandInWidth(r[^1]) > 0f ? spacing * 0.8f : 0f)).Max();
        var depth = (rows.Count - 1) * spacing * 1.1f;
        for (var r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            var slot = slots[r];
            var rowWidth = (row.Count - 1) * slot;
            // Centred on the pairs, not on the figures.
            var shift = StandInWidth(row[^1]) > 0f ? spacing * 0.21f : 0f;
            for (var i = 0; i < row.Count; i++)
            {
                var o = row[i];
                o.Transform.Position = new Vector3(-rowWidth * 0.5f - shift + i * slot, 0, depth * 0.5f - r * spacing * 1.1f);
                // Turned a little towards the camera so that faces and fronts read.
                o.Transform.Rotation = Mathx.Euler(0, o.Name.EndsWith("(riding)", StringComparison.Ordinal) ? 60f : 180f + (group == PrefabLibrary.BuildingsGroup ? 20f : 0f), 0);
                placed.Add(o);
                if (StandInBeside(o, MathF.Max(spacing * 0.42f, StandInWidth(o) * 1.05f)) is { } standIn) placed.Add(standIn);
            }
        }

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50f, -35f, 0);
        sun.AddComponent<Light>().Type = LightType.Directional;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        // A long lens from farther back: a wide one leans the models at the edges outward and misleads the eye.
        camera.FieldOfView = 32f;
        camera.FarClip = 400f;
        var tall = group == PrefabLibrary.BuildingsGroup ? 4f : 1.5f;
        var centre = new Vector3(0, tall * 0.4f, 0);
        var tanV = MathF.Tan(camera.FieldOfView * 0.5f * Mathx.Deg2Rad);
        var tanH = tanV * camera.Aspect;
        var distance = MathF.Max((width * 0.5f + spacing * 0.6f) / tanH, (depth * 0.5f + spacing * 0.8f) / tanV) + tall;
        var pitch = CameraPitch * Mathx.Deg2Rad;
        cam.Transform.Position = centre + new Vector3(0, MathF.Sin(pitch), -MathF.Cos(pitch)) * distance;
        cam.Transform.LookAt(centre);
        return placed;
    }

    private static SceneObject Place(string name) => SceneObject.Instantiate(PrefabLibrary.Get(name)!);

    /// <summary>
    /// The figure's crowd stand-in in its shown look, as a plain model to the figure's right: the renderer
    /// draws stand-ins only in a crowd, and this page is for comparing the two.
    /// </summary>
    private static float StandInWidth(SceneObject figure) =>
        figure.GetComponentInChildren<FigureStandIn>(includeInactive: true)?.GetComponent<MeshFilter>()?.SharedMesh is { } m
            ? m.Bounds.Size.X * figure.GetComponentInChildren<FigureStandIn>(includeInactive: true)!.Transform.Parent!.LocalScale.X
            : 0f;

    private static SceneObject? StandInBeside(SceneObject figure, float offset)
    {
        if (figure.GetComponentInChildren<FigureStandIn>(includeInactive: true) is not { } standIn) return null;
        standIn.Refresh();
        var visual = standIn.Transform.Parent!;
        var o = new SceneObject(figure.Name + " (stand-in)");
        o.Transform.Position = figure.Transform.Position + new Vector3(offset, 0f, 0f);
        o.Transform.Rotation = figure.Transform.Rotation;
        var shown = SceneObject.CreateChild(o, ModelKit.Visual);
        shown.Transform.LocalPosition = visual.LocalPosition;
        shown.Transform.LocalScale = visual.LocalScale;
        shown.AddComponent<MeshFilter>().SharedMesh = standIn.GetComponent<MeshFilter>()!.SharedMesh;
        // Like the figure beside it, whose blob shadow is its own.
        var r = shown.AddComponent<MeshRenderer>();
        r.Materials = [ModelKit.Shared];
        r.CastShadows = false;
        return o;
    }

    private static List<List<SceneObject>> Rows(string group)
    {
        var rows = new List<List<SceneObject>>();
        switch (group)
        {
            case PrefabLibrary.King:
            {
                var bow = Place("King");
                var sword = Place("King");
                var v = sword.GetComponent<ModelVariants>()!;
                ModelVariants.ShowOnly(v.Weapons, 1);
                ModelKit.FindDeep(sword.Transform, "Rider")!.SceneObject.GetComponent<Engine.Animation.Animator>()!.Controller = GameAnimators.RiderSword;
                var riding = Place("King");
                foreach (var a in PrefabLibrary.AnimatorsOf(riding)) a.SetFloat(GameAnimators.Velocity, 1f);
                rows.Add([bow, sword, riding, Place("HorsePickup")]);
                // Turned away so the cape and the horse's length read.
                riding.Name = "King (riding)";
                bow.Name = "King (bow)";
                sword.Name = "King (sword)";
                break;
            }
            case PrefabLibrary.Allies:
                foreach (var e in PrefabLibrary.Entries.Where(e => e.Group == group))
                {
                    var row = new List<SceneObject>();
                    var tiers = e.Template.GetComponent<ModelVariants>() is { Bodies.Length: > 1 } ? 3 : 1;
                    for (var tier = 0; tier < tiers; tier++)
                    {
                        var o = Place(e.Name);
                        var v = o.GetComponent<ModelVariants>()!;
                        foreach (var set in new[] { v.Bodies, v.Heads, v.Weapons, v.Shields }) ModelVariants.ShowOnly(set, tier);
                        row.Add(o);
                    }
                    rows.Add(row);
                }
                // Transpose into rows of one tier each: the levels read left to right per kind.
                rows = Enumerable.Range(0, 3).Select(t => rows.Where(r => r.Count > t).Select(r => r[t]).ToList()).Where(r => r.Count > 0).ToList();
                break;
            case PrefabLibrary.Enemies:
            {
                // Flyers hover: a row of their own at the front keeps them from hiding the walkers.
                var flyers = new[] { "DarkBat", "Dragon" };
                var walkers = PrefabLibrary.Entries.Where(e => e.Group == group && !flyers.Contains(e.Name)).Select(e => Place(e.Name)).ToList();
                for (var i = 0; i < walkers.Count; i += 6) rows.Add(walkers.Skip(i).Take(6).ToList());
                rows.Add(flyers.Select(Place).ToList());
                break;
            }
            case PrefabLibrary.BuildingsGroup:
            {
                var names = PrefabLibrary.Entries.Where(e => e.Group == group).Select(e => e.Name).ToList();
                var all = names.Select(Place).ToList();
                foreach (var (stage, look) in new[] { (1, "stone"), (2, "fortified") })
                {
                    var wall = Place("Fence");
                    wall.Name = $"Fence ({look})";
                    ModelVariants.ShowOnly(wall.GetComponent<ModelVariants>()!.Stages, stage);
                    all.Add(wall);
                }
                var ruined = Place("TownHall");
                ruined.Name = "TownHall (ruins)";
                var tower = ruined.Transform.Find(ModelKit.Tower)!;
                ModelKit.FindDeep(tower, "Hall")!.SceneObject.SetActive(false);
                ModelKit.FindDeep(tower, "Ruins")!.SceneObject.SetActive(true);
                all.Add(ruined);
                for (var i = 0; i < all.Count; i += 6) rows.Add(all.Skip(i).Take(6).ToList());
                break;
            }
            default:
            {
                var all = PrefabLibrary.Entries.Where(e => e.Group == group && e.Name != "Ground").Select(e => Place(e.Name)).ToList();
                for (var i = 0; i < all.Count; i += 6) rows.Add(all.Skip(i).Take(6).ToList());
                break;
            }
        }
        return rows;
    }
}
