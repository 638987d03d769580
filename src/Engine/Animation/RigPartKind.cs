namespace Engine.Animation;

/// <summary>What a moving part is, so that each pose knows how to move it.</summary>
public enum RigPartKind { Root, Body, Head, LeftArm, RightArm, LeftLeg, RightLeg, Weapon, LeftWing, RightWing, Tail }
