using Engine.Navigation;

namespace Navigation;

public static class NavMeshExtensions
{
    /// <summary>The radius the engine's grid keeps clear for an agent type.</summary>
    public static float GetAgentTypeRadius(int agentTypeID) => NavQuery.AgentRadius(agentTypeID);
}
