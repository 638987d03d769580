using System.Numerics;

namespace Engine.Navigation;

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
