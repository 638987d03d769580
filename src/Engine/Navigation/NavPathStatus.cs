namespace Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>The path reaches the goal.</summary>
    Complete,
    /// <summary>The goal cannot be reached (or the search bound was hit): the path ends at the closest point found.</summary>
    Partial,
    /// <summary>No path: the points are on different tiles, or off the grid.</summary>
    Invalid,
}
