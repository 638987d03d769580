using System.Numerics;

namespace Engine.Navigation;

/// <summary>Result of a nearest-point or ray query on the walkable grid.</summary>
public struct NavHit
{
    public bool Hit;
    public Vector3 Position;
    public float Distance;
    /// <summary>Area bit of the cell that was found (0 when nothing was found).</summary>
    public int Mask;
}

/// <summary>Which agent type's clearance and which areas a query may use.</summary>
public struct NavQueryFilter
{
    public int AgentTypeId;
    public int AreaMask;

    public NavQueryFilter(int agentTypeId, int areaMask = NavigationWorld.AllAreas)
    {
        AgentTypeId = agentTypeId;
        AreaMask = areaMask;
    }

    public static NavQueryFilter Default => new(0, NavigationWorld.AllAreas);
}

public enum NavPathStatus
{
    /// <summary>The path reaches the goal.</summary>
    Complete,
    /// <summary>The goal cannot be reached (or the search bound was hit): the path ends at the closest point found.</summary>
    Partial,
    /// <summary>No path: the points are on different tiles, or off the grid.</summary>
    Invalid,
}

/// <summary>Shape of a carving obstacle's footprint.</summary>
public enum NavObstacleShape { Capsule = 0, Box = 1 }

/// <summary>Stored for agents; the grid's separation does not grade by quality.</summary>
public enum AvoidanceQuality { None = 0, Low = 1, Medium = 2, Good = 3, High = 4 }

/// <summary>Clearance settings of one kind of agent.</summary>
public readonly record struct NavAgentType(int Id, float Radius, float Height);

/// <summary>
/// Corners of a computed path with its status. The corner buffer is reused by every computation
/// into the same path, so holding one path per agent allocates nothing in steady state.
/// </summary>
public sealed class NavPath
{
    internal Vector3[] Buffer = new Vector3[16];

    public int CornerCount { get; internal set; }
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    /// <summary>Tile the path lies on; -1 when invalid.</summary>
    public int TileId { get; internal set; } = -1;

    public ReadOnlySpan<Vector3> CornerSpan => Buffer.AsSpan(0, CornerCount);

    /// <summary>A fresh array of the corners (allocates; use <see cref="GetCorners"/> on hot paths).</summary>
    public Vector3[] Corners => CornerSpan.ToArray();

    /// <summary>Copies as many corners as fit; returns the number copied.</summary>
    public int GetCorners(Span<Vector3> into)
    {
        var n = Math.Min(into.Length, CornerCount);
        CornerSpan[..n].CopyTo(into);
        return n;
    }

    public void Clear()
    {
        CornerCount = 0;
        Status = NavPathStatus.Invalid;
        TileId = -1;
    }

    internal void Add(Vector3 p)
    {
        if (CornerCount == Buffer.Length) Array.Resize(ref Buffer, Buffer.Length * 2);
        Buffer[CornerCount++] = p;
    }

    public void CopyFrom(NavPath other)
    {
        if (Buffer.Length < other.CornerCount) Buffer = new Vector3[other.Buffer.Length];
        other.CornerSpan.CopyTo(Buffer);
        CornerCount = other.CornerCount;
        Status = other.Status;
        TileId = other.TileId;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < CornerCount; i++) sum += Vector3.Distance(Buffer[i - 1], Buffer[i]);
            return sum;
        }
    }
}
