namespace Engine.Navigation;

/// <summary>Shape of a carving obstacle's footprint.</summary>
public enum NavObstacleShape { Capsule = 0, Box = 1 }
