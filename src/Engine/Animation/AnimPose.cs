namespace Engine.Animation;

/// <summary>The procedural motion a state plays on a model's moving parts.</summary>
public enum AnimPose { Still, Idle, Walk, Run, Attack, Shoot, Hit, Death, LevelUp, Happy, Spawn, Fly, Open }
