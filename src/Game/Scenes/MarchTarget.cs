using System.Numerics;
using Engine;
using Units;
using Units.Enemies;

namespace Game.Scenes;

/// <summary>
/// A developer aid for looking at a wave on the march before buildings take damage: on its first
/// frame it makes the town hall a target of the enemies that takes every blow and never falls, so the
/// wave walks to the hall by the enemies' own choice instead of standing at the portal.
/// </summary>
public class MarchTarget : Behaviour
{
    protected override void OnFirstFrame()
    {
        var halls = new List<Buildings.Types.Tower>();
        World.Current.FindAll(halls, includeInactive: true);
        foreach (var hall in halls)
            if (hall.SceneObject.Name == Enemy.TownHallName && hall.GetComponent<StandInHall>() is null)
                hall.SceneObject.AddComponent<StandInHall>().AddToContainer();
    }

    /// <summary>The hall as the enemies see it while the aid is on.</summary>
    public sealed class StandInHall : Behaviour, IEnemyTarget, IDamagable
    {
        public event Action? OnDead { add { } remove { } }
        public Vector3 HitPos => Transform.Position + new Vector3(0f, 1.5f, 0f);
        public bool IsDead => false;
        public void TakeDamage(float damage) { }
        public void AddToContainer() => UnitContainer.Instance?.AddEnemyTarget(this);
    }
}
