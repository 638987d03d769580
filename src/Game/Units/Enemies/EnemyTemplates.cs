using Engine;
using Game.Prefabs;
using Utils;

namespace Units.Enemies;

/// <summary>What an enemy template carries beyond the unit's own: its stats per level, its voice and the parts its kind throws with.</summary>
public static class EnemyTemplates
{
    public const string CatapultStone = "CatapultStone";

    public static void Equip(Enemy enemy, SceneObject template, UnitStats stats)
    {
        enemy.startHp = stats.hp;
        enemy.startDamage = stats.damage;
        enemy.IsBoss = stats.boss;
        enemy.smallRangePercent = Math.Clamp(stats.smallRangePercent, 0.2f, 1f);
        (enemy.spawnSound, enemy.attackSound, enemy.deathSound) = EnemySounds.ForKind(template.Name);
        switch (enemy)
        {
            case AxeThrower thrower:
                thrower.weapon = template.GetComponent<ModelVariants>() is { Weapons.Length: > 0 } v ? v.Weapons[0] : null;
                break;
            case Dragon dragon:
                dragon.bombFx = Effects.AddBombFX(template);
                break;
            case CatapultEnemy catapult:
                catapult.bombFx = Effects.AddBombFX(template);
                catapult.catapultProjectile = Stone(template);
                break;
        }
    }

    // The catapult's own stone: the boulder model made a projectile, kept under the catapult until it is first thrown.
    private static Weapons.Weapon? Stone(SceneObject catapult)
    {
        var stone = Props.Boulder();
        FighterTemplates.Equip(stone);
        stone.Name = CatapultStone;
        stone.SetActive(false);
        stone.Transform.SetParent(catapult.Transform, worldPositionStays: false);
        return stone.GetComponent<Weapons.Weapon>();
    }
}
