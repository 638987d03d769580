namespace Engine.Navigation;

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
