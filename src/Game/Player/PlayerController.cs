using System.Numerics;
using DSystem.Attributes;
using Engine;

namespace Player;

/// <summary>The king's movement. Pick-ups and enemies read where he is without holding a reference to him.</summary>
[Inject]
public class PlayerController : Behaviour
{
    public static Vector3 Pos { get; internal set; }

    public static Transform? MeTargetTransform { get; internal set; }
}
