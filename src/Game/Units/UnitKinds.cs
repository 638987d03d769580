/*
 * Holds a fixed lookup table from a model's name to the class that runs it, filled once at type
 * initialisation and exposed read-only; it creates no units itself.
 */
using Units.Allies;
using Units.Allies.Types;
using Units.Enemies;

namespace Units
{
    /// <summary>The class of each fighting model, by model name: the pool tells kinds apart by class.</summary>
    public static class UnitKinds
    {
        /// <summary>
        /// Keys match by exact spelling and case: "Balista" is found, "balista" is not, and
        /// indexing an unknown name throws. A key entered twice would silently keep the later
        /// class, so near twins such as "RushEnemy" and "RusherEnemy" need care.
        /// </summary>
        public static readonly IReadOnlyDictionary<string, Type> ByModel = new Dictionary<string, Type>
        {
            ["Peasant"] = typeof(Peasant), ["Archer"] = typeof(Archer), ["SwordMan"] = typeof(SwordMan),
            ["Cavalry"] = typeof(Cavalry), ["Mage"] = typeof(Mage), ["Balista"] = typeof(Balista),
            ["GruntEnemy"] = typeof(GruntEnemy), ["HeavyAxe"] = typeof(HeavyAxe), ["PoorEnemy"] = typeof(PoorEnemy),
            ["Spearman"] = typeof(Spearman), ["UngaBunga"] = typeof(UngaBunga), ["BossOrc"] = typeof(BossOrc),
            ["AxeThrower"] = typeof(AxeThrower), ["RushEnemy"] = typeof(RushEnemy), ["RusherEnemy"] = typeof(RusherEnemy),
            ["Golem"] = typeof(Golem), ["CatapultEnemy"] = typeof(CatapultEnemy), ["DarkBat"] = typeof(DarkBat),
            ["Dragon"] = typeof(Dragon),
        };
    }
}
