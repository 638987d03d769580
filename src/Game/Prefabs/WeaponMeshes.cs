using System.Numerics;
using Engine;
using static Game.Prefabs.Palette;

namespace Game.Prefabs;

/// <summary>Hand-held weapons, modelled in the hand's space with the arm hanging: forward is +Z.</summary>
public static class WeaponMeshes
{
    public static ModelMesh Sword(Color blade, Color hilt, float length = 0.75f)
    {
        var m = new ModelMesh();
        m.Box(new Vector3(0.05f, 0.05f, 0.2f), new Vector3(0, 0, 0), LeatherDark);
        // A figure's guard is seen from above: its two broad faces.
        m.Box(new Vector3(0.24f, m.IsFigure ? 0.03f : 0.05f, 0.05f), new Vector3(0, 0, 0.12f), hilt);
        m.Box(new Vector3(0.08f, 0.025f, length), new Vector3(0, 0, 0.14f + length * 0.5f), blade);
        m.Pyramid(new Vector3(0.08f, 0.1f, 0.025f), new Vector3(0, 0, 0.19f + length), blade, new Vector3(90, 0, 0));
        // In a figure's fist the pommel is behind the knuckles.
        return m.IsFigure ? m : m.Ball(0.07f, new Vector3(0, 0, -0.11f), hilt);
    }

    public static ModelMesh Axe(Color head, float size = 1f, bool doubleBlade = false)
    {
        var m = new ModelMesh();
        m.Box(new Vector3(0.05f, 0.05f, 0.85f * size), new Vector3(0, 0, 0.3f * size), Wood);
        m.Box(new Vector3(0.04f, 0.32f * size, 0.24f * size), new Vector3(0, 0.12f * size, 0.66f * size), head);
        if (doubleBlade) m.Box(new Vector3(0.04f, 0.32f * size, 0.24f * size), new Vector3(0, -0.12f * size, 0.66f * size), head);
        return m;
    }

    public static ModelMesh Club(Color wood, bool spiked)
    {
        var m = new ModelMesh();
        m.Cone(0.12f, 0.8f, new Vector3(0, 0, 0.35f), wood, new Vector3(-90, 0, 0));
        m.Ball(new Vector3(0.24f, 0.24f, 0.3f), new Vector3(0, 0, 0.68f), wood);
        if (spiked)
            for (var i = 0; i < 5; i++)
            {
                var a = i * MathF.Tau / 5f;
                m.Cone(0.035f, 0.14f, new Vector3(MathF.Sin(a) * 0.13f, MathF.Cos(a) * 0.13f, 0.68f), Spike,
                    new Vector3(MathF.Cos(a) * 90f, 0, -MathF.Sin(a) * 90f));
            }
        return m;
    }

    public static ModelMesh Spear(Color tip, float length = 1.7f)
    {
        var m = new ModelMesh();
        m.Tube(0.03f, length, new Vector3(0, 0, length * 0.3f), Wood, new Vector3(90, 0, 0));
        return m.Cone(0.06f, 0.25f, new Vector3(0, 0, length * 0.8f + 0.1f), tip, new Vector3(90, 0, 0));
    }

    public static ModelMesh Pitchfork()
    {
        var m = new ModelMesh();
        m.Tube(0.025f, 1.3f, new Vector3(0, 0, 0.35f), Wood, new Vector3(90, 0, 0));
        m.Box(new Vector3(0.22f, 0.03f, 0.03f), new Vector3(0, 0, 1.0f), Iron);
        for (var i = -1; i <= 1; i++) m.Box(new Vector3(0.025f, 0.025f, 0.22f), new Vector3(i * 0.1f, 0, 1.12f), Iron);
        return m;
    }

    public static ModelMesh Hammer(Color head)
    {
        var m = new ModelMesh();
        m.Box(new Vector3(0.05f, 0.05f, 0.7f), new Vector3(0, 0, 0.25f), Wood);
        return m.Box(new Vector3(0.16f, 0.16f, 0.3f), new Vector3(0, 0, 0.62f), head, new Vector3(0, 90, 0));
    }

    /// <summary>A bow whose limbs run along the hand's Z: upright once the arm is raised to aim.</summary>
    public static ModelMesh Bow(Color wood, Color grip, float size = 1f)
    {
        var m = new ModelMesh();
        var l = 0.48f * size;
        // Limbs thick enough to survive the game camera's distance; thinner ones vanished into the arm.
        m.Box(new Vector3(0.07f, 0.07f, l), new Vector3(0, -0.07f, l * 0.5f), wood, new Vector3(-14, 0, 0));
        m.Box(new Vector3(0.07f, 0.07f, l), new Vector3(0, -0.07f, -l * 0.5f), wood, new Vector3(14, 0, 0));
        m.Box(new Vector3(0.07f, 0.07f, 0.14f), new Vector3(0, -0.02f, 0), grip);
        return m.Box(new Vector3(0.012f, 0.012f, 2f * l * 0.98f), new Vector3(0, 0.05f, 0), Rope);
    }

    public static ModelMesh Staff(Color wood, Color orb, float size = 1f)
    {
        var m = new ModelMesh();
        m.Tube(0.035f, 1.4f * size, new Vector3(0, 0.2f, 0), wood);
        m.Ball(0.18f * size, new Vector3(0, 0.95f * size, 0), orb);
        return m.Box(new Vector3(0.05f, 0.22f, 0.05f), new Vector3(0, 0.8f * size, 0), AllyGold, new Vector3(0, 45, 0));
    }

    public static ModelMesh Lance(Color tip, Color pennant)
    {
        var m = Spear(tip, 2.4f);
        return m.Box(new Vector3(0.01f, 0.18f, 0.3f), new Vector3(0, 0.1f, 1.7f), pennant);
    }

    public static ModelMesh Shield(Color face, Color rim, Color boss)
    {
        var m = new ModelMesh();
        if (m.IsFigure)
        {
            // A board in the rim's colour with the face painted on both sides inside the rim: the same
            // frame of rim down the sides and over the top, for a third of the faces of four boards.
            m.Box(new Vector3(0.07f, 0.54f, 0.45f), new Vector3(0, 0.02f, 0), rim);
            for (var side = -1; side <= 1; side += 2)
                m.Panel(new Vector2(0.485f, 0.35f), new Vector3(0.0352f * side, -0.0075f, 0), face, new Vector3(0, 0, -90 * side));
        }
        else
        {
            m.Box(new Vector3(0.06f, 0.5f, 0.42f), Vector3.Zero, face);
            m.Box(new Vector3(0.07f, 0.54f, 0.05f), new Vector3(0, 0, 0.2f), rim);
            m.Box(new Vector3(0.07f, 0.54f, 0.05f), new Vector3(0, 0, -0.2f), rim);
            m.Box(new Vector3(0.07f, 0.05f, 0.42f), new Vector3(0, 0.26f, 0), rim);
        }
        return m.Ball(new Vector3(0.08f, 0.14f, 0.14f), new Vector3(-0.04f, 0, 0), boss);
    }

    public static ModelMesh Torch()
    {
        var m = new ModelMesh();
        m.Box(new Vector3(0.05f, 0.05f, 0.5f), new Vector3(0, 0, 0.2f), WoodDark);
        m.Ball(new Vector3(0.14f, 0.14f, 0.2f), new Vector3(0, 0, 0.5f), Fire);
        return m.Cone(0.06f, 0.2f, new Vector3(0, 0.08f, 0.52f), FireCore);
    }

    /// <summary>A log carried in front, rams gates and walls.</summary>
    public static ModelMesh Ram()
    {
        var m = new ModelMesh();
        m.Tube(0.13f, 1.5f, new Vector3(0.28f, 0.1f, 0.5f), WoodDark, new Vector3(90, 0, 0));
        return m.Cone(0.14f, 0.25f, new Vector3(0.28f, 0.1f, 1.35f), Iron, new Vector3(90, 0, 0));
    }
}
