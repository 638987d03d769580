using System.Numerics;
using Engine;
using Coins;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Buildings;
using Buildings.Types;
using Game.Prefabs;
using Navigation;
using Night;
using PrefabBuildings = Game.Prefabs.Buildings;

namespace LevelManagment;

/// <summary>What a placed object of a level stands for, so later systems find plots, portals and homes by kind and id.</summary>
public sealed class LevelMarker : Component
{
    public string kind = "";
    public string id = "";
    /// <summary>Barracks: the unit kind. Ally homes: the barrack's id.</summary>
    public string detail = "";
    public float radius;
}

/// <summary>
/// Turns a checked layout into scene objects under one root: the visible ground, invisible walkable
/// surfaces for navigation, dirt paths, scenery, plots and buildings, walls, gates and the markers
/// later systems fill with behaviour. Whatever stands in the king's way carves the walkable ground.
/// </summary>
public static class LevelBuilder
{
    public const string RootName = "Level";
    /// <summary>The rim of the ground nobody rides on when a layout names no walkable areas.</summary>
    public const float DefaultRim = 4f;

    public const string PlotKindPrefix = "Plot", Wall = "Wall", Gate = "Gate", Portal = "Portal", Star = "Star", AllyHome = "AllyHome";

    public static string BarrackModel(string? unit) => "Barrack" + (unit ?? "");

    /// <summary>Models by plot kind; barracks take their unit's model.</summary>
    public static string ModelOf(PlotPlacement p) => p.kind switch
    {
        PlotKind.Farm => "Farm",
        PlotKind.Barn => "Barn",
        PlotKind.Barrack => BarrackModel(p.unit),
        PlotKind.TownHall => "TownHall",
        PlotKind.DefenceTower => "DefenceTower",
        _ => "Farm",
    };

    /// <summary>Ground taken by a built building (width, depth), used for its carving.</summary>
    public static Vector2 FootprintOf(PlotKind kind) => kind switch
    {
        PlotKind.Farm => new Vector2(5.2f, 4.6f),
        PlotKind.Barn => new Vector2(3.8f, 4.4f),
        PlotKind.Barrack => new Vector2(4.4f, 3.8f),
        PlotKind.TownHall => new Vector2(6.2f, 5.2f),
        PlotKind.DefenceTower => new Vector2(2.4f, 2.4f),
        _ => new Vector2(4f, 4f),
    };

    /// <summary>Half the width of the hole a scenery model cuts, unless the layout says otherwise.</summary>
    public static float SceneryRadius(string model) => model switch
    {
        "TreePine" => 0.7f,
        "TreeOak" => 0.9f,
        "TreeBirch" => 0.55f,
        "Rock" => 0.8f,
        "RockLarge" => 1.6f,
        "RailFence" => 1.6f,
        _ => 0.6f,
    };

    public static bool SceneryBlocksByDefault(string model) => model != "Bush";

    public static SceneObject Build(LevelLayout layout, Transform? parent = null, BuildingCatalogue? catalogue = null)
    {
        var root = new SceneObject(RootName);
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
        BuildGround(layout, root);
        foreach (var s in layout.scenery) BuildScenery(s, root);
        if (layout.plots.Length + layout.walls.Length + layout.gates.Length > 0) catalogue ??= BuildingCatalogue.Load();
        foreach (var p in layout.plots) BuildPlot(p, root, catalogue!);
        foreach (var w in layout.walls) BuildWall(w, root, isGate: false, catalogue!);
        foreach (var g in layout.gates) BuildWall(g, root, isGate: true, catalogue!);
        foreach (var p in layout.portals) Marker(root, Portal, p.id, p.position, p.yaw, "Portal", block: new Vector2(4.2f, 1.4f));
        BuildStars(layout.stars, root);
        foreach (var h in layout.allyHomes)
        {
            var o = Marker(root, AllyHome, h.barrack, h.position, 0f, null, block: null);
            var m = o.GetComponent<LevelMarker>()!;
            m.detail = h.barrack;
            m.radius = h.radius;
            HomePoints(o, h);
        }
        // Last, so the pool lists every building even when this runs outside a scene build.
        root.AddComponent<BuildingsPool>();
        return root;
    }

    private static void BuildGround(LevelLayout layout, SceneObject root)
    {
        var size = layout.groundSize;
        var template = MathF.Abs(size - LevelLayout.DefaultGroundSize) < 0.01f ? PrefabLibrary.Get("Ground") : null;
        var ground = SceneObject.Instantiate(template ?? Scenery.Ground(size), root.Transform);
        ground.Name = "Ground";
        if (layout.paths.Length > 0)
            foreach (var filter in ground.GetComponentsInChildren<MeshFilter>())
                if (filter.SharedMesh is { } groundMesh) filter.SharedMesh = PaintPaths(groundMesh, layout.paths);

        var areas = layout.walkable.Length > 0
            ? layout.walkable
            : [new LayoutRect { center = default, width = size - 2 * DefaultRim, depth = size - 2 * DefaultRim }];
        for (var i = 0; i < areas.Length; i++)
        {
            var a = areas[i];
            var o = SceneObject.CreateChild(root, "Walkable" + i);
            o.Transform.LocalPosition = a.center.ToWorld();
            o.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(a.width, a.depth);
            // Walkable areas are for navigation only; the ground model is what the player sees.
            o.AddComponent<MeshRenderer>().Enabled = false;
            o.AddComponent<CustomNavMeshSurface>();
        }
    }

    /// <summary>
    /// Paints the layout's paths into a copy of the ground's vertex colours: dirt along each path, a
    /// frayed edge half into the grass, so paths blend with the ground instead of lying on it.
    /// </summary>
    public static Mesh PaintPaths(Mesh ground, PathPlacement[] paths)
    {
        var v = ground.Vertices;
        var colours = (Color[])ground.Colors.Clone();
        for (var i = 0; i < v.Length && i < colours.Length; i++)
        {
            var p = new Vector2(v[i].X, v[i].Z);
            var best = float.MaxValue;
            var half = 0f;
            foreach (var path in paths)
                for (var k = 1; k < path.points.Length; k++)
                {
                    var d = DistanceToSegment(p, path.points[k - 1], path.points[k]) - path.width * 0.5f;
                    if (d < best) { best = d; half = path.width * 0.5f; }
                }
            if (best > 1f) continue;
            // A slow wave rather than a random stream: the same layout always paints the same ground,
            // and neighbouring corners get neighbouring tones, so the dirt does not smear.
            var dirt = Color.Lerp(Palette.Dirt, Palette.DirtDark, 0.5f + 0.5f * MathF.Sin(p.X * 0.31f + p.Y * 0.23f));
            colours[i] = best <= 0f ? dirt : Color.Lerp(colours[i], dirt, 0.5f * (1f - best) * (half > 0 ? 1f : 0f));
        }
        var painted = new Mesh(ground.Name + " (paths)") { Normals = ground.Normals, Colors = colours, Triangles = ground.Triangles };
        painted.Vertices = v;
        return painted;
    }

    private static float DistanceToSegment(Vector2 p, LayoutPoint from, LayoutPoint to)
    {
        var a = new Vector2(from.x, from.z);
        var ab = new Vector2(to.x, to.z) - a;
        var len = ab.LengthSquared();
        var t = len < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static void BuildScenery(SceneryPlacement s, SceneObject root)
    {
        var o = Place(s.model, root, s.position, s.yaw);
        if (o is null) return;
        o.Transform.LocalScale = new Vector3(s.scale);
        if (s.hiddenAtNight) o.AddComponent<NightDisabler>();
        if (s.blocks ?? SceneryBlocksByDefault(s.model))
        {
            var r = (s.radius ?? SceneryRadius(s.model)) * 2f;
            // Fences are long and thin; everything else is roughly round.
            var size = s.model == "RailFence" ? new Vector3(3.2f, 1.2f, 0.4f) : new Vector3(r, 2f, r);
            if (s.model == "RailFence" && s.radius is { } fr) size.X = fr * 2f;
            Carve(o, size / MathF.Max(s.scale, 1e-3f));
        }
    }

    /// <summary>The building entry a plot uses when the layout names none: the kind, barracks with their unit.</summary>
    public static string EntryOf(PlotPlacement p) => p.kind == PlotKind.Barrack ? BarrackModel(p.unit) : p.kind.ToString();

    public const string WallEntry = "Wall", GateEntry = "Gate";

    /// <summary>How far a gate's leaves sink into the ground when it opens.</summary>
    public static readonly Vector3 GateOpenOffset = new(0, -2.7f, 0);

    private static void BuildPlot(PlotPlacement p, SceneObject root, BuildingCatalogue catalogue)
    {
        var o = SceneObject.CreateChild(root, $"{PlotKindPrefix} {p.kind} {p.id}");
        Pose(o, p.position, p.yaw);
        var marker = o.AddComponent<LevelMarker>();
        marker.kind = p.kind.ToString();
        marker.id = p.id;
        marker.detail = p.unit ?? "";
        var footprint = FootprintOf(p.kind);
        var entry = EntryFor(catalogue, p.building ?? EntryOf(p), $"{p.kind} plot {p.id}", p.minLevel, p.priceMultiplier);
        var model = entry is null ? null : Place(ModelOf(p), o, default, 0f);
        if (entry is null || model is null)
        {
            PlotPad(o, footprint);
            return;
        }
        // The town hall's health and its name for the enemies belong on its "Tower" object.
        var host = p.kind == PlotKind.TownHall ? ModelKit.FindDeep(model.Transform, ModelKit.Tower)?.SceneObject ?? model : model;
        Building building = p.kind switch
        {
            PlotKind.Farm => host.AddComponent<Farm>(),
            PlotKind.Barn => host.AddComponent<Barn>(),
            PlotKind.Barrack => host.AddComponent<Barrack>(),
            PlotKind.TownHall => host.AddComponent<Tower>(),
            _ => host.AddComponent<Fence>(),
        };
        // Farms are ridden onto to open their panel; everything else stands in the king's way once built.
        var blocks = p.kind != PlotKind.Farm;
        Furnish(building, host, p.id, entry, footprint, blocks ? [(Vector3.Zero, new Vector3(footprint.X, 3f, footprint.Y))] : []);
        switch (building)
        {
            case Barn barn:
                barn.obstacle = barn.blocker?.GetComponentInChildren<CustomNavMeshObstacle>(includeInactive: true);
                break;
            case Barrack barrack:
                barrack.unitKind = p.unit ?? "";
                barrack.everyXOne = entry.everyXOne;
                // Reported now rather than found out when the squad reaches a level its model lacks.
                if (barrack.UnitPrefab is Units.Allies.Ally ally && ally.LookProblem(barrack.minLevel, barrack.maxLevel) is { } look)
                    Log.Error($"Level: barrack plot {p.id}: {look}; its highest levels repeat the last model.");
                break;
        }
        if (building is Farm or Barn && building.visual is { } v) v.SceneObject.AddComponent<CoinBuilding>();
        // Farms and barns publish no hit points: the enemies pass them by.
        if (building is not (Farm or Barn)) AddHealth(building, host, entry);
        building.ShowBought(building is Tower || building.Data.Bought);
    }

    private static BuildingEntry? EntryFor(BuildingCatalogue catalogue, string name, string what, int? minLevel, int? priceMultiplier)
    {
        if (catalogue.Find(name) is { } entry) return entry.With(minLevel, priceMultiplier);
        Log.Warning($"Level: {catalogue.Source} has no building \"{name}\" for the {what}; it stays an empty plot.");
        return null;
    }

    /// <summary>Record, model, empty plot, carving and the entry's values: what every building is made of.</summary>
    private static void Furnish(Building building, SceneObject host, string id, BuildingEntry entry, Vector2 footprint, (Vector3 at, Vector3 size)[] carves)
    {
        var data = host.GetComponent<BuildingData>() ?? host.AddComponent<BuildingData>();
        data._id = id;
        building.visual = ModelKit.FindDeep(host.Transform, ModelKit.Visual);
        building.buy = PlotPad(host, footprint);
        if (carves.Length > 0)
        {
            var blocker = SceneObject.CreateChild(host, "Blocker");
            for (var i = 0; i < carves.Length; i++)
            {
                var part = carves.Length == 1 ? blocker : SceneObject.CreateChild(blocker, "Block" + i);
                part.Transform.LocalPosition = carves[i].at;
                Carve(part, carves[i].size);
            }
            building.blocker = blocker;
        }
        building.buildingName = entry.name;
        building.description = entry.description;
        building.icon = entry.icon;
        building.bwIcon = entry.bwIcon;
        building.iconType = entry.iconType;
        building.minLevel = entry.minLevel;
        building.maxLevel = entry.maxLevel;
        building.priceMultiplaier = entry.priceMultiplier;
        switch (building)
        {
            case Tower tower:
                tower.priceMultipier = entry.priceMultiplier;
                tower.giveInfo = entry.gives;
                break;
            case Barrack barrack:
                barrack.giveInfo = entry.gives;
                break;
            case Fence fence:
                fence.giveInfo = entry.gives;
                fence.hpMulitiplier = entry.hpMultiplier;
                fence.damageMulitiplier = entry.damageMultiplier;
                fence.siegeWall = entry.siegeWall;
                fence.visualLevels = host.GetComponent<ModelVariants>()?.Stages ?? [];
                break;
        }
    }

    private static void BuildWall(WallPlacement w, SceneObject root, bool isGate, BuildingCatalogue catalogue)
    {
        var kind = isGate ? Gate : Wall;
        var o = SceneObject.CreateChild(root, $"{kind} {w.id}");
        Pose(o, w.position, w.yaw);
        var marker = o.AddComponent<LevelMarker>();
        marker.kind = kind;
        marker.id = w.id;
        var footprint = new Vector2(PrefabBuildings.WallLength, 1.2f);
        var entry = EntryFor(catalogue, w.building ?? (isGate ? GateEntry : WallEntry), $"{kind.ToLowerInvariant()} {w.id}", w.minLevel, w.priceMultiplier);
        var model = entry is null ? null : Place(isGate ? "Gate" : "Fence", o, default, 0f);
        if (entry is null || model is null)
        {
            PlotPad(o, footprint);
            return;
        }
        var fence = model.AddComponent<Fence>();
        // Only a gate's posts block: the opening is how the king and his allies get through.
        Furnish(fence, model, w.id, entry, footprint, isGate
            ? [(new Vector3(-2f, 0, 0), new Vector3(0.9f, 3f, 1.1f)), (new Vector3(2f, 0, 0), new Vector3(0.9f, 3f, 1.1f))]
            : [(Vector3.Zero, new Vector3(PrefabBuildings.WallLength, 2.6f, 1.1f))]);
        if (isGate && ModelKit.FindDeep(model.Transform, PrefabBuildings.GateLeaves) is { } leaves)
        {
            var gate = model.AddComponent<AutoGate>();
            gate.gate = leaves;
            gate.openPos = leaves.LocalPosition + GateOpenOffset;
        }
        AddHealth(fence, model, entry);
        fence.ShowBought(fence.Data.Bought);
    }

    public const string ShooterName = "Shooter";

    /// <summary>
    /// The building's health with its ruins and bar anchor, and the shooter its entry names. The
    /// shooter stands under the model, so it is away while the building is unbought or fallen.
    /// </summary>
    private static void AddHealth(Building building, SceneObject host, BuildingEntry entry)
    {
        var health = host.AddComponent<DestroyController>();
        health.data = building.Data;
        health.hpIfNotUpgradable = entry.hpIfNotUpgradable;
        // The town hall swaps its hall for its ruins inside its model; the others swap the whole model.
        var hall = building is Tower && building.visual is { } tv ? ModelKit.FindDeep(tv, "Hall")?.SceneObject : null;
        health.visual = hall ?? building.visual?.SceneObject;
        health.destroyed = ModelKit.FindDeep(host.Transform, PrefabBuildings.RuinsName)?.SceneObject;
        health.sliderPos = ModelKit.FindDeep(host.Transform, ModelKit.BarAnchor)
                           ?? ModelKit.FindDeep(host.Transform.Parent ?? host.Transform, ModelKit.BarAnchor);
        if (building.visual is not { } visual) return;
        var muzzle = ModelKit.FindDeep(host.Transform, ModelKit.Weapons);
        WallShooter? shooter = null;
        switch (entry.shooter)
        {
            case BuildingEntry.TowerShooter:
                var post = SceneObject.CreateChild(visual.SceneObject, ShooterName);
                if (muzzle is not null) post.Transform.Position = muzzle.Position;
                var tower = post.AddComponent<DefenceTowers.DefenceTower>();
                tower.shootStartPos = muzzle;
                shooter = tower;
                break;
            case BuildingEntry.ArcherShooter when PrefabLibrary.Get("FenceArcher") is { } template:
                var figure = SceneObject.Instantiate(template, visual);
                figure.Name = ShooterName;
                figure.Tag = SceneObject.Untagged;
                // He stands on the wall, not among the units: no body that gates or enemies could meet.
                foreach (var c in figure.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
                figure.Transform.LocalPosition = ArcherStand;
                var archer = figure.AddComponent<FenceArcher>();
                archer.anim = ModelKit.FindDeep(figure.Transform, ModelKit.Visual)?.GetComponent<Engine.Animation.Animator>();
                archer.shootStartPos = ModelKit.FindDeep(figure.Transform, ModelKit.HitPos);
                shooter = archer;
                break;
        }
        if (shooter is null) return;
        shooter.hp = health;
        shooter.shootDistance = entry.shootDistance;
        shooter.attackSpeed = entry.attackSpeed;
        var ring = shooter.SceneObject.AddComponent<UI.RangeRing>();
        if (shooter is DefenceTowers.DefenceTower) ring.color = TowerRing;
    }

    /// <summary>The pale stone of a tower's range ring, apart from the archers' gold.</summary>
    public static readonly Color TowerRing = new(0.92f, 0.93f, 1f);

    /// <summary>Where a wall's archer stands: on the walk along its top, a little behind the face.</summary>
    public static readonly Vector3 ArcherStand = new(0f, 2.2f, -0.25f);

    /// <summary>The star pick-ups, gathered under one holder so the night's collection and the designer find them together.</summary>
    private static void BuildStars(MarkerPlacement[] stars, SceneObject root)
    {
        if (stars.Length == 0) return;
        var holder = SceneObject.CreateChild(root, "Stars");
        holder.AddComponent<StarsPool>();
        foreach (var s in stars)
        {
            var marker = Marker(holder, Star, s.id, s.position, 0f, "Star", block: null);
            foreach (var child in marker.Transform.Children)
            {
                if (child.SceneObject.GetComponent<Collider>() is not { } trigger) continue;
                // Lying stars never move by themselves: pairs among them are never tested, however many lie together.
                trigger.IsStatic = true;
                var star = child.SceneObject.AddComponent<CollectStar>();
                star.myCol = trigger;
                star.animCurveObject = ModelKit.FindDeep(child, ModelKit.Visual);
            }
        }
    }

    /// <summary>The spots a squad takes in turn: the home itself and a ring half its radius out.</summary>
    private static void HomePoints(SceneObject home, AllyHomePlacement h)
    {
        const int ring = 5;
        var points = new Transform[ring + 1];
        points[0] = home.Transform;
        for (var i = 0; i < ring; i++)
        {
            var a = MathF.Tau * i / ring;
            points[i + 1] = ModelKit.Child(home, "Point" + i, new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (h.radius * 0.5f)).Transform;
        }
        var spot = home.AddComponent<Units.Allies.AlliesPoint>();
        spot.barrackId = h.barrack;
        spot.points = points;
    }

    private static SceneObject Marker(SceneObject root, string kind, string id, LayoutPoint at, float yaw, string? model, Vector2? block)
    {
        var o = SceneObject.CreateChild(root, string.IsNullOrEmpty(id) ? kind : $"{kind} {id}");
        Pose(o, at, yaw);
        var m = o.AddComponent<LevelMarker>();
        m.kind = kind;
        m.id = id;
        if (model is not null) Place(model, o, default, 0f);
        if (block is { } b) Carve(o, new Vector3(b.X, 3f, b.Y));
        return o;
    }

    private static SceneObject? Place(string model, SceneObject parent, LayoutPoint at, float yaw)
    {
        var template = PrefabLibrary.Get(model);
        if (template is null)
        {
            Log.Warning($"Level: no model \"{model}\"; nothing is shown there.");
            return null;
        }
        var o = SceneObject.Instantiate(template, parent.Transform);
        Pose(o, at, yaw);
        return o;
    }

    private static void Pose(SceneObject o, LayoutPoint at, float yaw)
    {
        o.Transform.LocalPosition = at.ToWorld();
        o.Transform.LocalRotation = Mathx.Euler(0, yaw, 0);
    }

    private static void Carve(SceneObject o, Vector3 size)
    {
        var obs = o.AddComponent<CustomNavMeshObstacle>();
        obs.Shape = NavObstacleShape.Box;
        obs.Center = new Vector3(0, size.Y * 0.5f, 0);
        obs.Size = size;
        obs.CarveOnlyStationary = false;
        obs.Carving = true;
    }

    /// <summary>An empty building place: a low stone border round packed earth, so it reads as "build here".</summary>
    // One mesh per footprint: a level has dozens of pads of a handful of sizes, and building each anew
    // was most of the time of building a level.
    private static readonly Dictionary<Vector2, Mesh> PadMeshes = new();

    private static SceneObject PlotPad(SceneObject o, Vector2 footprint)
    {
        Mesh? mesh;
        lock (PadMeshes)
        {
            if (!PadMeshes.TryGetValue(footprint, out mesh))
            {
                var w = footprint.X;
                var d = footprint.Y;
                const float edge = 0.25f;
                mesh = new ModelMesh()
                    .Box(new Vector3(w, 0.04f, d), new Vector3(0, 0.02f, 0), Palette.DirtDark)
                    .Box(new Vector3(w, 0.14f, edge), new Vector3(0, 0.07f, d * 0.5f), Palette.Stone)
                    .Box(new Vector3(w, 0.14f, edge), new Vector3(0, 0.07f, -d * 0.5f), Palette.Stone)
                    .Box(new Vector3(edge, 0.14f, d), new Vector3(w * 0.5f, 0.07f, 0), Palette.Stone)
                    .Box(new Vector3(edge, 0.14f, d), new Vector3(-w * 0.5f, 0.07f, 0), Palette.Stone)
                    .Build("PlotPad");
                PadMeshes[footprint] = mesh;
            }
        }
        var pad = SceneObject.CreateChild(o, "PlotPad");
        pad.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = pad.AddComponent<MeshRenderer>();
        r.Materials = [ModelKit.Shared];
        r.CastShadows = false;
        return pad;
    }
}
