/*
 * Builds the scene templates for the buildings out of simple coloured shapes. A public builder
 * calls Shell for the root and its named points, fills one or more ModelMesh objects with parts,
 * hangs them under "Visual", then adds what that kind needs: a collider, ruins, an attachment
 * point or a rig. Parts are placed by hand in local units, with the ground at y = 0 and fronts
 * facing +Z, so moving one part usually means moving those that rest on it. Nothing is remembered
 * between calls. The child names are what ties a template to the code that looks its parts up.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using static Game.Prefabs.Palette;

namespace Game.Prefabs;

/// <summary>Farms, barns, barracks, walls, the gate, towers, the town hall and the portal.</summary>
public static class Buildings
{
    /// <summary>Root with "Visual", "HitPos" and "BarAnchor"; the game adds its building components to the root.</summary>
    private static (SceneObject root, SceneObject visual) Shell(string name, float height)
    {
        // The points hang on the root, not on "Visual", so hiding the standing model leaves them
        // in place. Both follow from height: a barn of 4.2 gets its hit point at 1.89 and its bar
        // at 5.0. The height is only this number and isn't measured from the mesh, so a taller
        // model needs a new value here.
        var root = SceneObject.CreateTemplate(name);
        var visual = ModelKit.Child(root, ModelKit.Visual, Vector3.Zero);
        ModelKit.Child(root, ModelKit.HitPos, new Vector3(0, height * 0.45f, 0));
        ModelKit.Child(root, ModelKit.BarAnchor, new Vector3(0, height + 0.8f, 0));
        return (root, visual);
    }

    /// <summary>A trigger pad around a building where the king opens its panel.</summary>
    private static void Pad(SceneObject root, Vector3 size, Vector3 center)
    {
        // The centre is local to the root and the size is the full extent, so a pad 2 high centred
        // at y = 1 runs from the ground to 2.
        var t = root.AddComponent<BoxCollider>();
        t.IsTrigger = true;
        t.Size = size;
        t.Center = center;
    }

    /// <summary>
    /// Lays two tilted slabs and a ridge bar on walls whose top is at baseY, with the ridge along
    /// Z. It adds to the mesh it is given and returns the same one, so callers may ignore the
    /// result.
    /// </summary>
    private static ModelMesh GableRoof(ModelMesh m, float width, float depth, float baseY, float rise, Color color, Color ridge)
    {
        // Each slab is the long side of a right triangle, half the width by the rise. The barn's
        // 3.6 and 1.5 give √(1.8² + 1.5²) ≈ 2.34 at about 39.8°.
        var slope = MathF.Sqrt(width * width * 0.25f + rise * rise);
        var angle = MathF.Atan2(rise, width * 0.5f) * Mathx.Rad2Deg;
        // A quarter of the width out and half the rise up is the middle of the slope, the point a
        // slab turns about. The extra 0.1 of length closes the joint at the ridge, and the extra
        // 0.3 of depth overhangs each gable by 0.15. The two sides take opposite angles so that
        // both climb toward the middle.
        m.Box(new Vector3(slope + 0.1f, 0.12f, depth + 0.3f), new Vector3(-width * 0.25f, baseY + rise * 0.5f, 0), color, new Vector3(0, 0, angle));
        m.Box(new Vector3(slope + 0.1f, 0.12f, depth + 0.3f), new Vector3(width * 0.25f, baseY + rise * 0.5f, 0), color, new Vector3(0, 0, -angle));
        m.Box(new Vector3(0.14f, 0.14f, depth + 0.34f), new Vector3(0, baseY + rise + 0.02f, 0), ridge);
        return m;
    }

    /// <summary>
    /// The point given is the crate's centre, so for the default size a y of 0.25 leaves it just
    /// clear of the ground. The dark band is 0.02 wider than the box, which brings it out of the
    /// faces instead of lying flush with them.
    /// </summary>
    private static ModelMesh Crate(ModelMesh m, Vector3 at, float s = 0.45f) =>
        m.Box(new Vector3(s), at, WoodLight).Box(new Vector3(s + 0.02f, 0.06f, s + 0.02f), at + new Vector3(0, s * 0.3f, 0), WoodDark);

    /// <summary>
    /// A field at the back and a hut at the front, with a pad over the whole plot. It gets no ruins
    /// and no solid collider.
    /// </summary>
    public static SceneObject Farm()
    {
        var (root, visual) = Shell("Farm", 3f);
        var m = new ModelMesh()
            .Box(new Vector3(5f, 0.12f, 3.2f), new Vector3(0, 0.06f, -1f), Soil);
        // The soil runs from z = -2.6 to 0.6, and the five ridges at -2.3 to 0.3 stay inside it.
        // The seven plants of a row run from x = -2 to 1.96, with their feet sunk a little into
        // the ridge so that none floats.
        for (var row = 0; row < 5; row++)
        {
            var z = -2.3f + row * 0.65f;
            m.Box(new Vector3(4.6f, 0.1f, 0.28f), new Vector3(0, 0.16f, z), GrassDark);
            for (var k = 0; k < 7; k++)
                m.Cone(0.12f, 0.45f, new Vector3(-2f + k * 0.66f, 0.4f, z), Crop);
        }
        // A small hut with a red roof, a door and a hay bale.
        m.Box(new Vector3(1.8f, 1.4f, 1.6f), new Vector3(-1.3f, 0.7f, 1.6f), Plaster)
         .Box(new Vector3(0.5f, 0.9f, 0.05f), new Vector3(-1.3f, 0.45f, 2.42f), WoodDark)
         .Box(new Vector3(1.9f, 0.1f, 1.7f), new Vector3(-1.3f, 1.42f, 1.6f), WoodDark);
        m.Pyramid(new Vector3(2.6f, 1.2f, 2.4f), new Vector3(-1.3f, 2.05f, 1.6f), RoofRed, new Vector3(0, 45, 0));
        m.Tube(0.35f, 0.6f, new Vector3(1.2f, 0.35f, 1.5f), Thatch, new Vector3(0, 0, 90));
        Crate(m, new Vector3(0.4f, 0.25f, 1.9f));
        // Six posts one unit apart stand just behind the soil. Their outer faces are at x = ±2.55,
        // which is where the 5.1 rail below ends, so a change to the spacing or count needs a new
        // rail length.
        for (var i = 0; i < 6; i++)
            m.Box(new Vector3(0.1f, 0.7f, 0.1f), new Vector3(-2.5f + i, 0.35f, -2.75f), WoodDark);
        m.Box(new Vector3(5.1f, 0.08f, 0.06f), new Vector3(0, 0.55f, -2.75f), Wood);
        ModelKit.Show(visual, m, "Farm");
        Pad(root, new Vector3(5.5f, 2f, 5.5f), new Vector3(0, 1, 0));
        return root;
    }

    /// <summary>
    /// The front is layered by depth: the wall ends at z = 2.1, the door's face is at 2.15, the
    /// frame's at 2.18 and the braces' at 2.19. Keep these steps apart, since faces at the same
    /// depth would flicker against each other. The braces follow the diagonals of the 1.6 by 1.8
    /// door, about 2.4 long at 41.6°.
    /// </summary>
    public static SceneObject Barn()
    {
        var (root, visual) = Shell("Barn", 4.2f);
        var m = new ModelMesh()
            .Box(new Vector3(3.6f, 2.6f, 4.2f), new Vector3(0, 1.3f, 0), BarnRed)
            .Box(new Vector3(3.7f, 0.2f, 4.3f), new Vector3(0, 0.1f, 0), StoneDark)
            // White cross-braced doors on the front.
            .Box(new Vector3(1.6f, 1.8f, 0.06f), new Vector3(0, 0.9f, 2.12f), WoodDark)
            .Box(new Vector3(1.7f, 0.12f, 0.08f), new Vector3(0, 1.8f, 2.14f), Plaster)
            .Box(new Vector3(0.12f, 1.8f, 0.08f), new Vector3(-0.8f, 0.9f, 2.14f), Plaster)
            .Box(new Vector3(0.12f, 1.8f, 0.08f), new Vector3(0.8f, 0.9f, 2.14f), Plaster)
            .Box(new Vector3(0.1f, 2.3f, 0.08f), new Vector3(0, 0.9f, 2.15f), Plaster, new Vector3(0, 0, 41))
            .Box(new Vector3(0.1f, 2.3f, 0.08f), new Vector3(0, 0.9f, 2.15f), Plaster, new Vector3(0, 0, -41))
            .Box(new Vector3(0.7f, 0.6f, 0.06f), new Vector3(0, 2.35f, 2.12f), WoodDark);
        // The base of 2.6 is the top of the barn's body, so it has to change together with the
        // body's height.
        GableRoof(m, 3.6f, 4.2f, 2.6f, 1.5f, RoofRed, WoodDark);
        Crate(m, new Vector3(2.2f, 0.25f, 1.4f));
        Crate(m, new Vector3(2.2f, 0.25f, 0.8f));
        m.Tube(0.3f, 0.5f, new Vector3(-2.2f, 0.3f, 1.2f), Thatch, new Vector3(0, 0, 90));
        ModelKit.Show(visual, m, "Barn");
        // Shifted 0.6 toward the doors: the pad reaches z = 3.6, 1.5 beyond the front wall, but
        // only 0.3 beyond the back one.
        Pad(root, new Vector3(5.5f, 2f, 6f), new Vector3(0, 1, 0.6f));
        return root;
    }

    /// <summary>The barrack kinds: one hall, the kind told apart by its banner colour and emblem.</summary>
    public static readonly (string kind, Color banner, Func<ModelMesh> emblem)[] BarrackKinds =
    [
        // Banner colours a hue apart: the barracks share one shape, so the banners tell them apart from afar.
        ("Peasant", PeasantTrousers, () => WeaponMeshes.Pitchfork()),
        // A bow is flat: turned so that its curve, not its edge, faces out of the wall.
        ("Archer", AllyGold, () => WeaponMeshes.Bow(WoodDark, AllyGold, 1.4f).Turned(new Vector3(0, 0, 90))),
        ("SwordMan", Cape, () => WeaponMeshes.Sword(Steel, AllyGold, 1f)),
        ("Cavalry", AllyWhite, () => WeaponMeshes.Lance(Steel, AllyBlue)),
        ("Mage", MageRobe, () => WeaponMeshes.Staff(AllyWhite, MageGlow, 1.1f)),
        ("Balista", Wood, () => WeaponMeshes.Spear(Steel, 1.2f)),
    ];

    /// <summary>
    /// The kind goes into the template's and the mesh's name, so "Archer" gives "BarrackArcher".
    /// The emblem arrives already built; BarrackKinds holds functions rather than meshes, so a
    /// caller makes one for the barrack at hand.
    /// </summary>
    public static SceneObject Barrack(string kind, Color banner, ModelMesh emblem)
    {
        var (root, visual) = Shell("Barrack" + kind, 4.5f);
        var m = new ModelMesh()
            .Box(new Vector3(4.2f, 0.5f, 3.6f), new Vector3(0, 0.25f, 0), StoneDark)
            .Box(new Vector3(4f, 2.2f, 3.4f), new Vector3(0, 1.6f, 0), Stone)
            .Box(new Vector3(1.1f, 1.5f, 0.08f), new Vector3(0, 1.2f, 1.72f), WoodDark)
            .Box(new Vector3(1.3f, 0.15f, 0.1f), new Vector3(0, 2.0f, 1.74f), StoneLight);
        // Battlements along the front and back edges. Their centre of 2.9 less half their height
        // is 2.7, the top of the stone walls.
        for (var i = 0; i < 5; i++)
        {
            m.Box(new Vector3(0.45f, 0.4f, 0.45f), new Vector3(-1.8f + i * 0.9f, 2.9f, 1.5f), StoneLight);
            m.Box(new Vector3(0.45f, 0.4f, 0.45f), new Vector3(-1.8f + i * 0.9f, 2.9f, -1.5f), StoneLight);
        }
        m.Pyramid(new Vector3(3.8f, 1.6f, 3.2f), new Vector3(0, 3.5f, 0), RoofBlue, new Vector3(0, 45, 0));
        // Banners either side of the door and a flag on top, in the kind's colour.
        m.Box(new Vector3(0.6f, 1.2f, 0.05f), new Vector3(-1.3f, 1.6f, 1.73f), banner)
         .Box(new Vector3(0.6f, 1.2f, 0.05f), new Vector3(1.3f, 1.6f, 1.73f), banner)
         .Box(new Vector3(0.64f, 0.08f, 0.07f), new Vector3(-1.3f, 2.2f, 1.74f), AllyGold)
         .Box(new Vector3(0.64f, 0.08f, 0.07f), new Vector3(1.3f, 2.2f, 1.74f), AllyGold)
         .Tube(0.04f, 1.6f, new Vector3(0, 5f, 0), WoodDark)
         .Box(new Vector3(0.05f, 0.5f, 0.8f), new Vector3(0, 5.5f, 0.4f), banner);
        // The banner colour is part of this mesh, so the mesh differs from kind to kind and
        // carries the kind in its name.
        ModelKit.Show(visual, m, "Barrack" + kind);
        // The emblem hangs over the door, larger than in a hand.
        var sign = ModelKit.Part(visual, "Emblem", new Vector3(0, 2.45f, 1.85f), emblem, new Vector3(-90, 0, 0));
        // Only the sign is scaled, so the emblem mesh keeps its own size. As a child of "Visual"
        // it vanishes with the standing hall.
        sign.Transform.LocalScale = new Vector3(1.1f);
        // The height of 3 is well below the shell's 4.5 because it only sets the stumps of wall:
        // the taller one comes out at 0.3 × 3 = 0.9.
        BuildingHealth.AddRuins(root, 4.2f, 3.6f, 3f);
        // A bare point off the front right corner, outside the 4.2 by 3.6 base, so whatever is
        // placed there doesn't stand in the wall.
        ModelKit.Child(root, "UnitDemo", new Vector3(2.8f, 0, 2.2f));
        return root;
    }

    // ---- walls --------------------------------------------------------------------------------

    public const float WallLength = 4f;

    /// <summary>
    /// Nine stakes 0.45 apart, from x = -1.78 to 1.82, fill one segment. Their heights cycle
    /// through 1.9, 2.02 and 2.14 while the wood alternates by twos, so the look repeats only after
    /// six stakes. The count and spacing are fixed numbers: a different WallLength would stretch
    /// the rails but not add stakes.
    /// </summary>
    private static ModelMesh Palisade()
    {
        var m = new ModelMesh();
        for (var i = 0; i < 9; i++)
        {
            var x = -WallLength * 0.5f + 0.22f + i * 0.45f;
            var h = 1.9f + (i % 3) * 0.12f;
            m.Tube(0.2f, h, new Vector3(x, h * 0.5f, 0), i % 2 == 0 ? Wood : WoodLight);
            m.Cone(0.2f, 0.35f, new Vector3(x, h + 0.17f, 0), WoodDark);
        }
        m.Box(new Vector3(WallLength, 0.14f, 0.1f), new Vector3(0, 0.8f, 0.22f), WoodDark);
        m.Box(new Vector3(WallLength, 0.14f, 0.1f), new Vector3(0, 1.5f, 0.22f), WoodDark);
        return m.Box(new Vector3(WallLength, 0.12f, 0.1f), new Vector3(0, 1.2f, -0.22f), Rope);
    }

    /// <summary>
    /// The battlements stand 0.8 apart from -1.6 to 1.6, which leaves 0.4 at each end, so the
    /// rhythm carries on across the joint when segments are set 4 units apart. The footing and the
    /// band are slightly longer than the segment and overlap their neighbours there.
    /// </summary>
    private static ModelMesh StoneWall()
    {
        var m = new ModelMesh()
            .Box(new Vector3(WallLength, 2.2f, 0.8f), new Vector3(0, 1.1f, 0), Stone)
            .Box(new Vector3(WallLength + 0.05f, 0.3f, 0.9f), new Vector3(0, 0.15f, 0), StoneDark)
            // A band that stands out from the face; a flush sliver of it read as a rendering seam.
            .Box(new Vector3(WallLength + 0.02f, 0.2f, 0.92f), new Vector3(0, 1.2f, 0), StoneLight);
        for (var i = 0; i < 5; i++)
            m.Box(new Vector3(0.5f, 0.45f, 0.8f), new Vector3(-1.6f + i * 0.8f, 2.42f, 0), StoneLight);
        return m;
    }

    /// <summary>
    /// The same battlement spacing as the stone wall, on a higher and thicker body, so different
    /// stages still line up side by side.
    /// </summary>
    private static ModelMesh FortifiedWall()
    {
        var m = new ModelMesh()
            .Box(new Vector3(WallLength, 2.9f, 1.0f), new Vector3(0, 1.45f, 0), StoneDark)
            .Box(new Vector3(WallLength + 0.05f, 0.4f, 1.15f), new Vector3(0, 0.2f, 0), Iron)
            .Box(new Vector3(WallLength + 0.02f, 0.16f, 1.04f), new Vector3(0, 2.2f, 0), AllyGold);
        // A turn of 70° about X tips each spike from upright to pointing out of the front and
        // slightly up. Its root lies at about z = 0.47, inside the face at 0.5, so no gap shows.
        for (var i = 0; i < 5; i++)
        {
            m.Box(new Vector3(0.55f, 0.6f, 1.0f), new Vector3(-1.6f + i * 0.8f, 3.2f, 0), Stone);
            // Spikes big enough to read as the upgrade from the game camera.
            m.Cone(0.12f, 0.6f, new Vector3(-1.6f + i * 0.8f, 0.9f, 0.75f), Steel, new Vector3(70, 0, 0));
        }
        m.Box(new Vector3(0.9f, 1.1f, 0.06f), new Vector3(0, 1.6f, 0.53f), AllyBlue);
        return m.Box(new Vector3(0.3f, 0.3f, 0.07f), new Vector3(0, 1.7f, 0.55f), AllyGold, new Vector3(0, 0, 45));
    }

    /// <summary>A wall segment along X with its three look stages (palisade, stone, fortified) as "Stage0".."Stage2".</summary>
    public static SceneObject Fence()
    {
        var (root, visual) = Shell("Fence", 3.4f);
        // The order of the list is the order of the upgrade: it gives the names "Stage0" to
        // "Stage2" and the positions in ModelVariants.Stages. A new look belongs at its place in
        // that order.
        var stages = Humanoids.Variants(visual, "Stage", [Palisade(), StoneWall(), FortifiedWall()], Vector3.Zero);
        root.AddComponent<ModelVariants>().Stages = stages;
        BuildingHealth.AddRuins(root, WallLength, 0.9f, 2.2f);
        // Where the wall's archer stands and its arrows start.
        ModelKit.Child(root, ModelKit.Weapons, new Vector3(0, 3.3f, 0));
        // One box serves the three stages and sits on the root, so changing the look leaves it
        // alone. It is 2.6 high, a little under the tallest stage, and runs the full length so
        // that neighbouring segments leave no opening.
        var body = root.AddComponent<BoxCollider>();
        body.Size = new Vector3(WallLength, 2.6f, 1f);
        body.Center = new Vector3(0, 1.3f, 0);
        return root;
    }

    /// <summary>
    /// The name of the one object that holds both hinges, public so that code outside can ask for
    /// it without repeating the text.
    /// </summary>
    public const string GateLeaves = "Leaves";
    /// <summary>The fallen model every building with health carries, inactive while it stands.</summary>
    public const string RuinsName = BuildingHealth.Ruins;

    /// <summary>A gate in a wall: two leaves ("LeafLeft", "LeafRight") under "Leaves", and a trigger in the opening.</summary>
    public static SceneObject Gate()
    {
        var (root, visual) = Shell("Gate", 3.2f);
        var posts = new ModelMesh()
            .Box(new Vector3(0.7f, 3.2f, 0.9f), new Vector3(-2.0f, 1.6f, 0), Stone)
            .Box(new Vector3(0.7f, 3.2f, 0.9f), new Vector3(2.0f, 1.6f, 0), Stone)
            .Box(new Vector3(0.85f, 0.3f, 1.0f), new Vector3(-2.0f, 3.3f, 0), StoneLight)
            .Box(new Vector3(0.85f, 0.3f, 1.0f), new Vector3(2.0f, 3.3f, 0), StoneLight)
            .Box(new Vector3(4.7f, 0.35f, 0.5f), new Vector3(0, 3.1f, 0), WoodDark)
            .Box(new Vector3(0.8f, 0.5f, 0.06f), new Vector3(0, 3.1f, 0.27f), AllyBlue);
        ModelKit.Show(visual, posts, "GatePosts");
        // Both leaves under one object, so the gate opens by moving one thing.
        var leaves = ModelKit.Child(visual, GateLeaves, Vector3.Zero);
        // Runs twice, with side -1 for the left leaf and +1 for the right. A hinge stands at x =
        // ±1.65, the inner face of its post, and the planks are laid from there toward the middle
        // by -side. The leaf's origin is therefore its hinge, and turning that object swings the
        // leaf about the post. The planks reach 1.59 from the hinge, which leaves a narrow slit
        // where the leaves meet.
        for (var side = -1; side <= 1; side += 2)
        {
            var hinge = ModelKit.Child(leaves, side < 0 ? "LeafLeft" : "LeafRight", new Vector3(1.65f * side, 0, 0));
            var leaf = new ModelMesh();
            for (var i = 0; i < 4; i++)
                leaf.Box(new Vector3(0.38f, 2.5f, 0.14f), new Vector3(-side * (0.2f + i * 0.4f), 1.35f, 0), i % 2 == 0 ? Wood : WoodLight);
            leaf.Box(new Vector3(1.6f, 0.14f, 0.18f), new Vector3(-side * 0.8f, 0.7f, 0), Iron)
                .Box(new Vector3(1.6f, 0.14f, 0.18f), new Vector3(-side * 0.8f, 2.1f, 0), Iron)
                .Ball(0.12f, new Vector3(-side * 1.4f, 1.3f, 0.1f), AllyGold);
            ModelKit.Show(hinge, leaf, "GateLeaf");
        }
        BuildingHealth.AddRuins(root, 4.7f, 1f, 3f);
        // The trigger keeps within the 3.3 opening but reaches 2.5 along Z to both sides of the
        // gate, so someone approaching is noticed before reaching the leaves.
        var t = root.AddComponent<BoxCollider>();
        t.IsTrigger = true;
        t.Size = new Vector3(3.2f, 2.5f, 5f);
        t.Center = new Vector3(0, 1.25f, 0);
        return root;
    }

    /// <summary>A stone tower with a wooden platform; arrows start at "Weapons" on top.</summary>
    public static SceneObject DefenceTower()
    {
        var (root, visual) = Shell("DefenceTower", 5.6f);
        var m = new ModelMesh()
            .Tube(1.1f, 0.5f, new Vector3(0, 0.25f, 0), StoneDark)
            .Frustum(1.0f, 0.8f, 3.6f, new Vector3(0, 2.25f, 0), Stone)
            .Box(new Vector3(1.9f, 0.2f, 1.9f), new Vector3(0, 3.9f, 0), StoneLight)
            .Box(new Vector3(0.3f, 0.6f, 0.1f), new Vector3(0, 2.6f, 0.86f), Eye)
            .Box(new Vector3(2.2f, 0.25f, 2.2f), new Vector3(0, 4.1f, 0), WoodDark);
        // Each pass adds one parapet across Z, one across X and the two posts on that side, so two
        // passes close the square. The posts end at 5.5, just inside the roof that starts at 5.45.
        for (var side = -1; side <= 1; side += 2)
        {
            m.Box(new Vector3(2.2f, 0.6f, 0.12f), new Vector3(0, 4.5f, 1.05f * side), Wood);
            m.Box(new Vector3(0.12f, 0.6f, 2.2f), new Vector3(1.05f * side, 4.5f, 0), Wood);
            m.Box(new Vector3(0.12f, 1.3f, 0.12f), new Vector3(1.0f * side, 4.85f, 1.0f), WoodDark);
            m.Box(new Vector3(0.12f, 1.3f, 0.12f), new Vector3(1.0f * side, 4.85f, -1.0f), WoodDark);
        }
        m.Pyramid(new Vector3(3.2f, 1.3f, 3.2f), new Vector3(0, 6.1f, 0), RoofBlue, new Vector3(0, 45, 0));
        m.Box(new Vector3(0.05f, 0.4f, 0.6f), new Vector3(0, 7f, 0.3f), AllyBlue);
        m.Tube(0.03f, 0.8f, new Vector3(0, 6.9f, 0), WoodDark);
        ModelKit.Part(visual, "Turret", Vector3.Zero, m);
        // This footprint would give (int)(2.4 × 1.5) = 3 stones, so RuinsMesh falls back on its
        // minimum of 4.
        BuildingHealth.AddRuins(root, 2.4f, 2.2f, 3f);
        // At 5 the point lies between the parapet's top at 4.8 and the roof's edge at 5.45, so
        // arrows leave through the open side of the platform.
        ModelKit.Child(root, ModelKit.Weapons, new Vector3(0, 5f, 0));
        var body = root.AddComponent<BoxCollider>();
        body.Size = new Vector3(2.2f, 5f, 2.2f);
        body.Center = new Vector3(0, 2.5f, 0);
        return root;
    }

    /// <summary>
    /// The town hall. Its standing hall and its ruins are children of "Tower", the object the game
    /// gives the hall's health to and by whose name enemies find it.
    /// </summary>
    public static SceneObject TownHall()
    {
        var (root, visual) = Shell("TownHall", 6.5f);
        // "Visual" is moved under "Tower" with its local position kept; as both are at zero, the
        // model doesn't shift. The hit point and the bar's anchor stay on the root, so a search
        // below "Tower" won't meet them.
        var tower = ModelKit.Child(root, ModelKit.Tower, Vector3.Zero);
        visual.Transform.SetParent(tower.Transform, worldPositionStays: false);
        var m = new ModelMesh()
            .Box(new Vector3(6f, 0.6f, 5f), new Vector3(0, 0.3f, 0), StoneDark)
            .Box(new Vector3(5.6f, 2.4f, 4.6f), new Vector3(0, 1.8f, 0), Stone)
            .Box(new Vector3(5.4f, 1.6f, 4.4f), new Vector3(0, 3.8f, 0), Plaster);
        for (var i = 0; i < 6; i++)
            m.Box(new Vector3(0.14f, 1.6f, 0.1f), new Vector3(-2.5f + i, 3.8f, 2.22f), WoodDark);
        m.Box(new Vector3(5.5f, 0.16f, 4.5f), new Vector3(0, 3.0f, 0), WoodDark)
         .Box(new Vector3(1.4f, 2f, 0.1f), new Vector3(0, 1.3f, 2.32f), WoodDark)
         .Box(new Vector3(1.6f, 0.2f, 0.14f), new Vector3(0, 2.35f, 2.34f), AllyGold)
         .Box(new Vector3(0.9f, 1.4f, 0.06f), new Vector3(-1.9f, 1.8f, 2.32f), AllyBlue)
         .Box(new Vector3(0.9f, 1.4f, 0.06f), new Vector3(1.9f, 1.8f, 2.32f), AllyBlue);
        // The walls end at 4.6 and the rise of 1.8 puts the ridge at 6.4. The flagpole added
        // further down starts at 6.2, so it is rooted in the roof.
        GableRoof(m, 5.4f, 4.4f, 4.6f, 1.8f, RoofBlue, AllyGold);
        // Corner turrets and the king's flag.
        for (var sx = -1; sx <= 1; sx += 2)
        {
            m.Tube(0.6f, 4.8f, new Vector3(2.9f * sx, 2.4f, 2.3f), StoneLight);
            m.Cone(0.75f, 1.5f, new Vector3(2.9f * sx, 5.55f, 2.3f), RoofBlue);
        }
        m.Tube(0.05f, 2f, new Vector3(0, 7.2f, 0), WoodDark)
         .Box(new Vector3(0.05f, 0.6f, 1f), new Vector3(0, 7.8f, 0.5f), AllyGold)
         .Ball(0.3f, new Vector3(0, 7.2f, 0.08f), Crown);
        var standing = ModelKit.Part(visual, "Hall", Vector3.Zero, m);

        // Shaped by hand instead of by RuinsMesh, so that the rubble matches this hall: the base
        // is the same size as the standing one, and the left turret remains in its place, broken
        // off at 2.2.
        var r = new ModelMesh()
            .Box(new Vector3(6f, 0.6f, 5f), new Vector3(0, 0.3f, 0), StoneDark)
            .Box(new Vector3(2.2f, 1.6f, 0.7f), new Vector3(-1.6f, 1.4f, 2f), Stone, new Vector3(0, 0, 6))
            .Box(new Vector3(0.7f, 2.6f, 2.4f), new Vector3(2.4f, 1.6f, -0.8f), Stone, new Vector3(-5, 0, -4))
            .Box(new Vector3(1.4f, 1f, 0.7f), new Vector3(1.2f, 1.1f, 2.1f), Stone, new Vector3(0, 0, -12))
            .Tube(0.6f, 2.2f, new Vector3(-2.9f, 1.1f, 2.3f), StoneLight)
            .Box(new Vector3(2.5f, 0.15f, 0.2f), new Vector3(0.2f, 0.75f, 0.6f), WoodDark, new Vector3(10, 35, 20))
            .Box(new Vector3(2.2f, 0.15f, 0.2f), new Vector3(-0.6f, 0.8f, -0.8f), WoodDark, new Vector3(-8, -50, 12))
            .Pyramid(new Vector3(1.6f, 0.7f, 1.4f), new Vector3(0.8f, 0.95f, -0.2f), RoofBlue, new Vector3(10, 20, 15));
        // The scatter comes from the index alone, so the hall falls into the same heap each time.
        // Stones go from x = -2 to 2 while z steps through -1.5, -0.5, 0.5 and 1.5, and sizes
        // repeat every three.
        for (var i = 0; i < 9; i++)
            r.Ball(new Vector3(0.5f + (i % 3) * 0.15f, 0.35f, 0.45f), new Vector3(-2f + i * 0.5f, 0.7f, (i % 4) - 1.5f), i % 2 == 0 ? Stone : StoneDark);
        // Unlike the ruins from AddRuins, these lie under "Visual" beside "Hall". To show the
        // fall, "Hall" is the object to hide; hiding "Visual" would take the rubble with it. The
        // name must stay equal to RuinsName for a search by that constant to find them.
        var ruins = ModelKit.Part(visual, "Ruins", Vector3.Zero, r);
        ruins.SetActive(false);
        // The collider goes on "Tower" and not on the root, so a hit on it leads to the object
        // that carries the hall's health.
        var body = tower.AddComponent<BoxCollider>();
        body.Size = new Vector3(6f, 5f, 5f);
        body.Center = new Vector3(0, 2.5f, 0);
        _ = standing;
        return root;
    }

    /// <summary>The enemies' portal: a standing ring of dark stones round a glowing purple disc.</summary>
    public static SceneObject Portal()
    {
        var (root, visual) = Shell("Portal", 4f);
        var ring = new ModelMesh();
        // High enough that the lowest stone, stood on its end, sits on the base rather than through the ground.
        const float centre = 2.15f;
        for (var i = 0; i < 12; i++)
        {
            // Twelve stones 30° apart, each turned by its own angle so that its 0.7 side points
            // away from the centre. Every third one, at 0°, 90°, 180° and 270°, is purple. A
            // spike's turn is 90° less because a cone points up when unturned: at the top of the
            // ring, 90° - 90° = 0 leaves it upright.
            var a = i * MathF.Tau / 12f;
            ring.Box(new Vector3(0.7f, 0.55f, 0.6f), new Vector3(MathF.Cos(a) * 1.75f, centre + MathF.Sin(a) * 1.75f, 0), i % 3 == 0 ? EnemyPurple : StoneDark,
                new Vector3(0, 0, a * Mathx.Rad2Deg));
            // No spike at the foot of the ring: it would stab down through the base into the ground.
            if (i % 3 == 0 && MathF.Sin(a) > -0.5f) ring.Cone(0.1f, 0.45f, new Vector3(MathF.Cos(a) * 2.2f, centre + MathF.Sin(a) * 2.2f, 0), Spike, new Vector3(0, 0, a * Mathx.Rad2Deg - 90f));
        }
        ring.Box(new Vector3(4.6f, 0.4f, 1.4f), new Vector3(0, 0.2f, 0), StoneDark);
        ModelKit.Show(visual, ring, "PortalRing");
        // A separate part with its origin at the ring's centre, so that turning or scaling it
        // happens about the disc's middle and not about the ground. Tubes stand along Y, and the
        // 90° turn makes them face Z. The core is 0.04 thicker than the glow round it and so shows
        // on both faces instead of being buried.
        var disc = ModelKit.Part(visual, "Body", new Vector3(0, centre, 0),
            new ModelMesh().Tube(1.5f, 0.1f, Vector3.Zero, PortalGlow, new Vector3(90, 0, 0))
                .Tube(0.9f, 0.14f, Vector3.Zero, PortalCore, new Vector3(90, 0, 0)));
        var rig = visual.AddComponent<Engine.Animation.AnimRig>();
        // Only the disc is entered in the rig, so motion played through it leaves the stones
        // still.
        rig.Add(disc.Transform, Engine.Animation.RigPartKind.Body);
        var anim = visual.AddComponent<Engine.Animation.Animator>();
        anim.Rig = rig;
        anim.Controller = GameAnimators.Prop;
        return root;
    }
}
