/*
 * Holds the shared colour table for the models as static fields, each built once from a packed
 * 0xRRGGBB literal by a single private helper when the class is initialised. Callers read the
 * fields directly, and nothing is computed per use. No entry is derived from another, so the order
 * of the fields does not matter, but shades that belong together have to be retuned together by
 * hand.
 */
using Engine;

namespace Game.Prefabs;

/// <summary>
/// Every colour the models use. Allies read as blue, white and gold; enemies as dark red and purple
/// with bone-white spikes; buildings and scenery stay in warm, slightly desaturated earth tones so
/// that the units stand out against them from the game camera.
/// </summary>
public static class Palette
{
    /// <summary>
    /// Splits the packed number by shifting the wanted channel into the low eight bits and letting
    /// the byte cast drop the rest. For 0xE8B48A, the shift by 16 leaves 0xE8 (232), the shift by 8
    /// leaves 0xE8B4, which the cast cuts to 0xB4 (180), and the plain cast gives 0x8A (138). Bits
    /// above the lowest 24 are discarded, so an alpha byte put in front of a literal would have no
    /// effect.
    /// </summary>
    private static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    // People
    public static readonly Color Skin = Hex(0xE8B48A);
    public static readonly Color SkinDark = Hex(0xB9805A);
    public static readonly Color Hair = Hex(0x5A3A22);
    public static readonly Color Eye = Hex(0x1E1A18);

    // Allies
    public static readonly Color AllyBlue = Hex(0x2F6FD0);
    /// <summary>
    /// A literal of its own, not a darkened AllyBlue: changing one leaves the other where it is.
    /// </summary>
    public static readonly Color AllyBlueDark = Hex(0x1F4690);
    public static readonly Color AllyWhite = Hex(0xF2EEE4);
    public static readonly Color AllyGold = Hex(0xE8B923);
    public static readonly Color Steel = Hex(0xAEB7C2);
    public static readonly Color SteelDark = Hex(0x6E7885);
    public static readonly Color Leather = Hex(0x8A5A33);
    public static readonly Color LeatherDark = Hex(0x5E3C22);
    public static readonly Color PeasantTunic = Hex(0xC9A46A);
    /// <summary>
    /// Only one step away from OrcSkin in red and in blue, with equal green, so this colour alone
    /// does not tell the two sides apart.
    /// </summary>
    public static readonly Color PeasantTrousers = Hex(0x6F8A4B);
    public static readonly Color MageRobe = Hex(0x4B4FC9);
    public static readonly Color MageGlow = Hex(0x7FE8FF);

    // King
    public static readonly Color Royal = Hex(0x2450B8);
    /// <summary>
    /// A red on the allied side, kept apart from EnemyRed by brightness: its red channel is 196
    /// against 142.
    /// </summary>
    public static readonly Color Cape = Hex(0xC4283A);
    public static readonly Color CapeLining = Hex(0xF5E9C8);
    public static readonly Color Crown = Hex(0xFFD23A);
    public static readonly Color Horse = Hex(0xA8713F);
    public static readonly Color HorseMane = Hex(0x3B2616);
    public static readonly Color HorseHoof = Hex(0x2C2622);
    public static readonly Color Saddle = Hex(0x7A2E22);

    // Enemies
    public static readonly Color OrcSkin = Hex(0x6E8A4A);
    public static readonly Color OrcSkinDark = Hex(0x4E6A36);
    public static readonly Color EnemyRed = Hex(0x8E1F26);
    /// <summary>
    /// Much brighter than the reds around it, with red at the full 255 where EnemyRed has 142.
    /// </summary>
    public static readonly Color AimRed = Hex(0xFF3B30);
    public static readonly Color EnemyRedDark = Hex(0x5C1218);
    public static readonly Color EnemyPurple = Hex(0x5B2A7A);
    public static readonly Color EnemyPurpleDark = Hex(0x3A1850);
    public static readonly Color EnemyIron = Hex(0x3C3A40);
    public static readonly Color Spike = Hex(0xE9DFC8);
    public static readonly Color EnemyEye = Hex(0xFF4A2A);
    public static readonly Color Golem = Hex(0x6B6478);
    public static readonly Color GolemCrack = Hex(0xB36BFF);
    public static readonly Color Dragon = Hex(0x7A1E3A);
    public static readonly Color DragonBelly = Hex(0xD99A5B);
    public static readonly Color Bat = Hex(0x3A2A4A);
    public static readonly Color BatWing = Hex(0x5E3E72);

    // Materials of the world
    public static readonly Color Wood = Hex(0x9A6B3F);
    public static readonly Color WoodDark = Hex(0x6A4528);
    public static readonly Color WoodLight = Hex(0xC79A62);
    public static readonly Color Stone = Hex(0xA7A29A);
    public static readonly Color StoneDark = Hex(0x77736D);
    public static readonly Color StoneLight = Hex(0xCAC4B8);
    public static readonly Color RoofRed = Hex(0xB8452F);
    /// <summary>
    /// Duller than AllyBlue, with blue at 168 instead of 208, which keeps roofs from competing with
    /// units.
    /// </summary>
    public static readonly Color RoofBlue = Hex(0x3C5FA8);
    public static readonly Color Thatch = Hex(0xD8B35A);
    public static readonly Color Plaster = Hex(0xEFE3C8);
    public static readonly Color BarnRed = Hex(0xA83A2C);
    public static readonly Color Iron = Hex(0x4A4C52);
    public static readonly Color Rope = Hex(0xCDB88A);

    // Ground and plants
    public static readonly Color Grass = Hex(0x79B24A);
    /// <summary>
    /// Roughly 16 to 20 higher than Grass in each channel, so the two read as one surface with mild
    /// variation.
    /// </summary>
    public static readonly Color GrassLight = Hex(0x8DC45A);
    public static readonly Color GrassDark = Hex(0x64993E);
    public static readonly Color Dirt = Hex(0xC49A62);
    public static readonly Color DirtDark = Hex(0xA87E4E);
    public static readonly Color Soil = Hex(0x7A5234);
    public static readonly Color Crop = Hex(0xE0C24A);
    public static readonly Color Leaf = Hex(0x4E9A3A);
    public static readonly Color LeafDark = Hex(0x2F6E34);
    public static readonly Color LeafLight = Hex(0x8CC850);
    /// <summary>
    /// Differs from Soil only in blue, 48 against 52, so the two look almost identical side by
    /// side.
    /// </summary>
    public static readonly Color Trunk = Hex(0x7A5230);
    public static readonly Color BirchBark = Hex(0xEDE8DC);
    public static readonly Color Rock = Hex(0x9C9790);
    public static readonly Color RockDark = Hex(0x7A766F);
    public static readonly Color Berry = Hex(0xD8324A);

    // Pick-ups, magic and projectiles
    public static readonly Color Gold = Hex(0xFFC92E);
    public static readonly Color GoldDark = Hex(0xD99A1A);
    public static readonly Color StarYellow = Hex(0xFFE34A);
    public static readonly Color PortalGlow = Hex(0xB04AFF);
    public static readonly Color PortalCore = Hex(0x2A0F45);
    public static readonly Color Energy = Hex(0x5CF2FF);
    public static readonly Color Fire = Hex(0xFF7A1E);
    public static readonly Color FireCore = Hex(0xFFE06A);
    /// <summary>
    /// Slightly blue and not pure black: 42, 42, 48.
    /// </summary>
    public static readonly Color Bomb = Hex(0x2A2A30);
    public static readonly Color Feather = Hex(0xF4F1EA);
}
