namespace Engine.Navigation;

/// <summary>Clearance settings of one kind of agent.</summary>
public readonly record struct NavAgentType(int Id, float Radius, float Height);
