namespace Engine.Navigation;

/// <summary>Stored for agents; the grid's separation does not grade by quality.</summary>
public enum AvoidanceQuality { None = 0, Low = 1, Medium = 2, Good = 3, High = 4 }
