namespace Engine.Animation;

/// <summary>A moment of a state that calls its receivers; <see cref="AnimEvents.Attack"/> is the hit frame.</summary>
public readonly record struct AnimEvent(float NormalizedTime, string Name);
