namespace Units.Enemies;

/// <summary>A target of the enemies: allies, the king and buildings.</summary>
public interface IEnemyTarget : ITarget;
