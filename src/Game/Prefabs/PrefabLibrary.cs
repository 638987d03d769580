using Engine;
using Engine.Animation;
using Engine.Resources;

namespace Game.Prefabs;

/// <summary>A registered model: its template, its gallery group and the anchors the game finds in it by name.</summary>
public sealed record PrefabInfo(string Name, string Group, SceneObject Template, string[] Anchors);

/// <summary>
/// Builds every model of the game once and registers its template by name (and every animator
/// controller as "Animators/" + its name) with the asset registry.
/// </summary>
public static class PrefabLibrary
{
    public const string King = "king", Allies = "allies", Enemies = "enemies", BuildingsGroup = "buildings", SceneryGroup = "scenery";
    public static readonly string[] Groups = [King, Allies, Enemies, BuildingsGroup, SceneryGroup];

    private static readonly string[] UnitAnchors = [ModelKit.Visual, ModelKit.HitPos, ModelKit.Weapons, ModelKit.BarAnchor];
    private static readonly string[] BuildingAnchors = [ModelKit.Visual, ModelKit.HitPos, ModelKit.BarAnchor];
    private static readonly string[] ShooterAnchors = [ModelKit.Visual, ModelKit.HitPos, ModelKit.BarAnchor, ModelKit.Weapons];
    private static readonly string[] VisualOnly = [ModelKit.Visual];

    private static readonly object Gate = new();
    private static List<PrefabInfo>? _entries;

    /// <summary>Every model, in gallery order.</summary>
    public static IReadOnlyList<PrefabInfo> Entries
    {
        get
        {
            lock (Gate) return _entries ??= Build();
        }
    }

    /// <summary>
    /// The slow first-time part of <see cref="RegisterAll"/> that needs no scene object: the unit kinds'
    /// values, read from their file. Run on a worker while the main thread does something else (the
    /// window opening).
    /// </summary>
    public static void Prepare() => _ = Units.FighterTemplates.Stats;

    /// <summary>Registers every template and controller; calling it again registers the same objects again.</summary>
    public static void RegisterAll()
    {
        foreach (var e in Entries) Assets.Register(e.Name, e.Template);
        foreach (var c in GameAnimators.All) Assets.Register("Animators/" + c.Name, c);
        foreach (var fx in Effects.All) Assets.Register(fx.SceneObject.Name, fx);
        var (bar, smoke) = HealthTemplates;
        Assets.Register(bar.SceneObject.Name, bar);
        Assets.Register(smoke.SceneObject.Name, smoke);
    }

    private static (global::Buildings.BuildingsSlider, Engine.Rendering.ParticleEffect)? _healthTemplates;

    /// <summary>The buildings' health bar and smoke, made once.</summary>
    private static (global::Buildings.BuildingsSlider bar, Engine.Rendering.ParticleEffect smoke) HealthTemplates
    {
        get
        {
            lock (Gate) return _healthTemplates ??= (BuildingHealth.HealthBar(), BuildingHealth.SmokeFX());
        }
    }

    private static SceneObject? _aimMarker;

    /// <summary>The king's aim mark: not a model of the gallery, made once like them.</summary>
    public static SceneObject AimMarker
    {
        get
        {
            lock (Gate) return _aimMarker ??= Cast.AimMarkerTemplate();
        }
    }

    public static SceneObject? Get(string name)
    {
        foreach (var e in Entries)
            if (e.Name == name) return e.Template;
        return null;
    }

    private static List<PrefabInfo> Build()
    {
        var list = new List<PrefabInfo>();
        // The fighters' stand-ins for crowds are built on workers too, from the same primitives, while
        // the rest is assembled; the king is the player's own figure, always near.
        var standIns = new List<FigureStandIn>();
        void Add(string group, SceneObject t, string[] anchors)
        {
            list.Add(new PrefabInfo(t.Name, group, t, anchors));
            if (group is Allies or Enemies && StandIns.Add(t) is { } standIn) standIns.Add(standIn);
        }

        // The meshes are built on workers while the templates that show them are assembled here.
        using var meshes = MeshBatch.Begin();
        using (ModelMesh.FigureDetail())
        {
            Add(King, Cast.King(), UnitAnchors);

            foreach (var t in new[] { Cast.Peasant(), Cast.Archer(), Cast.SwordMan(), Cast.Cavalry(), Cast.Mage(), Cast.Balista() })
                Add(Allies, t, UnitAnchors);
            var fenceArcher = Cast.Archer();
            fenceArcher.Name = "FenceArcher";
            Add(Allies, fenceArcher, UnitAnchors);

            foreach (var t in new[]
                     {
                         Cast.GruntEnemy(), Cast.HeavyAxe(), Cast.PoorEnemy(), Cast.Spearman(), Cast.UngaBunga(), Cast.BossOrc(),
                         Cast.AxeThrower(), Cast.RushEnemy(), Cast.RusherEnemy(), Cast.Golem(), Cast.CatapultEnemy(),
                         Cast.DarkBat(), Cast.Dragon(),
                     })
                Add(Enemies, t, UnitAnchors);
        }

        Add(BuildingsGroup, Buildings.Farm(), BuildingAnchors);
        Add(BuildingsGroup, Buildings.Barn(), BuildingAnchors);
        foreach (var (kind, banner, emblem) in Buildings.BarrackKinds)
            Add(BuildingsGroup, Buildings.Barrack(kind, banner, emblem()), BuildingAnchors);
        Add(BuildingsGroup, Buildings.Fence(), ShooterAnchors);
        Add(BuildingsGroup, Buildings.Gate(), BuildingAnchors);
        Add(BuildingsGroup, Buildings.DefenceTower(), ShooterAnchors);
        Add(BuildingsGroup, Buildings.TownHall(), [.. BuildingAnchors, ModelKit.Tower, "Ruins"]);
        Add(BuildingsGroup, Buildings.Portal(), BuildingAnchors);

        foreach (var t in new[]
                 {
                     Scenery.TreePine(), Scenery.TreeOak(), Scenery.TreeBirch(), Scenery.Rock(), Scenery.RockLarge(),
                     Scenery.Bush(), Scenery.RailFence(),
                 })
            Add(SceneryGroup, t, VisualOnly);
        foreach (var t in new[] { Props.Star(), Props.Coin(), Props.Chest(), Props.HorsePickup(), Props.DefencePickup() })
            Add(SceneryGroup, t, VisualOnly);
        foreach (var t in new[] { Props.Arrow(), Props.Axe(), Props.Bomb(), Props.Energy(), Props.FireBall(), Props.Boulder() })
            Add(SceneryGroup, t, VisualOnly);
        Add(SceneryGroup, Scenery.Ground(), VisualOnly);
        meshes.Complete();
        foreach (var s in standIns) s.Refresh();
        // The king alone keeps his cast shadow: the one figure the player watches all the time.
        foreach (var e in list)
            if (e.Group is Allies or Enemies) ModelKit.BlobShadow(e.Template);
        foreach (var e in list) Units.FighterTemplates.Equip(e.Template);
        foreach (var e in list) ModelKit.ChangeLookTogether(e.Template);
        return list;
    }

    /// <summary>Every animator in a model, inactive parts included.</summary>
    public static Animator[] AnimatorsOf(SceneObject model) => model.GetComponentsInChildren<Animator>(includeInactive: true);
}
