namespace Units;

/// <summary>Something that shoots at whatever comes within a straight-line distance of its own position.</summary>
public interface IAttackReach
{
    /// <summary>The greatest distance, from the component's position, at which it takes a target.</summary>
    float AttackRange { get; }
}
