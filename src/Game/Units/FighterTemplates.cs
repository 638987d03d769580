using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Resources;
using Game.Prefabs;
using Navigation;
using Units.Allies;
using Units.Enemies;
using Units.Upgrades;
using Weapons;

namespace Units;

/// <summary>The fighting values of one unit kind, as authored in content/units.json.</summary>
public sealed class UnitStats
{
    public int hp = 50;
    public int damage = 5;
    public float speed = 3f;
    public float detectRange = 14f;
    public float attackRange = 1.6f;
    public float attackSpeed = 1f;
    public float radius = 0.45f;
    public WeaponKind projectile;
    /// <summary>Allies: the wander distance around home is picked between these.</summary>
    public float minRadius = 0.5f, maxRadius = 3f;
    /// <summary>Allies: sprite names of the unit card's picture, background and type badge.</summary>
    public string icon = "", cardBack = "", typeIcon = "";
    /// <summary>The name players read for the kind (the wave preview, the unit cards); see <see cref="FighterTemplates.TitleOf"/>.</summary>
    public string title = "";
    /// <summary>Enemies: a wave holding one is a boss night.</summary>
    public bool boss;
    /// <summary>Enemies: share of the attack range within which the king is attacked whatever else (0.2 to 1).</summary>
    public float smallRangePercent = 1f;
}

/// <summary>
/// Turns the fighting models into unit templates (the kind's class, its agent, stats, hit sparks and
/// health bar) and the projectile models into pooled projectiles, so the pools find them by class.
/// </summary>
public static class FighterTemplates
{
    public const string StatsFile = "units.json";
    public const string HealthBar = "HealthBar";

    public static Color AllyBar => UI.TeamPalette.Standard.AllyBar;
    public static Color EnemyBar => UI.TeamPalette.Standard.EnemyBar;

    // Read once, perhaps first by the start-up's worker thread while the main thread opens the window.
    private static readonly Lazy<Dictionary<string, UnitStats>> _stats = new(() =>
        ContentFiles.Load<Dictionary<string, UnitStats>>(StatsFile) is { } d
            ? new Dictionary<string, UnitStats>(d, StringComparer.Ordinal)
            : new Dictionary<string, UnitStats>());

    /// <summary>The authored values by model name; a missing or broken file leaves every kind at the defaults (and says so once).</summary>
    public static IReadOnlyDictionary<string, UnitStats> Stats => _stats.Value;

    /// <summary>
    /// The name players read for a kind: its "title" in units.json, else its model name spelt out
    /// ("AxeThrower": "Axe thrower"; "Enemy" dropped, "PoorEnemy": "Poor"), never the bare identifier.
    /// </summary>
    public static string TitleOf(string model)
    {
        if (Stats.TryGetValue(model, out var stats) && !string.IsNullOrWhiteSpace(stats.title)) return stats.title;
        var text = new System.Text.StringBuilder(model.Length + 4);
        foreach (var c in model.Replace("Enemy", "", StringComparison.Ordinal))
        {
            if (char.IsUpper(c) && text.Length > 0) text.Append(' ').Append(char.ToLowerInvariant(c));
            else text.Append(c);
        }
        return text.Length > 0 ? text.ToString() : model;
    }

    /// <summary>Equips <paramref name="template"/> when it is a fighting model or a projectile; anything else is left alone.</summary>
    public static void Equip(SceneObject template)
    {
        if (UnitKinds.ByModel.TryGetValue(template.Name, out var kind)) EquipUnit(template, kind);
        else if (ProjectileKind(template.Name) != WeaponKind.None) EquipProjectile(template);
    }

    private static readonly (WeaponKind Kind, string Model)[] Projectiles =
    [
        (WeaponKind.Arrow, "Arrow"), (WeaponKind.Axe, "Axe"), (WeaponKind.Bomb, "Bomb"),
        (WeaponKind.Energy, "Energy"), (WeaponKind.FireBall, "FireBall"), (WeaponKind.Boulder, "Boulder"),
    ];

    public static WeaponKind ProjectileKind(string model)
    {
        foreach (var (kind, name) in Projectiles)
            if (name == model) return kind;
        return WeaponKind.None;
    }

    private static void EquipUnit(SceneObject template, Type kind)
    {
        if (template.GetComponent<Unit>() is not null) return;
        var stats = Stats.TryGetValue(template.Name, out var s) ? s : new UnitStats();
        var agent = template.AddComponent<CustomNavMeshAgent>();
        agent.m_Radius = stats.radius;
        agent.m_BaseOffset = 0f;
        agent.m_Speed = stats.speed;
        agent.m_Acceleration = 20f;
        agent.m_AngularSpeed = 540f;
        // A night's crowd stands still by the hundred while it fights: carving each one out of the
        // hidden ground cost tens of milliseconds a frame, so fighters keep apart by separation alone.
        agent.m_BlockAfterDuration = false;

        var unit = (Unit)template.AddComponent(kind);
        unit.speed = stats.speed;
        unit.detectRange = stats.detectRange;
        unit.attackRange = stats.attackRange;
        unit.attackSpeed = stats.attackSpeed;
        unit.colorEaseType = Engine.Tweening.Ease.OutQuad;
        unit.visual = ModelKit.FindDeep(template.Transform, ModelKit.Visual);
        unit.characterAnim = unit.visual?.SceneObject.GetComponent<Animator>();
        unit.hitPos = ModelKit.FindDeep(template.Transform, ModelKit.HitPos);
        unit.weaponsParent = ModelKit.FindDeep(template.Transform, ModelKit.Weapons);
        unit.hitFx = Effects.AddHitFX(template, unit.hitPos?.LocalPosition ?? new Vector3(0f, 1f, 0f));

        var anchor = ModelKit.FindDeep(template.Transform, ModelKit.BarAnchor)?.SceneObject ?? template;
        var barObject = SceneObject.CreateChild(anchor, HealthBar);
        var bar = barObject.AddComponent<WorldBar>();
        bar.FillColor = unit is Ally ? AllyBar : EnemyBar;
        bar.Size = new Vector2(48f, 7f);
        bar.ScreenLift = 6f;
        bar.Enabled = false;
        unit.hpBar = bar;
        unit.teamMarker = TeamMarkers.Add(template, unit is Ally, stats.radius);

        unit.projectile = stats.projectile;
        switch (unit)
        {
            case Ally ally:
                ally.upgrades = [Stat(template, "Health", stats.hp), Stat(template, "Damage", stats.damage)];
                EquipAlly(ally, stats, template.GetComponent<ModelVariants>());
                break;
            case Enemy enemy:
                EnemyTemplates.Equip(enemy, template, stats);
                break;
        }
    }

    /// <summary>The look arrays the model library made, and the wander and card values.</summary>
    private static void EquipAlly(Ally ally, UnitStats stats, ModelVariants? variants)
    {
        ally.minRadius = stats.minRadius;
        ally.maxRadius = Math.Max(stats.minRadius, stats.maxRadius);
        ally.icon = stats.icon;
        ally.cardBack = stats.cardBack;
        ally.typeIcon = stats.typeIcon;
        if (variants is null) return;
        ally.bodies = variants.Bodies;
        ally.weapons = variants.Weapons;
        ally.standIn = variants.StandIn;
        switch (ally)
        {
            case SwordMan s:
                s.shields = variants.Shields;
                break;
            case Cavalry c:
                c.heads = variants.Heads;
                c.shields = variants.Shields;
                break;
            case Units.Allies.Types.Archer a:
                a.anim = ally.characterAnim;
                a.controllers = variants.Controllers;
                break;
        }
    }

    private static UnitUpgrade Stat(SceneObject template, string name, int perLevel)
    {
        var stat = template.AddComponent<UnitUpgrade>();
        stat.upgradeName = name;
        stat.startValue = perLevel;
        return stat;
    }

    private static void EquipProjectile(SceneObject template)
    {
        if (template.GetComponent<Weapon>() is not null) return;
        var kind = ProjectileKind(template.Name);
        var weapon = template.AddComponent<Weapon>();
        weapon.animCurveObject = ModelKit.FindDeep(template.Transform, ModelKit.Visual);
        // A real arrow's size is a thread from the game camera: drawn larger so a volley reads.
        if (kind == WeaponKind.Arrow && weapon.animCurveObject is { } shaft) shaft.LocalScale = new Vector3(1.8f);
        (weapon.flySpeed, var lift) = kind switch
        {
            WeaponKind.Arrow => (18f, 2f),
            WeaponKind.Energy => (16f, 0.8f),
            WeaponKind.FireBall => (14f, 1.2f),
            WeaponKind.Bomb => (12f, 2.5f),
            WeaponKind.Boulder => (11f, 4f),
            _ => (14f, 1.8f),
        };
        // Highest half-way, level at both ends: the curve's input runs from 1 at launch to 0 on arrival.
        weapon.flyanim = new AnimationCurve(new Keyframe(0f, 0f, 4f * lift, 4f * lift), new Keyframe(0.5f, lift), new Keyframe(1f, 0f, -4f * lift, -4f * lift));
        if (kind is WeaponKind.Arrow or WeaponKind.Energy or WeaponKind.FireBall && weapon.animCurveObject is { } v)
        {
            var trail = v.SceneObject.AddComponent<TrailRenderer>();
            (trail.StartColor, trail.StartWidth, trail.Time) = kind switch
            {
                WeaponKind.Arrow => (new Color(1f, 0.97f, 0.8f, 0.95f), 0.16f, 0.3f),
                WeaponKind.Energy => (new Color(0.5f, 0.9f, 1f, 0.8f), 0.22f, 0.25f),
                _ => (new Color(1f, 0.55f, 0.15f, 0.8f), 0.3f, 0.25f),
            };
            trail.EndColor = trail.StartColor.WithAlpha(0f);
            trail.MaxPoints = 24;
            weapon.myTRRend = trail;
        }
    }

    /// <summary>The template of a projectile kind, as registered by name.</summary>
    public static Weapon? ProjectileTemplate(WeaponKind kind)
    {
        foreach (var (k, name) in Projectiles)
            if (k == kind) return Assets.Load<SceneObject>(name)?.GetComponent<Weapon>();
        return null;
    }
}
