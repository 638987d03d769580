/*
 * Turns a HumanSpec into a template object whose moving parts hang on one rig, so people and
 * monsters can share animator controllers. Build places legs and a body bone under the scaled
 * visual, arms under the body and weapons under a hand, while Leg, Arm, Torso and Gear compute the
 * meshes. Every body, weapon and shield variant is built up front with only the first active, and
 * ModelVariants receives the arrays so that levels can switch between them later. Meshes are
 * modelled around their joint, with +Z as the front, and must be complete before ModelKit.Part
 * shows them, because showing seals a mesh.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using static Game.Prefabs.Palette;

namespace Game.Prefabs;

/// <summary>
/// A value without a case in Gear draws nothing, which is how None works; a new entry needs its own
/// case there.
/// </summary>
public enum Headgear { None, Hair, StrawHat, Cap, Hood, Helmet, PlumedHelmet, HornHelmet, SpikeCrown, WizardHat, Crown }

/// <summary>One body variant: clothes, armour and headgear.</summary>
public sealed record BodyLook(Color Shirt, Color Trim, Headgear Gear, Color GearColor, Color? Armour = null, bool Pauldrons = false, bool Spikes = false, Color? Cape = null, bool Robe = false);

/// <summary>Everything that makes one humanoid kind: proportions, skin, variants and its controller.</summary>
public sealed record HumanSpec(
    string Name,
    string Tag,
    AnimatorController Controller,
    BodyLook[] Bodies,
    ModelMesh[] Weapons,
    Color Skin,
    Color Trousers,
    Color Boots,
    Color Sleeves,
    float Scale = 1f,
    float Girth = 1f,
    bool WeaponInLeftHand = false,
    ModelMesh[]? Shields = null,
    bool Stone = false);

/// <summary>Builds walking people and monsters on one shared skeleton: hips, body, two arms, two legs.</summary>
public static class Humanoids
{
    /// <summary>
    /// Unscaled, and used here only for the anchors and the collider: changing it doesn't resize
    /// the figure.
    /// </summary>
    public const float Height = 1.8f;
    /// <summary>
    /// Legs and body both pivot at this height. A boot's sole lies 0.86 below its leg's top, so it
    /// ends 0.01 under the figure's origin; change this together with the leg lengths.
    /// </summary>
    private const float HipHeight = 0.85f;

    public static SceneObject Build(HumanSpec spec)
    {
        // The scale goes on the visual alone. The root stays unscaled, so whatever is attached to
        // it further down has to multiply by spec.Scale itself.
        var (root, visual, rig) = ModelKit.Figure(spec.Name, spec.Tag, scale: spec.Scale);
        rig.Amplitude = spec.Stone ? 0.6f : 1f;

        var g = spec.Girth;
        for (var side = -1; side <= 1; side += 2)
        {
            // The leg's mesh has its own origin, so the hips' middle is passed as the opposite
            // offset: at girth 1 the left leg stands at x = -0.14 and sees the hips at +0.14.
            var leg = ModelKit.Part(visual, side < 0 ? "LegL" : "LegR", new Vector3(0.14f * side * g, HipHeight, 0), Leg(spec, -0.14f * side * g));
            rig.Add(leg.Transform, side < 0 ? RigPartKind.LeftLeg : RigPartKind.RightLeg, side < 0 ? 0f : 0.5f);
        }

        // Torso variants and arms hang on this one bone, so they follow its motion together, while
        // the legs stay independent of it.
        var body = ModelKit.Child(visual, "Body", new Vector3(0, HipHeight, 0));
        rig.Add(body.Transform, RigPartKind.Body);
        var bodies = new SceneObject[spec.Bodies.Length];
        for (var i = 0; i < bodies.Length; i++)
        {
            bodies[i] = ModelKit.Part(body, "Body" + i, Vector3.Zero, Torso(spec, spec.Bodies[i]));
            bodies[i].SetActive(i == 0);
        }

        // The loop runs for -1 and 1, so both arms are assigned before a hand is picked from them.
        SceneObject armL = null!, armR = null!;
        for (var side = -1; side <= 1; side += 2)
        {
            // Girth moves the shoulders apart but doesn't thicken the arms.
            var arm = ModelKit.Part(body, side < 0 ? "ArmL" : "ArmR", new Vector3(0.33f * side * g, 0.58f, 0), Arm(spec));
            rig.Add(arm.Transform, side < 0 ? RigPartKind.LeftArm : RigPartKind.RightArm, side < 0 ? 0f : 0.5f);
            if (side < 0) armL = arm; else armR = arm;
        }

        var hand = spec.WeaponInLeftHand ? armL : armR;
        // 0.55 down is the centre of the hand ball in Arm, so the origin of a weapon's mesh lies
        // in the fist. Move both together.
        var weaponsAnchor = ModelKit.Child(hand, ModelKit.Weapons, new Vector3(0, -0.55f, 0.04f));
        var weapons = Variants(weaponsAnchor, "Weapon", spec.Weapons, Vector3.Zero);
        // Shields go on the left arm whichever hand holds the weapon. Without shields the array is
        // empty, which ModelVariants.ShowOnly accepts.
        var shields = spec.Shields is { } sh ? Variants(armL, "Shield", sh, new Vector3(-0.1f, -0.33f, 0.06f)) : [];

        ModelKit.Animate(visual, rig, spec.Controller);

        var variants = root.AddComponent<ModelVariants>();
        variants.Bodies = bodies;
        variants.Weapons = weapons;
        variants.Shields = shields;

        // At scale 1.5 the height passed is 2.7, which puts the hit anchor at 1.62 and the bar
        // anchor at 3.15.
        ModelKit.Anchors(root, Height * spec.Scale);
        AddBodyCollider(root, 0.35f * spec.Scale * g, Height * spec.Scale);
        return root;
    }

    /// <summary>
    /// Array positions match the mesh order, since ModelVariants picks by index. An empty mesh
    /// still gets its object, just without a renderer, so later indices don't shift.
    /// </summary>
    public static SceneObject[] Variants(SceneObject parent, string prefix, ModelMesh[] meshes, Vector3 at)
    {
        var list = new SceneObject[meshes.Length];
        for (var i = 0; i < meshes.Length; i++)
        {
            list[i] = ModelKit.Part(parent, prefix + i, at, meshes[i]);
            list[i].SetActive(i == 0);
        }
        return list;
    }

    public static void AddBodyCollider(SceneObject root, float radius, float height)
    {
        var c = root.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        // Raised by half its height, because the root's origin is at the feet.
        c.Center = new Vector3(0, height * 0.5f, 0);
    }

    /// <param name="hipsX">Where the hips' middle is across from this leg's top.</param>
    private static ModelMesh Leg(HumanSpec spec, float hipsX)
    {
        var m = new ModelMesh();
        if (spec.Stone)
        {
            // No hips box is cut out here, unlike below: a stone torso has no hips to cover the
            // missing faces.
            m.Ball(new Vector3(0.3f, 0.8f, 0.32f), new Vector3(0, -0.42f, 0), Golem);
            return m.Ball(new Vector3(0.34f, 0.2f, 0.4f), new Vector3(0, -0.78f, 0.05f), StoneDark);
        }
        // The leg's top swings inside the hips in every stride.
        m.InsideBox(HipsSize(spec), new Vector3(hipsX, HipsY, 0));
        // The trousers' top at -0.02 lies just above the hips' underside at -0.03, so at girth 1
        // and figure detail the top face is buried and left out. The lower end at -0.74 reaches
        // 0.04 into the boot, leaving no gap.
        m.Box(new Vector3(0.17f, 0.72f, 0.19f), new Vector3(0, -0.38f, 0), spec.Trousers);
        return m.Box(new Vector3(0.2f, 0.16f, 0.28f), new Vector3(0, -0.78f, 0.04f), spec.Boots);
    }

    private static ModelMesh Arm(HumanSpec spec)
    {
        var m = new ModelMesh();
        if (spec.Stone)
        {
            m.Ball(new Vector3(0.3f, 0.62f, 0.3f), new Vector3(0, -0.28f, 0), Golem);
            return m.Ball(0.32f, new Vector3(0, -0.6f, 0.02f), StoneDark);
        }
        // Multiplying by 0.8 darkens the sleeve; alpha is then set back to 1 to keep it opaque.
        m.Box(new Vector3(0.14f, 0.5f, 0.15f), new Vector3(0, -0.25f, 0), (spec.Sleeves * 0.8f) with { A = 1f });
        return m.Ball(0.15f, new Vector3(0, -0.55f, 0), spec.Skin);
    }

    /// <summary>
    /// Leg cuts its faces against this box and Torso draws it, so both must use the same height and
    /// size; otherwise legs would lose faces that nothing covers.
    /// </summary>
    private const float HipsY = 0.05f;
    private static Vector3 HipsSize(HumanSpec spec) => new(0.46f * spec.Girth, 0.16f, 0.28f * spec.Girth);

    /// <summary>Chest, head and headgear of one body variant, in the body bone's space.</summary>
    public static ModelMesh Torso(HumanSpec spec, BodyLook look)
    {
        var m = new ModelMesh();
        var g = spec.Girth;
        if (spec.Stone)
        {
            // A stone body ignores its look entirely: clothes, armour and headgear are skipped by
            // the early return, so stone variants come out identical.
            m.Ball(new Vector3(0.8f, 0.75f, 0.55f), new Vector3(0, 0.4f, 0), Golem);
            m.Ball(new Vector3(0.5f, 0.4f, 0.45f), new Vector3(0.2f, 0.72f, -0.05f), StoneDark);
            m.Box(new Vector3(0.08f, 0.4f, 0.02f), new Vector3(-0.1f, 0.4f, 0.27f), GolemCrack, new Vector3(0, 0, 20));
            m.Ball(new Vector3(0.42f, 0.36f, 0.4f), new Vector3(0, 0.92f, 0.05f), Golem);
            m.Box(new Vector3(0.08f, 0.05f, 0.02f), new Vector3(-0.08f, 0.95f, 0.25f), GolemCrack);
            m.Box(new Vector3(0.08f, 0.05f, 0.02f), new Vector3(0.08f, 0.95f, 0.25f), GolemCrack);
            return m;
        }
        // Hips and belt.
        m.Box(HipsSize(spec), new Vector3(0, HipsY, 0), look.Robe ? look.Shirt : LeatherDark);
        if (look.Robe)
            m.Pyramid(new Vector3(0.75f * g, 0.9f, 0.6f * g), new Vector3(0, -0.2f, 0), look.Shirt, new Vector3(0, 45, 0));
        // Enemies are only ever seen from the game camera, never in a unit's close-up: the undersides of
        // their collars, pads and chins never show, and lying fallen those face their own bodies.
        if (spec.Tag == "Enemy") m.SeenFromAbove();
        // Chest.
        m.Box(new Vector3(0.44f * g, 0.56f, 0.3f * g), new Vector3(0, 0.38f, 0), look.Shirt);
        // Each layer is a little wider than the one beneath, 0.44 for the shirt, 0.47 for armour
        // and 0.48 for the collar, so their faces don't coincide and flicker.
        if (look.Armour is { } armour)
            m.Box(new Vector3(0.47f * g, 0.38f, 0.33f * g), new Vector3(0, 0.44f, 0), armour);
        m.Box(new Vector3(0.48f * g, 0.06f, 0.34f * g), new Vector3(0, 0.64f, 0), look.Trim);
        // The strip's front is at 0.16 * girth + 0.01 and the armour's at 0.165 * girth, so it
        // shows over armour only while girth is below 2.
        m.Box(new Vector3(0.08f, 0.5f, 0.02f), new Vector3(0, 0.36f, 0.16f * g), look.Trim);
        // Spikes bring the shoulder pads with them, even when Pauldrons is false.
        if (look.Pauldrons || look.Spikes)
        {
            var pc = look.Armour ?? look.Trim;
            for (var side = -1; side <= 1; side += 2)
            {
                m.Ball(new Vector3(0.24f, 0.16f, 0.24f), new Vector3(0.31f * side * g, 0.64f, 0), pc);
                if (look.Spikes)
                    m.Cone(0.05f, 0.22f, new Vector3(0.35f * side * g, 0.76f, -0.01f), Spike, new Vector3(-8, 0, -28 * side));
            }
        }
        // Three spikes up the spine, at heights 0.3, 0.45 and 0.6.
        if (look.Spikes)
            for (var i = 0; i < 3; i++) m.Cone(0.045f, 0.18f, new Vector3(0, 0.3f + 0.15f * i, -0.18f * g), Spike, new Vector3(-80, 0, 0));
        if (look.Cape is { } cape)
        {
            m.Box(new Vector3(0.54f * g, 0.82f, 0.05f), new Vector3(0, 0.25f, -0.2f * g), cape, new Vector3(-12, 0, 0));
            m.Box(new Vector3(0.56f * g, 0.08f, 0.12f), new Vector3(0, 0.64f, -0.14f * g), CapeLining);
        }
        // A head with a face, so that a unit's facing reads from above; its chin rests on the collar,
        // where a neck would only show from below.
        m.Ball(new Vector3(0.34f, 0.37f, 0.33f), new Vector3(0, 0.865f, 0), spec.Skin);
        // The tag also decides looks: "Enemy" changes the eye colour, adds tusks and ears, and
        // drops the undersides above.
        var eye = spec.Tag == "Enemy" ? EnemyEye : Eye;
        m.Box(new Vector3(0.05f, 0.05f, 0.02f), new Vector3(-0.07f, 0.9f, 0.16f), eye);
        m.Box(new Vector3(0.05f, 0.05f, 0.02f), new Vector3(0.07f, 0.9f, 0.16f), eye);
        if (spec.Tag == "Enemy")
        {
            // Tusks and pointed ears.
            m.Cone(0.025f, 0.08f, new Vector3(-0.06f, 0.8f, 0.16f), Spike);
            m.Cone(0.025f, 0.08f, new Vector3(0.06f, 0.8f, 0.16f), Spike);
            // At scale 1 an ear's 0.16 length just meets the far mesh's size limit, so ears remain
            // at a distance while tusks and eyes are dropped.
            m.Cone(0.04f, 0.16f, new Vector3(-0.18f, 0.92f, 0), spec.Skin, new Vector3(0, 0, 70));
            m.Cone(0.04f, 0.16f, new Vector3(0.18f, 0.92f, 0), spec.Skin, new Vector3(0, 0, -70));
        }
        // Last, so that the headgear of enemies is also built as seen from above.
        Gear(m, look);
        return m;
    }

    /// <summary>
    /// Placements are in the body bone's space, where the head spans heights 0.68 to 1.05. Girth
    /// plays no part, as the head doesn't widen with it.
    /// </summary>
    private static void Gear(ModelMesh m, BodyLook look)
    {
        var c = look.GearColor;
        switch (look.Gear)
        {
            case Headgear.Hair:
                m.Ball(new Vector3(0.36f, 0.2f, 0.36f), new Vector3(0, 1.0f, -0.02f), c);
                break;
            case Headgear.StrawHat:
                m.Tube(0.3f, 0.04f, new Vector3(0, 1.0f, 0), c);
                m.Tube(0.16f, 0.14f, new Vector3(0, 1.08f, 0), c);
                break;
            case Headgear.Cap:
                m.Ball(new Vector3(0.37f, 0.22f, 0.37f), new Vector3(0, 0.99f, 0), c);
                break;
            case Headgear.Hood:
                m.Ball(new Vector3(0.4f, 0.38f, 0.4f), new Vector3(0, 0.91f, -0.04f), c);
                m.Cone(0.12f, 0.2f, new Vector3(0, 1.08f, -0.12f), c, new Vector3(-40, 0, 0));
                break;
            case Headgear.Helmet:
            case Headgear.PlumedHelmet:
            case Headgear.HornHelmet:
                // All three helmets share this shell and rim; the plume or horns are added on top.
                m.Ball(new Vector3(0.39f, 0.3f, 0.39f), new Vector3(0, 0.97f, 0), c);
                m.Tube(0.2f, 0.04f, new Vector3(0, 0.9f, 0), c);
                if (look.Gear == Headgear.PlumedHelmet)
                    m.Box(new Vector3(0.06f, 0.18f, 0.32f), new Vector3(0, 1.15f, -0.03f), look.Trim);
                if (look.Gear == Headgear.HornHelmet)
                {
                    m.Cone(0.05f, 0.26f, new Vector3(-0.2f, 1.08f, 0), Spike, new Vector3(0, 0, 40));
                    m.Cone(0.05f, 0.26f, new Vector3(0.2f, 1.08f, 0), Spike, new Vector3(0, 0, -40));
                }
                break;
            case Headgear.SpikeCrown:
                m.Tube(0.19f, 0.1f, new Vector3(0, 1.02f, 0), c);
                for (var i = 0; i < 6; i++)
                {
                    // Spikes stand 60 degrees apart, starting at the front: i = 0 gives (0, 0.17)
                    // in X and Z, i = 1 about (0.147, 0.085). The 0.17 circle keeps their centres
                    // inside the band's 0.19 radius.
                    var a = i * MathF.Tau / 6f;
                    m.Cone(0.04f, 0.2f, new Vector3(MathF.Sin(a) * 0.17f, 1.13f, MathF.Cos(a) * 0.17f), Spike);
                }
                break;
            case Headgear.WizardHat:
                m.Tube(0.3f, 0.04f, new Vector3(0, 1.0f, 0), c);
                m.Cone(0.2f, 0.5f, new Vector3(0, 1.26f, -0.03f), c, new Vector3(-8, 0, 0));
                // Turned 45 degrees, the square band's corners reach 0.297 from the middle, just
                // inside the brim's 0.3.
                m.Box(new Vector3(0.42f, 0.05f, 0.42f), new Vector3(0, 1.03f, 0), look.Trim, new Vector3(0, 45, 0));
                break;
            case Headgear.Crown:
                // The hair takes the palette's colour, because GearColor paints the crown itself.
                m.Ball(new Vector3(0.36f, 0.2f, 0.36f), new Vector3(0, 1.0f, -0.02f), Hair);
                m.Tube(0.19f, 0.11f, new Vector3(0, 1.07f, 0), c);
                for (var i = 0; i < 5; i++)
                {
                    var a = i * MathF.Tau / 5f;
                    m.Cone(0.045f, 0.14f, new Vector3(MathF.Sin(a) * 0.17f, 1.18f, MathF.Cos(a) * 0.17f), c);
                }
                // Centred on the band's 0.19 radius, so half of the jewel stands out, below the
                // front point.
                m.Ball(0.06f, new Vector3(0, 1.08f, 0.19f), Cape);
                break;
        }
    }
}
