/*
 * Forwards nearest-point, ray, path and agent radius queries to the NavigationWorld module of the
 * world that is current at the time of the call.
 */
using System.Numerics;

namespace Engine.Navigation;

/// <summary>Queries on the current world's walkable grid.</summary>
public static class NavQuery
{
    /// <summary>
    /// Looked up on each use rather than kept, so a change of current world takes effect at the
    /// next query.
    /// </summary>
    private static NavigationWorld Nav => World.Current.GetModule<NavigationWorld>();

    public static bool FindNearest(Vector3 source, out NavHit hit, float maxDistance, int areaMask)
        => Nav.FindNearest(source, out hit, maxDistance, areaMask);

    public static bool FindNearest(Vector3 source, out NavHit hit, float maxDistance, NavQueryFilter filter)
        => Nav.FindNearest(source, out hit, maxDistance, filter);

    public static bool Trace(Vector3 from, Vector3 to, out NavHit hit, int areaMask)
        => Nav.Trace(from, to, out hit, areaMask);

    public static bool FindPath(Vector3 from, Vector3 to, NavQueryFilter filter, NavPath path)
        => Nav.FindPath(from, to, filter, path);

    /// <summary>
    /// With no filter to name an agent type, the clearance used is that of type 0.
    /// </summary>
    public static bool FindPath(Vector3 from, Vector3 to, int areaMask, NavPath path)
        => Nav.FindPath(from, to, new NavQueryFilter(0, areaMask), path);

    public static float AgentRadius(int agentTypeId) => Nav.AgentRadius(agentTypeId);
}
