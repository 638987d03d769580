/*
 * Builds the model templates for the king, the allied and enemy kinds, and the king's target
 * marker. Simple humanoids hand a HumanSpec to Humanoids.Build; riders, machines and flyers are
 * assembled by hand. The hand-built ones follow one path: make a root and visual, show meshes,
 * register moving parts in an AnimRig, call ModelKit.Animate, then fill ModelVariants and add
 * anchors and a collider. Each factory call builds a new tree, but the BlueShields and Bows meshes
 * are static and shared between templates. Variant lists run from the lowest tier to the highest,
 * so their order matters.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using static Game.Prefabs.Palette;

namespace Game.Prefabs;

/// <summary>The king, the allied kinds and the enemy kinds.</summary>
public static class Cast
{
    // ---- allies -------------------------------------------------------------------------------

    // Seven weapon tiers per kind: with three bodies a barrack's 25 levels step the weapon up six times.
    private static readonly ModelMesh[] BlueShields =
    [
        WeaponMeshes.Shield(AllyBlue, Wood, Steel),
        WeaponMeshes.Shield(AllyBlue, SteelDark, Steel),
        WeaponMeshes.Shield(AllyBlue, Steel, AllyWhite),
        WeaponMeshes.Shield(AllyBlueDark, Steel, AllyGold),
        WeaponMeshes.Shield(AllyWhite, AllyGold, AllyBlue),
        WeaponMeshes.Shield(AllyWhite, AllyGold, AllyGold),
        WeaponMeshes.Shield(Royal, AllyGold, AllyWhite),
    ];

    /// <summary>
    /// Three bodies and seven weapons, as for the other allied humanoids. Trousers, boots and
    /// sleeves are given once for the whole spec rather than per BodyLook, so the tunic-coloured
    /// sleeves are passed alongside the blue shirts of the later bodies too.
    /// </summary>
    public static SceneObject Peasant() => Humanoids.Build(new HumanSpec(
        "Peasant", "Ally", GameAnimators.Melee,
        [
            new BodyLook(PeasantTunic, Leather, Headgear.StrawHat, Thatch),
            new BodyLook(AllyBlue, Leather, Headgear.Cap, AllyBlueDark),
            new BodyLook(AllyBlue, AllyGold, Headgear.Cap, AllyWhite, Armour: Leather),
        ],
        [
            WeaponMeshes.Pitchfork(), WeaponMeshes.Axe(SteelDark), WeaponMeshes.Hammer(SteelDark), WeaponMeshes.Axe(Steel, 1.15f),
            WeaponMeshes.Hammer(Steel), WeaponMeshes.Axe(AllyGold, 1.2f, doubleBlade: true), WeaponMeshes.Hammer(AllyGold),
        ],
        Skin, PeasantTrousers, LeatherDark, PeasantTunic));

    /// <summary>
    /// Ordered from smallest to largest, and the order carries meaning: Archer picks an animator
    /// for each bow from its index. The meshes are shared by every archer template, and ModelMesh
    /// methods change the mesh in place, so adding a shape to one of these later would alter it for
    /// all of them.
    /// </summary>
    private static readonly ModelMesh[] Bows =
    [
        WeaponMeshes.Bow(Wood, Leather), WeaponMeshes.Bow(WoodDark, AllyBlue, 1.1f), WeaponMeshes.Bow(WoodDark, Steel, 1.15f),
        WeaponMeshes.Bow(Steel, AllyBlue, 1.2f), WeaponMeshes.Bow(AllyGold, AllyWhite, 1.25f), WeaponMeshes.Bow(AllyWhite, AllyGold, 1.3f),
        WeaponMeshes.Bow(AllyGold, Royal, 1.35f),
    ];

    /// <summary>The archer; the three largest bows are long bows with their own slower, fuller draw.</summary>
    public static SceneObject Archer()
    {
        // Builds the ordinary figure first, then adds the one thing the spec cannot say, a
        // controller per weapon. The null-forgiving access relies on Humanoids.Build having put a
        // ModelVariants on the root; without it the next assignment would throw.
        var archer = ArcherFigure();
        var variants = archer.GetComponent<ModelVariants>()!;
        // One controller per bow, in the same order as Bows. Indices 0 to 3 (sizes up to 1.2) take
        // Ranged, and 4 to 6 (1.25, 1.3 and 1.35) take LongBow. The 4 is tied to the list, so
        // inserting a short bow means raising it.
        variants.Controllers = [.. Bows.Select((_, i) => i < 4 ? GameAnimators.Ranged : GameAnimators.LongBow)];
        return archer;
    }

    /// <summary>
    /// The archer before his per-bow controllers are set. WeaponInLeftHand moves the bow to the
    /// left hand, and the Ranged controller given here is the figure's single default.
    /// </summary>
    private static SceneObject ArcherFigure() => Humanoids.Build(new HumanSpec(
        "Archer", "Ally", GameAnimators.Ranged,
        [
            new BodyLook(AllyBlue, Leather, Headgear.Hood, AllyBlueDark),
            new BodyLook(AllyBlue, AllyWhite, Headgear.Helmet, Steel, Armour: Leather),
            new BodyLook(AllyWhite, AllyGold, Headgear.PlumedHelmet, Steel, Armour: AllyBlue, Pauldrons: true),
        ],
        Bows,
        Skin, AllyBlueDark, LeatherDark, AllyBlue, WeaponInLeftHand: true));

    /// <summary>
    /// The seven swords match the seven BlueShields in number, so a weapon tier has a shield to go
    /// with it. Adding a tier to one list calls for an entry in the other.
    /// </summary>
    public static SceneObject SwordMan() => Humanoids.Build(new HumanSpec(
        "SwordMan", "Ally", GameAnimators.Melee,
        [
            new BodyLook(AllyBlue, AllyWhite, Headgear.Cap, Steel),
            new BodyLook(AllyBlue, AllyWhite, Headgear.Helmet, Steel, Armour: Steel, Pauldrons: true),
            new BodyLook(AllyWhite, AllyGold, Headgear.PlumedHelmet, Steel, Armour: Steel, Pauldrons: true),
        ],
        [
            WeaponMeshes.Sword(SteelDark, Wood), WeaponMeshes.Sword(Steel, Wood, 0.8f), WeaponMeshes.Sword(Steel, AllyBlue, 0.85f),
            WeaponMeshes.Sword(Steel, AllyWhite, 0.9f), WeaponMeshes.Sword(Steel, AllyGold, 1f), WeaponMeshes.Sword(AllyWhite, AllyGold, 1.05f),
            WeaponMeshes.Sword(AllyGold, Royal, 1.1f),
        ],
        Skin, AllyBlueDark, LeatherDark, AllyBlue, Shields: BlueShields));

    /// <summary>
    /// Caster animation and no shield list. All three looks set Robe, and only the last one adds
    /// pauldrons.
    /// </summary>
    public static SceneObject Mage() => Humanoids.Build(new HumanSpec(
        "Mage", "Ally", GameAnimators.Caster,
        [
            new BodyLook(MageRobe, AllyWhite, Headgear.WizardHat, MageRobe, Robe: true),
            new BodyLook(AllyBlue, AllyGold, Headgear.WizardHat, AllyBlueDark, Robe: true),
            new BodyLook(AllyWhite, AllyGold, Headgear.WizardHat, Royal, Pauldrons: true, Robe: true),
        ],
        [
            WeaponMeshes.Staff(Wood, MageGlow), WeaponMeshes.Staff(WoodDark, MageGlow, 1.05f), WeaponMeshes.Staff(WoodDark, Energy, 1.1f),
            WeaponMeshes.Staff(Steel, Energy, 1.12f), WeaponMeshes.Staff(AllyWhite, AllyGold, 1.2f), WeaponMeshes.Staff(AllyGold, MageGlow, 1.25f),
            WeaponMeshes.Staff(AllyGold, Energy, 1.3f),
        ],
        Skin, MageRobe, LeatherDark, MageRobe));

    // ---- mounts: the king and the cavalry -------------------------------------------------------

    /// <summary>A horse of about 1.6 units nose to tail with its four legs in <paramref name="rig"/>; returns its saddle height.</summary>
    /// <param name="tack">When given, the blanket and its trim are a part of that name of their own, so they can be swapped.</param>
    public static float BuildHorse(SceneObject parent, AnimRig rig, Color blanket, Color trim, bool armoured, string? tack = null)
    {
        // All coordinates are relative to the parent, with y = 0 at the ground, +z toward the nose
        // and x across. The barrel uses the shared BarrelSize and BarrelAt because the legs below
        // need the very same box.
        var body = new ModelMesh()
            .Box(BarrelSize, BarrelAt, Horse)
            .Ball(new Vector3(0.5f, 0.5f, 0.45f), new Vector3(0, 1.02f, 0.5f), Horse)
            .Ball(new Vector3(0.5f, 0.48f, 0.45f), new Vector3(0, 1.02f, -0.5f), Horse)
            .Box(new Vector3(0.28f, 0.55f, 0.3f), new Vector3(0, 1.38f, 0.62f), Horse, new Vector3(30, 0, 0))
            .Box(new Vector3(0.08f, 0.55f, 0.3f), new Vector3(0, 1.45f, 0.55f), HorseMane, new Vector3(30, 0, 0))
            .Box(new Vector3(0.24f, 0.26f, 0.52f), new Vector3(0, 1.62f, 0.88f), Horse, new Vector3(20, 0, 0))
            .Box(new Vector3(0.2f, 0.18f, 0.16f), new Vector3(0, 1.52f, 1.1f), HorseMane, new Vector3(20, 0, 0))
            .Pyramid(new Vector3(0.07f, 0.14f, 0.07f), new Vector3(-0.08f, 1.8f, 0.76f), Horse)
            .Pyramid(new Vector3(0.07f, 0.14f, 0.07f), new Vector3(0.08f, 1.8f, 0.76f), Horse)
            .Box(new Vector3(0.04f, 0.04f, 0.02f), new Vector3(-0.12f, 1.68f, 0.9f), Eye)
            .Box(new Vector3(0.04f, 0.04f, 0.02f), new Vector3(0.12f, 1.68f, 0.9f), Eye)
            .Box(new Vector3(0.36f, 0.12f, 0.42f), new Vector3(0, 1.3f, -0.02f), Saddle);
        // Without a tack name, cloth is the body mesh itself, so the blanket boxes below land in
        // the one HorseBody mesh. With a name it is a separate mesh, which can be switched on and
        // off.
        var cloth = tack is null ? body : new ModelMesh();
        cloth.Box(new Vector3(0.56f, 0.32f, 0.52f), new Vector3(0, 1.12f, -0.02f), blanket)
            .Box(new Vector3(0.58f, 0.06f, 0.54f), new Vector3(0, 0.97f, -0.02f), trim);
        // Only needed for the separate mesh. In the other case the cloth is already inside body,
        // and showing it here would draw the horse twice.
        if (tack is not null) ModelKit.Part(parent, tack, Vector3.Zero, cloth);
        // The result is not assigned because Box adds to the mesh in place. This has to come
        // before body is shown, so that the face plate is part of what is handed over.
        if (armoured) body.Box(new Vector3(0.28f, 0.12f, 0.42f), new Vector3(0, 1.72f, 0.84f), Steel, new Vector3(20, 0, 0));
        ModelKit.Show(parent, body, "HorseBody");

        // The pivot sits at the top of the tail on the rump. The box is centred 0.25 below it, so
        // a rotation swings the tail from its root instead of spinning it about its middle.
        var tail = ModelKit.Part(parent, "Tail", new Vector3(0, 1.15f, -0.72f),
            new ModelMesh().Box(new Vector3(0.1f, 0.55f, 0.12f), new Vector3(0, -0.25f, -0.06f), HorseMane, new Vector3(-20, 0, 0)));
        rig.Add(tail.Transform, RigPartKind.Tail);
        (string name, float x, float z, RigPartKind kind, float phase)[] legs =
        [
            ("LegFL", -0.17f, 0.42f, RigPartKind.LeftLeg, 0f), ("LegFR", 0.17f, 0.42f, RigPartKind.RightLeg, 0.5f),
            ("LegBL", -0.17f, -0.42f, RigPartKind.LeftLeg, 0.5f), ("LegBR", 0.17f, -0.42f, RigPartKind.RightLeg, 0f),
        ];
        // Diagonal legs share a phase: front left and back right have 0, front right and back left
        // have 0.5, half a cycle apart. Each mesh is built around its hip at height 0.8, so the
        // barrel box is shifted into that leg's own coordinates; for LegFL its centre becomes
        // (0.17, 0.2, -0.42).
        foreach (var (name, x, z, kind, phase) in legs)
        {
            // A leg's top stays up in the barrel through the stride.
            var leg = new ModelMesh()
                .InsideBox(BarrelSize, BarrelAt - new Vector3(x, 0.8f, z))
                .Box(new Vector3(0.13f, 0.72f, 0.15f), new Vector3(0, -0.38f, 0), Horse)
                .Box(new Vector3(0.15f, 0.1f, 0.17f), new Vector3(0, -0.77f, 0.01f), HorseHoof);
            rig.Add(ModelKit.Part(parent, name, new Vector3(x, 0.8f, z), leg).Transform, kind, phase);
        }
        // This is the centre height of the saddle box, which is 0.12 high and so ends at 1.36.
        // Callers seat the rider 0.05 higher, at 1.35, which sinks him 0.01 into the saddle and
        // leaves no gap.
        return 1.3f;
    }

    /// <summary>
    /// The horse's trunk, used both to draw it and to tell each leg which box its top is inside, so
    /// the two cannot drift apart. It spans y 0.75 to 1.25 and x -0.25 to 0.25. A leg's top is at
    /// 0.78 and its outer side at 0.235, both within it.
    /// </summary>
    private static readonly Vector3 BarrelSize = new(0.5f, 0.5f, 1.1f), BarrelAt = new(0, 1.0f, 0);

    /// <summary>
    /// Seated legs, measured from the rider's seat and mirrored left and right. They straddle the
    /// horse: the centres are 0.3 out, beyond the barrel's half width of 0.25, and the boots hang
    /// 0.42 below the seat.
    /// </summary>
    private static ModelMesh RiderLegs(Color trousers, Color boots) => new ModelMesh()
        .Box(new Vector3(0.16f, 0.5f, 0.18f), new Vector3(-0.3f, -0.15f, 0.08f), trousers, new Vector3(0, 0, -10))
        .Box(new Vector3(0.16f, 0.5f, 0.18f), new Vector3(0.3f, -0.15f, 0.08f), trousers, new Vector3(0, 0, 10))
        .Box(new Vector3(0.18f, 0.16f, 0.26f), new Vector3(-0.34f, -0.42f, 0.12f), boots)
        .Box(new Vector3(0.18f, 0.16f, 0.26f), new Vector3(0.34f, -0.42f, 0.12f), boots);

    /// <summary>Rider torso variants, arms and weapons on <paramref name="seat"/>.</summary>
    private static (SceneObject[] bodies, SceneObject armL, SceneObject armR) BuildRider(SceneObject seat, AnimRig rig, BodyLook[] looks, Color sleeves, Color trousers)
    {
        // Exists only to carry the colours that Humanoids.Torso reads. No figure is built from it,
        // which is why its weapon list is empty.
        var spec = new HumanSpec("rider", "Ally", GameAnimators.Melee, looks, [], Skin, trousers, LeatherDark, sleeves);
        // The legs go on the seat and not on the Body pivot below, so they stay against the horse
        // while the upper body moves.
        ModelKit.Show(seat, RiderLegs(trousers, LeatherDark), "RiderLegs");
        // Pivot for everything above the saddle. Torso variants and arms all hang on it, so moving
        // this one part moves them together.
        var body = ModelKit.Child(seat, "Body", Vector3.Zero);
        rig.Add(body.Transform, RigPartKind.Body);
        var bodies = new SceneObject[looks.Length];
        for (var i = 0; i < looks.Length; i++)
        {
            // One torso per look, in the order given, with only the first active. An empty looks
            // array would leave the rider with no torso at all.
            bodies[i] = ModelKit.Part(body, "Body" + i, Vector3.Zero, Humanoids.Torso(spec, looks[i]));
            bodies[i].SetActive(i == 0);
        }
        // One mesh serves both arms because it is symmetrical. It hangs down from the shoulder at
        // its origin, with the hand at y = -0.55, the same offset the callers use to place weapons
        // in the hand.
        var arm = new ModelMesh()
            .Box(new Vector3(0.14f, 0.5f, 0.15f), new Vector3(0, -0.25f, 0), sleeves)
            .Ball(0.15f, new Vector3(0, -0.55f, 0), Skin);
        // The arms are parented to the pivot and not to a torso variant, so they stay visible when
        // another torso is switched on. They are returned so that the caller can hang weapons and
        // shields on them.
        var armL = ModelKit.Part(body, "ArmL", new Vector3(-0.33f, 0.58f, 0), arm);
        var armR = ModelKit.Part(body, "ArmR", new Vector3(0.33f, 0.58f, 0), arm);
        rig.Add(armL.Transform, RigPartKind.LeftArm, 0f, 0.6f);
        rig.Add(armR.Transform, RigPartKind.RightArm, 0.5f, 1f);
        return (bodies, armL, armR);
    }

    /// <summary>
    /// The king on his horse: two animators, the horse's and the rider's, both driven by "velocity";
    /// the rider carries a bow (left hand, the "Weapons" anchor where arrows start) and a sword.
    /// </summary>
    public static SceneObject King()
    {
        // Nesting runs root, visual, facing, horse, rider. Each level inherits the motion of the
        // one above, so turning facing turns horse and rider together, and the rider follows the
        // horse's movements.
        var root = SceneObject.CreateTemplate("King");
        root.Tag = "Player";
        var visual = ModelKit.Child(root, ModelKit.Visual, Vector3.Zero);
        // Turned toward his target while he fights; the animations pose the horse under it.
        var facing = ModelKit.Child(visual, KingFacing, Vector3.Zero);

        // The horse has a rig of its own that stops at its own parts. The facing node is in
        // neither rig, so the turn applied to it does not compete with an animation.
        var horse = ModelKit.Child(facing, "Horse", Vector3.Zero);
        var horseRig = horse.AddComponent<AnimRig>();
        horseRig.Add(horse.Transform, RigPartKind.Root);
        // Naming the tack keeps the ordinary blanket out of the body mesh, so it can be hidden
        // when the reward dress is worn.
        var seatHeight = BuildHorse(horse, horseRig, Royal, AllyGold, armoured: false, tack: KingTack);
        // The reward horse's dress: a long golden caparison, a face plate and a plume, worn while the fast horse lasts.
        var rewardTack = ModelKit.Part(horse, KingRewardTack, Vector3.Zero, new ModelMesh()
            .Box(new Vector3(0.6f, 0.42f, 1.16f), new Vector3(0, 1.06f, -0.02f), AllyGold)
            .Box(new Vector3(0.62f, 0.07f, 1.18f), new Vector3(0, 0.86f, -0.02f), AllyWhite)
            .Box(new Vector3(0.26f, 0.12f, 0.44f), new Vector3(0, 1.72f, 0.84f), AllyGold, new Vector3(20, 0, 0))
            .Cone(0.07f, 0.34f, new Vector3(0, 2.0f, 0.7f), Cape));
        // The king starts in his ordinary tack. The two dresses are meant to be swapped and not
        // layered: the blanket reaches up to y = 1.28 and the golden caparison only to 1.27, so
        // the blanket would show through along the top.
        rewardTack.SetActive(false);
        ModelKit.Animate(horse, horseRig, GameAnimators.Horse);

        // A second rig with its own controller lets the rider shoot or strike while the horse
        // keeps its gait. Being a child of the horse, he is still carried along by it.
        var rider = ModelKit.Child(horse, "Rider", new Vector3(0, seatHeight + 0.05f, -0.05f));
        var riderRig = rider.AddComponent<AnimRig>();
        riderRig.Add(rider.Transform, RigPartKind.Root, 0f, 0.5f);
        var (bodies, armL, armR) = BuildRider(rider, riderRig,
            [new BodyLook(Royal, AllyGold, Headgear.Crown, Crown, Armour: AllyWhite, Pauldrons: true, Cape: Cape)], Royal, AllyWhite);
        // The anchor sits at the left hand. Bow and held arrow are separate children of it, so
        // either can be hidden without the other.
        var bowAnchor = ModelKit.Child(armL, ModelKit.Weapons, new Vector3(0, -0.55f, 0.04f));
        var bow = ModelKit.Part(bowAnchor, "Bow", Vector3.Zero, WeaponMeshes.Bow(Wood, AllyGold, 1.1f));
        // The arrow on the string: hidden while its shot is in the air.
        ModelKit.Part(bowAnchor, HeldArrow, new Vector3(0.05f, 0f, 0.1f), new ModelMesh()
            .Box(new Vector3(0.03f, 0.03f, 0.6f), Vector3.Zero, WoodLight)
            .Cone(0.045f, 0.12f, new Vector3(0, 0, 0.34f), Steel, new Vector3(90, 0, 0))
            .Box(new Vector3(0.01f, 0.09f, 0.14f), new Vector3(0, 0, -0.25f), Feather));
        // Deliberately not called Weapons: that name belongs to the bow's anchor, and a search by
        // name must find only one.
        var swordHand = ModelKit.Child(armR, "SwordHand", new Vector3(0, -0.55f, 0.04f));
        var sword = ModelKit.Part(swordHand, "Sword", Vector3.Zero, WeaponMeshes.Sword(Steel, AllyGold, 0.9f));
        // The sword starts hidden, so the king begins with the bow, matching the RiderBow
        // controller given below.
        sword.SetActive(false);
        // Only the bow's anchor is a rig part of its own. The sword has no entry and simply
        // follows the right arm.
        riderRig.Add(bowAnchor.Transform, RigPartKind.Weapon);
        ModelKit.Animate(rider, riderRig, GameAnimators.RiderBow);

        var variants = root.AddComponent<ModelVariants>();
        variants.Bodies = bodies;
        // Index 0 is the bow and index 1 the sword. Here the list holds two different weapons, not
        // tiers of one as for the allied kinds.
        variants.Weapons = [bow, sword];
        // 1.3 for the saddle plus 1.2 for the rider gives 2.5, used for both the anchors and the
        // collider, so that they agree on how tall he is.
        var height = seatHeight + 1.2f;
        ModelKit.Anchors(root, height);
        Humanoids.AddBodyCollider(root, 0.5f, height);
        return root;
    }

    /// <summary>
    /// Names given to scene objects. Code that looks a part up by name should use these constants,
    /// so that a rename here reaches both sides.
    /// </summary>
    public const string KingFacing = "Facing", HeldArrow = "HeldArrow", RangeCircle = "RangeCircle", AimMarker = "AimMarker";
    /// <summary>The king's horse's ordinary blanket and the reward horse's dress that replaces it.</summary>
    public const string KingTack = "Tack", KingRewardTack = "RewardTack";

    /// <summary>The mark the king puts on his target: a ring of red points facing the camera.</summary>
    public static SceneObject AimMarkerTemplate()
    {
        // The ring is laid out flat in the xy plane, and the Billboard on the root turns that
        // plane to the camera. The marker therefore needs no rotation of its own.
        var root = SceneObject.CreateTemplate(AimMarker);
        var mesh = new ModelMesh();
        const int points = 8;
        for (var i = 0; i < points; i++)
        {
            // Sine for x and cosine for y start the ring at the top and run it toward +x in steps
            // of 45 degrees. The points alternate, AimRed at even i and Gold at odd i.
            var a = i * 2f * MathF.PI / points;
            var at = new Vector3(MathF.Sin(a) * 0.8f, MathF.Cos(a) * 0.8f, 0f);
            // The half turn makes each point aim at the centre. At i = 0 the point sits at (0,
            // 0.8) and is rotated by 180 degrees, so it points down; at i = 2 it sits at (0.8, 0)
            // and is rotated by 90, so it points toward -x.
            mesh.Pyramid(new Vector3(0.24f, 0.4f, 0.24f), at, i % 2 == 0 ? AimRed : Gold, new Vector3(0, 0, -a * Mathx.Rad2Deg + 180f));
        }
        var ring = ModelKit.Part(root, ModelKit.Visual, Vector3.Zero, mesh);
        // A marker floating over the target should not darken the ground, so its shadow is turned
        // off. If the part has no renderer, this is skipped.
        if (ring.GetComponent<MeshRenderer>() is { } r) r.CastShadows = false;
        root.AddComponent<Billboard>();
        return root;
    }

    public static SceneObject Cavalry()
    {
        // Horse and rider share this one rig and one controller, unlike the king, whose two halves
        // are animated separately.
        var (root, visual, rig) = ModelKit.Figure("Cavalry", "Ally");
        // No tack name, so the blanket is part of the horse's mesh. The built-in face plate is off
        // because the head variants supply one per tier and would overlap it.
        var seat = BuildHorse(visual, rig, AllyBlue, AllyWhite, armoured: false);
        // Head armour of the horse follows the rider's tier.
        var heads = Humanoids.Variants(visual, "Head",
        [
            new ModelMesh().Box(new Vector3(0.26f, 0.06f, 0.4f), new Vector3(0, 1.76f, 0.86f), AllyBlue, new Vector3(20, 0, 0)),
            new ModelMesh().Box(new Vector3(0.28f, 0.12f, 0.42f), new Vector3(0, 1.74f, 0.86f), Steel, new Vector3(20, 0, 0)),
            new ModelMesh().Box(new Vector3(0.28f, 0.12f, 0.42f), new Vector3(0, 1.74f, 0.86f), Steel, new Vector3(20, 0, 0))
                .Box(new Vector3(0.05f, 0.2f, 0.12f), new Vector3(0, 1.88f, 0.8f), AllyGold),
        ], Vector3.Zero);
        var riderSeat = ModelKit.Child(visual, "Rider", new Vector3(0, seat + 0.05f, -0.05f));
        // Three looks to match the three horse head pieces above, so a body tier has its own head
        // armour.
        var (bodies, armL, armR) = BuildRider(riderSeat, rig,
        [
            new BodyLook(AllyBlue, AllyWhite, Headgear.Helmet, Steel),
            new BodyLook(AllyBlue, AllyWhite, Headgear.Helmet, Steel, Armour: Steel, Pauldrons: true),
            new BodyLook(AllyWhite, AllyGold, Headgear.PlumedHelmet, Steel, Armour: Steel, Pauldrons: true),
        ], AllyBlue, AllyBlueDark);
        // The right hand, 0.55 below the shoulder, where the arm mesh has its hand.
        var hand = ModelKit.Child(armR, ModelKit.Weapons, new Vector3(0, -0.55f, 0.04f));
        // Seven weapons, four lances followed by three swords. All are used with the same Melee
        // controller, since no per-weapon controllers are set here.
        var weapons = Humanoids.Variants(hand, "Weapon",
            [
                WeaponMeshes.Lance(SteelDark, AllyBlue), WeaponMeshes.Lance(Steel, AllyBlue), WeaponMeshes.Lance(Steel, AllyWhite),
                WeaponMeshes.Lance(AllyGold, AllyWhite), WeaponMeshes.Sword(Steel, AllyGold, 1f), WeaponMeshes.Sword(AllyWhite, AllyGold, 1.05f),
                WeaponMeshes.Sword(AllyGold, Royal, 1.1f),
            ], Vector3.Zero);
        // These are the same shield meshes SwordMan carries, so a change to BlueShields shows on
        // both kinds. They hang partway down the left arm, at -0.33, and not at the hand.
        var shields = Humanoids.Variants(armL, "Shield", BlueShields, new Vector3(-0.1f, -0.33f, 0.06f));
        ModelKit.Animate(visual, rig, GameAnimators.Melee);
        var variants = root.AddComponent<ModelVariants>();
        variants.Bodies = bodies;
        variants.Heads = heads;
        variants.Weapons = weapons;
        variants.Shields = shields;
        var height = seat + 1.2f;
        ModelKit.Anchors(root, height);
        Humanoids.AddBodyCollider(root, 0.5f, height);
        return root;
    }

    // ---- machines -----------------------------------------------------------------------------

    private static ModelMesh Wheels(float halfWidth, float[] zs, float radius, Color c)
    {
        // Returns one mesh holding all the wheels, which the callers extend with the chassis
        // boxes. The wheels are therefore fixed to the base and do not turn on their own.
        var m = new ModelMesh();
        foreach (var z in zs)
            for (var side = -1; side <= 1; side += 2)
            {
                // The 90 degree roll lays the tube's axis along x, and a centre height equal to
                // the radius rests the wheel on the ground. With halfWidth 0.55 a wheel spans x
                // 0.5 to 0.6 and its hub 0.595 to 0.625, so the hub overlaps by 0.005 and stands
                // out by 0.025.
                m.Tube(radius, 0.1f, new Vector3(halfWidth * side, radius, z), c, new Vector3(0, 0, 90));
                // The hub a disc standing proud of the wheel's outer face; its inner face is inside the wheel.
                m.Tube(radius * 0.35f, 0.03f, new Vector3((halfWidth + 0.06f) * side, radius, z), Iron, new Vector3(0, 0, 90));
            }
        return m;
    }

    /// <summary>
    /// Built around the pivot at the origin, with the stock along z and the string across it. The
    /// three bodies differ only in the two colours.
    /// </summary>
    private static ModelMesh BalistaBow(Color arms, Color stock) => new ModelMesh()
        .Box(new Vector3(0.16f, 0.16f, 1.3f), new Vector3(0, 0, 0.1f), stock)
        .Box(new Vector3(0.7f, 0.08f, 0.1f), new Vector3(-0.35f, 0, 0.6f), arms, new Vector3(0, 20, 0))
        .Box(new Vector3(0.7f, 0.08f, 0.1f), new Vector3(0.35f, 0, 0.6f), arms, new Vector3(0, -20, 0))
        .Box(new Vector3(1.3f, 0.02f, 0.02f), new Vector3(0, 0, 0.35f), Rope);

    /// <summary>A wheeled bolt thrower; its bow assembly recoils at the shot.</summary>
    public static SceneObject Balista()
    {
        var (root, visual, rig) = ModelKit.Figure("Balista", "Ally");
        ModelKit.Show(visual, Wheels(0.55f, [-0.5f, 0.5f], 0.3f, WoodDark)
            .Box(new Vector3(0.9f, 0.15f, 1.5f), new Vector3(0, 0.45f, 0), Wood)
            .Box(new Vector3(0.2f, 0.5f, 0.2f), new Vector3(0, 0.75f, 0), WoodDark)
            .Box(new Vector3(0.95f, 0.06f, 0.08f), new Vector3(0, 0.5f, 0.74f), AllyBlue)
            .Box(new Vector3(0.3f, 0.3f, 0.02f), new Vector3(0, 0.6f, -0.76f), AllyBlue), "BalistaBase");
        // Bow and bolt both hang on this pivot, so its Body motion moves them together while the
        // base stays still.
        var bowPivot = ModelKit.Child(visual, "Body", new Vector3(0, 1.0f, 0));
        rig.Add(bowPivot.Transform, RigPartKind.Body);
        // Three bow assemblies: plain wood, iron-banded, gilded; the bolt grows every fourth level.
        var bodies = Humanoids.Variants(bowPivot, "Body",
        [
            BalistaBow(WoodDark, Wood), BalistaBow(SteelDark, Steel), BalistaBow(AllyGold, AllyWhite),
        ], Vector3.Zero);
        // Child of the pivot and not of a bow variant, so the loaded bolt survives a change of bow
        // and moves with the assembly.
        var anchor = ModelKit.Child(bowPivot, ModelKit.Weapons, new Vector3(0, 0.1f, 0.5f));
        var weapons = Humanoids.Variants(anchor, "Weapon",
        [
            new ModelMesh().Box(new Vector3(0.05f, 0.05f, 1f), Vector3.Zero, WoodLight).Cone(0.06f, 0.16f, new Vector3(0, 0, 0.55f), Steel, new Vector3(90, 0, 0)),
            new ModelMesh().Box(new Vector3(0.05f, 0.05f, 1.05f), Vector3.Zero, WoodLight).Cone(0.07f, 0.18f, new Vector3(0, 0, 0.58f), SteelDark, new Vector3(90, 0, 0)),
            new ModelMesh().Box(new Vector3(0.06f, 0.06f, 1.1f), Vector3.Zero, WoodLight).Cone(0.08f, 0.2f, new Vector3(0, 0, 0.62f), AllyGold, new Vector3(90, 0, 0)),
            new ModelMesh().Box(new Vector3(0.06f, 0.06f, 1.15f), Vector3.Zero, WoodDark).Cone(0.09f, 0.22f, new Vector3(0, 0, 0.66f), AllyWhite, new Vector3(90, 0, 0)),
            new ModelMesh().Box(new Vector3(0.07f, 0.07f, 1.2f), Vector3.Zero, Royal).Cone(0.1f, 0.24f, new Vector3(0, 0, 0.7f), AllyGold, new Vector3(90, 0, 0)),
        ], Vector3.Zero);
        // Registered separately from the Body pivot, so the bolt can be moved on its own on top of
        // the assembly's recoil.
        rig.Add(anchor.Transform, RigPartKind.Weapon);
        ModelKit.Animate(visual, rig, GameAnimators.Siege);
        var variants = root.AddComponent<ModelVariants>();
        variants.Bodies = bodies;
        variants.Weapons = weapons;
        ModelKit.Anchors(root, 1.3f);
        Humanoids.AddBodyCollider(root, 0.7f, 1.3f);
        return root;
    }

    // ---- enemies ------------------------------------------------------------------------------

    private static SceneObject Orc(string name, BodyLook look, ModelMesh weapon, float scale = 1f, float girth = 1f,
        AnimatorController? controller = null, Color? skin = null, ModelMesh? shield = null)
        => Humanoids.Build(new HumanSpec(name, "Enemy", controller ?? GameAnimators.Melee, [look], [weapon],
            skin ?? OrcSkin, EnemyIron, EnemyRedDark, look.Armour ?? look.Shirt, scale, girth,
            Shields: shield is null ? null : [shield]));

    /// <summary>
    /// Like the other kinds built through Orc, it has one body and one weapon and so no tiers; its
    /// strength does not show in its looks. Orc colours the sleeves from the look's Armour and
    /// falls back to Shirt when there is none, as here.
    /// </summary>
    public static SceneObject GruntEnemy() => Orc("GruntEnemy",
        new BodyLook(EnemyRed, EnemyIron, Headgear.HornHelmet, EnemyIron, Spikes: true), WeaponMeshes.Sword(SteelDark, EnemyIron, 0.6f));

    /// <summary>
    /// Scale and girth are separate settings: 1.25 enlarges the whole figure and 1.2 adds breadth.
    /// </summary>
    public static SceneObject HeavyAxe() => Orc("HeavyAxe",
        new BodyLook(EnemyRedDark, EnemyPurple, Headgear.HornHelmet, EnemyIron, Armour: EnemyIron, Pauldrons: true, Spikes: true),
        WeaponMeshes.Axe(SteelDark, 1.3f, doubleBlade: true), scale: 1.25f, girth: 1.2f);

    public static SceneObject PoorEnemy() => Orc("PoorEnemy",
        new BodyLook(EnemyPurple, Leather, Headgear.Hood, EnemyPurpleDark), WeaponMeshes.Club(WoodDark, spiked: false), scale: 0.85f);

    /// <summary>
    /// The only orc with a shield. For the others Orc passes a null shield list, not a list holding
    /// a null mesh.
    /// </summary>
    public static SceneObject Spearman() => Orc("Spearman",
        new BodyLook(EnemyRed, EnemyPurple, Headgear.HornHelmet, EnemyIron, Armour: EnemyRedDark, Spikes: true),
        WeaponMeshes.Spear(SteelDark), shield: WeaponMeshes.Shield(EnemyRedDark, EnemyIron, Spike));

    public static SceneObject UngaBunga() => Orc("UngaBunga",
        new BodyLook(Leather, EnemyRed, Headgear.Hair, HorseMane, Spikes: true), WeaponMeshes.Club(Wood, spiked: true),
        scale: 1.15f, girth: 1.15f, skin: OrcSkinDark);

    /// <summary>
    /// The largest figure built through Orc, at scale 1.7, and the only one of them with a cape. It
    /// still has a single body and weapon variant.
    /// </summary>
    public static SceneObject BossOrc()
    {
        var boss = Orc("BossOrc",
            new BodyLook(EnemyPurple, GoldDark, Headgear.SpikeCrown, GoldDark, Armour: EnemyIron, Pauldrons: true, Spikes: true, Cape: EnemyRedDark),
            WeaponMeshes.Axe(EnemyIron, 1.6f, doubleBlade: true), scale: 1.7f, girth: 1.3f, skin: OrcSkinDark);
        return boss;
    }

    /// <summary>Throws its held axe (weapon variant 0) at the hit frame.</summary>
    public static SceneObject AxeThrower() => Orc("AxeThrower",
        new BodyLook(EnemyRed, Leather, Headgear.Hood, EnemyRedDark, Spikes: true), WeaponMeshes.Axe(SteelDark, 0.7f), scale: 0.95f);

    public static SceneObject RushEnemy() => Orc("RushEnemy",
        new BodyLook(EnemyPurple, EnemyRed, Headgear.Hair, EnemyPurpleDark, Spikes: true), WeaponMeshes.Torch(), scale: 0.75f);

    public static SceneObject RusherEnemy() => Orc("RusherEnemy",
        new BodyLook(EnemyPurpleDark, EnemyRed, Headgear.HornHelmet, EnemyIron, Armour: EnemyRedDark, Spikes: true), WeaponMeshes.Ram(), scale: 0.9f, girth: 1.1f);

    /// <summary>
    /// Bypasses Orc because it needs the Stone flag and one stone colour for skin, trousers and
    /// sleeves. Its weapon is a boulder with a spike, built in place. The colour is written
    /// Palette.Golem because plain Golem would mean this method.
    /// </summary>
    public static SceneObject Golem() => Humanoids.Build(new HumanSpec(
        "Golem", "Enemy", GameAnimators.Melee,
        [new BodyLook(Palette.Golem, GolemCrack, Headgear.None, Palette.Golem)],
        [new ModelMesh().Ball(new Vector3(0.4f, 0.35f, 0.45f), new Vector3(0, 0, 0.05f), StoneDark)
            .Cone(0.06f, 0.2f, new Vector3(0, 0.1f, 0.2f), GolemCrack, new Vector3(60, 0, 0))],
        Palette.Golem, Palette.Golem, StoneDark, Palette.Golem, Scale: 1.6f, Girth: 1.4f, Stone: true));

    /// <summary>A siege engine with a throwing arm; the stone leaves at the top of the swing.</summary>
    public static SceneObject CatapultEnemy()
    {
        var (root, visual, rig) = ModelKit.Figure("CatapultEnemy", "Enemy");
        ModelKit.Show(visual, Wheels(0.65f, [-0.7f, 0.7f], 0.35f, WoodDark)
            .Box(new Vector3(1.1f, 0.2f, 2f), new Vector3(0, 0.55f, 0), WoodDark)
            .Box(new Vector3(0.12f, 0.9f, 0.12f), new Vector3(-0.45f, 1.05f, 0.1f), WoodDark)
            .Box(new Vector3(0.12f, 0.9f, 0.12f), new Vector3(0.45f, 1.05f, 0.1f), WoodDark)
            .Box(new Vector3(1.0f, 0.1f, 0.12f), new Vector3(0, 1.45f, 0.1f), EnemyIron)
            .Cone(0.07f, 0.3f, new Vector3(-0.55f, 0.7f, 1.0f), Spike, new Vector3(90, 0, 0))
            .Cone(0.07f, 0.3f, new Vector3(0.55f, 0.7f, 1.0f), Spike, new Vector3(90, 0, 0))
            .Box(new Vector3(0.6f, 0.5f, 0.04f), new Vector3(0, 1.0f, -0.9f), EnemyRed), "CatapultBase");
        // The arm pivots at the axle: it hangs back at rest and the swing throws it forward.
        var arm = ModelKit.Part(visual, "ArmR", new Vector3(0, 1.1f, 0.1f),
            new ModelMesh().Box(new Vector3(0.14f, 0.14f, 1.5f), new Vector3(0, 0, -0.6f), Wood)
                .Box(new Vector3(0.4f, 0.12f, 0.4f), new Vector3(0, 0.06f, -1.3f), EnemyIron), new Vector3(15, 0, 0));
        // Uses the humanoid RightArm kind so the animator has an arm to swing. The Siege
        // controller is shared with Balista, which gives it Body and Weapon parts instead.
        rig.Add(arm.Transform, RigPartKind.RightArm, 0f, 0.6f);
        // Placed over the cup, which is at z = -1.3 on the arm. As a child of the arm it carries
        // the stone through the swing.
        var anchor = ModelKit.Child(arm, ModelKit.Weapons, new Vector3(0, 0.25f, -1.3f));
        var weapons = Humanoids.Variants(anchor, "Weapon", [new ModelMesh().Ball(0.35f, Vector3.Zero, StoneDark)], Vector3.Zero);
        ModelKit.Animate(visual, rig, GameAnimators.Siege);
        // Only a weapon list is set: the single stone is variant 0, and the engine itself has one
        // look.
        root.AddComponent<ModelVariants>().Weapons = weapons;
        ModelKit.Anchors(root, 1.8f);
        Humanoids.AddBodyCollider(root, 0.9f, 1.8f);
        return root;
    }

    private static SceneObject Flyer(string name, float hover, float size, Color body, Color wing, Color belly, bool dragon)
    {
        // The shared base of both flyers; the dragon flag picks the proportions and the extra
        // parts. Hover lifts the visual, while the root stays at ground level.
        var (root, visual, rig) = ModelKit.Figure(name, "Enemy", new Vector3(0, hover, 0), size);
        var torso = new ModelMesh()
            .Ball(new Vector3(0.6f, 0.55f, dragon ? 1.2f : 0.6f), Vector3.Zero, body)
            .Ball(new Vector3(0.42f, 0.35f, dragon ? 0.9f : 0.4f), new Vector3(0, -0.12f, 0.05f), belly);
        var head = new ModelMesh();
        if (dragon)
        {
            head.Box(new Vector3(0.22f, 0.22f, 0.6f), new Vector3(0, 0.25f, 0.2f), body, new Vector3(-30, 0, 0))
                .Box(new Vector3(0.32f, 0.26f, 0.45f), new Vector3(0, 0.45f, 0.55f), body)
                .Box(new Vector3(0.26f, 0.1f, 0.3f), new Vector3(0, 0.35f, 0.75f), belly)
                .Cone(0.05f, 0.25f, new Vector3(-0.1f, 0.65f, 0.4f), Spike, new Vector3(-40, 0, 0))
                .Cone(0.05f, 0.25f, new Vector3(0.1f, 0.65f, 0.4f), Spike, new Vector3(-40, 0, 0))
                .Box(new Vector3(0.06f, 0.05f, 0.02f), new Vector3(-0.1f, 0.5f, 0.78f), EnemyEye)
                .Box(new Vector3(0.06f, 0.05f, 0.02f), new Vector3(0.1f, 0.5f, 0.78f), EnemyEye);
            // Four spikes along the back at z = -0.4, -0.15, 0.1 and 0.35. They go into the torso
            // mesh, so they must be added before it becomes the Body part below.
            for (var i = 0; i < 4; i++)
                torso.Cone(0.06f, 0.2f, new Vector3(0, 0.28f, -0.4f + 0.25f * i), Spike);
        }
        else
        {
            head.Ball(new Vector3(0.36f, 0.32f, 0.32f), new Vector3(0, 0.28f, 0.2f), body)
                .Pyramid(new Vector3(0.1f, 0.25f, 0.08f), new Vector3(-0.12f, 0.5f, 0.18f), wing)
                .Pyramid(new Vector3(0.1f, 0.25f, 0.08f), new Vector3(0.12f, 0.5f, 0.18f), wing)
                .Box(new Vector3(0.06f, 0.05f, 0.02f), new Vector3(-0.07f, 0.3f, 0.36f), EnemyEye)
                .Box(new Vector3(0.06f, 0.05f, 0.02f), new Vector3(0.07f, 0.3f, 0.36f), EnemyEye)
                .Cone(0.02f, 0.07f, new Vector3(-0.04f, 0.18f, 0.34f), Spike, new Vector3(180, 0, 0))
                .Cone(0.02f, 0.07f, new Vector3(0.04f, 0.18f, 0.34f), Spike, new Vector3(180, 0, 0));
        }
        // The head, wings and tail are all children of this part, so they follow the body as it
        // moves.
        var bodyPart = ModelKit.Part(visual, "Body", Vector3.Zero, torso);
        rig.Add(bodyPart.Transform, RigPartKind.Body);
        var headPart = ModelKit.Part(bodyPart, "Head", new Vector3(0, 0, dragon ? 0.45f : 0.1f), head);
        rig.Add(headPart.Transform, RigPartKind.Head);
        for (var side = -1; side <= 1; side += 2)
        {
            // Wing length. Boxes are centred at half of it, so the inner edge lies on the wing's
            // pivot and a flap turns about the shoulder. The side factor of -1 or 1 mirrors the
            // wing.
            var span = dragon ? 1.3f : 0.9f;
            var w = new ModelMesh()
                .Box(new Vector3(span, 0.04f, dragon ? 0.7f : 0.5f), new Vector3(span * 0.5f * side, 0, -0.05f), wing)
                .Box(new Vector3(span, 0.07f, 0.07f), new Vector3(span * 0.5f * side, 0.03f, 0.28f), body);
            // Two points on the trailing edge, at 0.33 and 0.66 of the span: about 0.43 and 0.86
            // for the dragon, 0.3 and 0.59 for the bat.
            for (var k = 1; k <= 2; k++)
                w.Pyramid(new Vector3(0.2f, 0.04f, 0.3f), new Vector3(span * (0.33f * k) * side, 0, -0.38f), wing, new Vector3(0, 0, 0));
            var wingPart = ModelKit.Part(bodyPart, side < 0 ? "WingL" : "WingR", new Vector3(0.22f * side, 0.12f, 0.05f), w);
            rig.Add(wingPart.Transform, side < 0 ? RigPartKind.LeftWing : RigPartKind.RightWing);
        }
        // Only the dragon has a tail, so the bat's rig holds no Tail part.
        if (dragon)
        {
            var tail = ModelKit.Part(bodyPart, "Tail", new Vector3(0, 0, -0.55f),
                new ModelMesh().Cone(0.15f, 1.0f, new Vector3(0, 0, -0.45f), body, new Vector3(-90, 0, 0))
                    .Pyramid(new Vector3(0.3f, 0.05f, 0.25f), new Vector3(0, 0, -1.0f), Spike));
            rig.Add(tail.Transform, RigPartKind.Tail);
        }
        // An empty anchor at the mouth, with no weapon mesh on it. For the dragon it lies at z =
        // 0.85, just inside the jaw's front face at 0.9. Hanging on the head, it follows where the
        // head moves.
        var anchor = ModelKit.Child(headPart, ModelKit.Weapons, new Vector3(0, dragon ? 0.35f : 0.2f, dragon ? 0.85f : 0.4f));
        ModelKit.Animate(visual, rig, GameAnimators.Flyer);
        // Added without any lists, since a flyer has one body and no weapon meshes to switch
        // between.
        root.AddComponent<ModelVariants>();
        // These sit on the root, outside the visual, so hover and size have to be applied by hand.
        // For the dragon the bar is at 3.2 + 0.9 * 1.3 = 4.37 and the collider radius is 0.78; for
        // the bat they are 3.39 and 0.66.
        ModelKit.Child(root, ModelKit.HitPos, new Vector3(0, hover, 0));
        ModelKit.Child(root, ModelKit.BarAnchor, new Vector3(0, hover + 0.9f * size, 0));
        var col = root.AddComponent<Engine.Physics.SphereCollider>();
        col.Radius = 0.6f * size;
        col.Center = new Vector3(0, hover, 0);
        _ = anchor;
        return root;
    }

    /// <summary>
    /// Palette.Dragon is spelled out because the bare name would mean this method and not the
    /// colour.
    /// </summary>
    public static SceneObject Dragon() => Flyer("Dragon", 3.2f, 1.3f, Palette.Dragon, EnemyPurple, DragonBelly, dragon: true);
    public static SceneObject DarkBat() => Flyer("DarkBat", 2.4f, 1.1f, Bat, BatWing, EnemyPurpleDark, dragon: false);
}
