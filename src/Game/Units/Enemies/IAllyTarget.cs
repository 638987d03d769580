namespace Units.Enemies;

/// <summary>A target of the allies: an enemy.</summary>
public interface IAllyTarget : ITarget
{
    /// <summary>The enemy is currently set on the king.</summary>
    bool TargetIsPlayer { get; }
}
