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
