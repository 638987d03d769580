using Engine;
using Units.Enemies;

namespace Units.Allies
{
    /// <summary>A villager with a pitchfork: melee against walking enemies.</summary>
    public class Peasant : Ally;

    /// <summary>A bolt thrower: reaches every enemy, flyers included.</summary>
    public class Balista : Ally
    {
        public override List<IAllyTarget>? Targets => UnitContainer.Instance?.EnemyUnitsCollection;
    }

    /// <summary>Casts energy bolts at every enemy, flyers included.</summary>
    public class Mage : Ally
    {
        public override List<IAllyTarget>? Targets => UnitContainer.Instance?.EnemyUnitsCollection;
    }

    /// <summary>Sword and shield: the shield follows the weapon.</summary>
    public class SwordMan : Ally
    {
        public SceneObject[] shields = [];

        protected override void UpdateLooks() => Follow(shields, weapons);

        public override string? LookProblem(int minLevel, int maxLevel)
            => base.LookProblem(minLevel, maxLevel) ?? TooFew(shields.Length, "shield models", weapons.Length, "weapon");

        /// <summary>Hides all of <paramref name="followers"/>, then shows entry i for the shown entry i of <paramref name="leaders"/>.</summary>
        internal static void Follow(SceneObject[] followers, SceneObject[] leaders)
        {
            foreach (var f in followers) f.SetActive(false);
            var i = Shown(leaders);
            if (i >= 0 && i < followers.Length) followers[i].SetActive(true);
        }
    }

    /// <summary>A rider: the horse's head armour follows the body, the shield the weapon.</summary>
    public class Cavalry : Ally
    {
        public SceneObject[] heads = [];
        public SceneObject[] shields = [];

        protected override void UpdateLooks()
        {
            SwordMan.Follow(heads, bodies);
            SwordMan.Follow(shields, weapons);
        }

        public override string? LookProblem(int minLevel, int maxLevel)
            => base.LookProblem(minLevel, maxLevel)
               ?? TooFew(heads.Length, "head models", bodies.Length, "body")
               ?? TooFew(shields.Length, "shield models", weapons.Length, "weapon");
    }
}

namespace Units.Allies.Types
{
    using Engine.Animation;

    /// <summary>Shoots arrows at every enemy, flyers included; each bow has its own draw.</summary>
    public class Archer : Ally
    {
        /// <summary>The animator's controller for each weapon variant.</summary>
        public AnimatorController[] controllers = [];
        public Animator? anim;

        public override List<IAllyTarget>? Targets => UnitContainer.Instance?.EnemyUnitsCollection;

        protected override void UpdateLooks()
        {
            var animator = anim ?? characterAnim;
            if (animator is null) return;
            var i = Shown(weapons);
            if (i >= 0 && i < controllers.Length && !ReferenceEquals(animator.Controller, controllers[i])) animator.Controller = controllers[i];
        }

        public override string? LookProblem(int minLevel, int maxLevel)
            => base.LookProblem(minLevel, maxLevel)
               ?? TooFew(controllers.Length, "animator controllers", weapons.Length, "weapon");
    }
}
