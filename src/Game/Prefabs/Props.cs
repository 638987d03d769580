/*
 * Assembles the templates for projectiles and pick-ups from primitive shapes, with no state kept
 * between calls. Each factory returns a fresh root whose "Visual" child carries the mesh; the
 * projectiles end there, while the pick-ups also get a trigger sphere on the root. PrefabLibrary
 * calls the factories while its mesh batch is open, keeps the results and registers each under its
 * root's name. Renaming a root here therefore changes the key under which the model is looked up.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using static Game.Prefabs.Palette;

namespace Game.Prefabs;

/// <summary>Projectiles and pick-ups. Each has a "Visual" child: the part a flight lifts along its curve.</summary>
public static class Props
{
    /// <summary>
    /// Returns both objects because the pick-ups still have to raise the visual or hang parts on
    /// it, whereas the projectiles need the root alone. The visual starts at the root's origin.
    /// </summary>
    private static (SceneObject root, SceneObject visual) Shell(string name, ModelMesh mesh)
    {
        var root = SceneObject.CreateTemplate(name);
        var visual = ModelKit.Part(root, ModelKit.Visual, Vector3.Zero, mesh);
        return (root, visual);
    }

    // Projectiles fly along +Z.
    public static SceneObject Arrow() => Shell("Arrow", new ModelMesh()
        .Box(new Vector3(0.04f, 0.04f, 0.8f), Vector3.Zero, WoodLight)
        .Cone(0.06f, 0.16f, new Vector3(0, 0, 0.46f), Steel, new Vector3(90, 0, 0))
        .Box(new Vector3(0.01f, 0.12f, 0.18f), new Vector3(0, 0, -0.34f), Feather)
        .Box(new Vector3(0.12f, 0.01f, 0.18f), new Vector3(0, 0, -0.34f), AllyBlue)).root;

    public static SceneObject Axe() => Shell("Axe", new ModelMesh()
        .Box(new Vector3(0.05f, 0.05f, 0.5f), Vector3.Zero, Wood)
        .Box(new Vector3(0.04f, 0.26f, 0.2f), new Vector3(0, 0.1f, 0.18f), SteelDark)).root;

    /// <summary>
    /// The colour is written Palette.Bomb because plain Bomb would mean this method; Energy below
    /// has the same clash.
    /// </summary>
    public static SceneObject Bomb() => Shell("Bomb", new ModelMesh()
        .Ball(0.45f, Vector3.Zero, Palette.Bomb)
        .Tube(0.07f, 0.1f, new Vector3(0, 0.24f, 0), Iron)
        .Box(new Vector3(0.03f, 0.14f, 0.03f), new Vector3(0.02f, 0.33f, 0), Rope, new Vector3(0, 0, -20))
        .Ball(0.09f, new Vector3(0.05f, 0.41f, 0), FireCore)).root;

    /// <summary>
    /// Flight is along +Z, so the glow trails: 0.5 long and centred at z = -0.2, it reaches back to
    /// -0.45, well behind the main ball's -0.16.
    /// </summary>
    public static SceneObject Energy() => Shell("Energy", new ModelMesh()
        .Ball(0.32f, Vector3.Zero, Palette.Energy)
        .Ball(new Vector3(0.2f, 0.2f, 0.5f), new Vector3(0, 0, -0.2f), MageGlow)
        .Box(new Vector3(0.16f, 0.16f, 0.16f), Vector3.Zero, AllyWhite, new Vector3(45, 45, 0))).root;

    /// <summary>
    /// Turning the cones by -90 degrees about X points their tips to -Z as flame tails, the
    /// opposite of the arrow's head, which is turned by +90.
    /// </summary>
    public static SceneObject FireBall() => Shell("FireBall", new ModelMesh()
        .Ball(0.42f, Vector3.Zero, Fire)
        .Ball(0.26f, new Vector3(0, 0, 0.06f), FireCore)
        .Cone(0.16f, 0.5f, new Vector3(0, 0, -0.35f), Fire, new Vector3(-90, 0, 0))
        .Cone(0.1f, 0.35f, new Vector3(0.1f, 0.08f, -0.3f), EnemyRed, new Vector3(-90, 0, 0))).root;

    /// <summary>The catapult's own stone.</summary>
    public static SceneObject Boulder() => Shell("Boulder", new ModelMesh()
        .Ball(new Vector3(0.55f, 0.5f, 0.55f), Vector3.Zero, StoneDark)
        .Ball(new Vector3(0.3f, 0.25f, 0.3f), new Vector3(0.12f, 0.14f, 0.05f), Stone)).root;

    // ---- pick-ups -----------------------------------------------------------------------------

    private static void Trigger(SceneObject root, float radius, float y)
    {
        // The sphere sits on the root, so it does not follow the visual. A pick-up whose visual is
        // raised must pass the same height as y, as Star does with 0.8 and Coin with 0.6.
        var c = root.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        c.Radius = radius;
        c.Center = new Vector3(0, y, 0);
    }

    /// <summary>A five-pointed star standing upright, floating above the ground.</summary>
    public static SceneObject Star()
    {
        // A tube stands along Y, so the quarter turn about X makes its round faces look along Z,
        // in the plane where the points are set.
        var m = new ModelMesh().Tube(0.22f, 0.16f, Vector3.Zero, StarYellow, new Vector3(90, 0, 0));
        for (var i = 0; i < 5; i++)
        {
            // Five points at 72 degree steps fill the circle. Angles run from straight up towards
            // +X: i = 0 sits at (0, 0.3), i = 1 at about (0.285, 0.093). A positive turn about Z
            // would tip a point towards -X, hence -a below to make it lean outwards.
            var a = i * 72f;
            var r = a * Mathx.Deg2Rad;
            m.Pyramid(new Vector3(0.26f, 0.45f, 0.14f), new Vector3(MathF.Sin(r) * 0.3f, MathF.Cos(r) * 0.3f, 0), StarYellow, new Vector3(0, 0, -a));
        }
        m.Ball(new Vector3(0.2f, 0.2f, 0.2f), new Vector3(0, 0, 0.05f), Gold);
        var (root, visual) = Shell("Star", m);
        visual.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        Trigger(root, 0.7f, 0.8f);
        return root;
    }

    public static SceneObject Coin()
    {
        // The layers grow thicker towards the centre, 0.08, 0.1 and 0.11, so each stands proud of
        // the one before on both faces. With equal depths their surfaces would coincide and
        // flicker.
        var (root, visual) = Shell("Coin", new ModelMesh()
            .Tube(0.3f, 0.08f, Vector3.Zero, Gold, new Vector3(90, 0, 0))
            .Tube(0.2f, 0.1f, Vector3.Zero, GoldDark, new Vector3(90, 0, 0))
            .Box(new Vector3(0.06f, 0.22f, 0.11f), Vector3.Zero, Gold));
        visual.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        Trigger(root, 0.6f, 0.6f);
        return root;
    }

    /// <summary>A treasure chest on a golden ring, as every pick-up that waits to be claimed; its "Lid" hinges at the back.</summary>
    public static SceneObject Chest()
    {
        // Both discs are centred at 0.03, but the grass one is thicker, so its top (0.065) covers
        // the gold (0.055) and leaves a gold ring from radius 0.85 to 1.0.
        var (root, visual) = Shell("Chest", new ModelMesh()
            .Tube(1.0f, 0.05f, new Vector3(0, 0.03f, 0), GoldDark)
            .Tube(0.85f, 0.07f, new Vector3(0, 0.03f, 0), Grass)
            .Box(new Vector3(1.1f, 0.6f, 0.7f), new Vector3(0, 0.3f, 0), Wood)
            .Box(new Vector3(1.14f, 0.08f, 0.74f), new Vector3(0, 0.05f, 0), GoldDark)
            .Box(new Vector3(0.1f, 0.62f, 0.74f), new Vector3(-0.4f, 0.3f, 0), GoldDark)
            .Box(new Vector3(0.1f, 0.62f, 0.74f), new Vector3(0.4f, 0.3f, 0), GoldDark));
        // The lid's origin is the hinge, at the top back edge of the body. Its boxes are shifted
        // forward by 0.36, so the main one spans z 0 to 0.72 and turning the part about X swings
        // it open from the back.
        ModelKit.Part(visual, "Lid", new Vector3(0, 0.6f, -0.35f), new ModelMesh()
            .Box(new Vector3(1.12f, 0.3f, 0.72f), new Vector3(0, 0.12f, 0.36f), WoodDark)
            .Box(new Vector3(0.1f, 0.32f, 0.74f), new Vector3(-0.4f, 0.12f, 0.36f), Gold)
            .Box(new Vector3(0.1f, 0.32f, 0.74f), new Vector3(0.4f, 0.12f, 0.36f), Gold)
            .Box(new Vector3(0.18f, 0.2f, 0.06f), new Vector3(0, 0.0f, 0.73f), Gold));
        ModelKit.Child(root, ModelKit.BarAnchor, new Vector3(0, 1.6f, 0));
        // The sphere's centre is 0.5 up, so at ground level it reaches sqrt(1.3² - 0.5²) = 1.2, a
        // little beyond the ring's edge.
        Trigger(root, 1.3f, 0.5f);
        return root;
    }

    /// <summary>A tall shield marked with two bars on a golden ring: the two-times defence.</summary>
    public static SceneObject DefencePickup()
    {
        var root = SceneObject.CreateTemplate("DefencePickup");
        // The ring is the visual's own mesh and the shield a child part, so the shield can move
        // alone, while moving the visual carries both.
        var visual = ModelKit.Part(root, ModelKit.Visual, Vector3.Zero, new ModelMesh()
            .Tube(1.0f, 0.05f, new Vector3(0, 0.03f, 0), GoldDark)
            .Tube(0.85f, 0.07f, new Vector3(0, 0.03f, 0), Grass));
        // Faces the camera, which looks along +Z from behind the king.
        ModelKit.Part(visual, "Shield", new Vector3(0, 1.0f, 0), new ModelMesh()
            .Box(new Vector3(1.0f, 1.1f, 0.12f), new Vector3(0, 0.1f, 0), Royal)
            .Pyramid(new Vector3(1.0f, 0.55f, 0.12f), new Vector3(0, -0.72f, 0), Royal, new Vector3(180, 0, 0))
            .Box(new Vector3(1.1f, 0.1f, 0.16f), new Vector3(0, 0.68f, 0), Gold)
            .Box(new Vector3(0.1f, 1.2f, 0.16f), new Vector3(-0.52f, 0.1f, 0), Gold)
            .Box(new Vector3(0.1f, 1.2f, 0.16f), new Vector3(0.52f, 0.1f, 0), Gold)
            .Box(new Vector3(0.14f, 0.72f, 0.18f), new Vector3(-0.16f, 0.1f, 0), AllyWhite)
            .Box(new Vector3(0.14f, 0.72f, 0.18f), new Vector3(0.16f, 0.1f, 0), AllyWhite));
        ModelKit.Child(root, ModelKit.BarAnchor, new Vector3(0, 2.3f, 0));
        Trigger(root, 1.3f, 0.8f);
        return root;
    }

    /// <summary>A saddled horse waiting to be taken, on a golden ring.</summary>
    public static SceneObject HorsePickup()
    {
        var root = SceneObject.CreateTemplate("HorsePickup");
        var visual = ModelKit.Part(root, ModelKit.Visual, Vector3.Zero, new ModelMesh()
            .Tube(1.1f, 0.05f, new Vector3(0, 0.03f, 0), GoldDark)
            .Tube(0.95f, 0.07f, new Vector3(0, 0.03f, 0), Grass));
        // Turned to show its flank to the camera.
        var horse = ModelKit.Child(visual, "Horse", Vector3.Zero, new Vector3(0, 70, 0));
        // Rig and animator sit on the horse, not the root, which leaves the ring outside the rig.
        // The rig has to exist before BuildHorse, which takes it as an argument, and the animator
        // is then given that same rig.
        var rig = horse.AddComponent<Engine.Animation.AnimRig>();
        rig.Add(horse.Transform, Engine.Animation.RigPartKind.Root);
        Cast.BuildHorse(horse, rig, Saddle, AllyGold, armoured: false);
        var anim = horse.AddComponent<Engine.Animation.Animator>();
        anim.Rig = rig;
        anim.Controller = GameAnimators.Horse;
        ModelKit.Child(root, ModelKit.BarAnchor, new Vector3(0, 2.3f, 0));
        Trigger(root, 1.3f, 0.8f);
        return root;
    }
}
