using System.Numerics;
using Engine;
using Engine.Navigation;
using Player;
using R3;

namespace Rewards;

/// <summary>Puts a pick-up on the walkable ground near the king, not on top of him.</summary>
public static class PickupPlacement
{
    /// <summary>The walkable area the king rides on.</summary>
    public const int AreaMask = 1;

    /// <summary>One try: a random point at <paramref name="playerRange"/> around the king, pulled onto the ground; false when it lands closer than <paramref name="minDistance"/>.</summary>
    public static bool TryPlace(SceneObject pickup, float playerRange, float minDistance)
    {
        var king = PlayerController.Pos;
        var guess = king + RandomNumbers.OnUnitSphere * playerRange;
        if (!NavQuery.FindNearest(guess, out var hit, float.PositiveInfinity, AreaMask)) return false;
        if (Vector3.Distance(hit.Position, king) < minDistance) return false;
        pickup.Transform.Position = hit.Position;
        pickup.SetActive(true);
        return true;
    }

    /// <summary>Tries every frame until the pick-up is placed; disposing stops the tries.</summary>
    public static IDisposable Start(SceneObject pickup, float playerRange, float minDistance)
        => GameTime.EveryFrame().TakeWhile(_ => !pickup.IsDestroyed && !TryPlace(pickup, playerRange, minDistance)).Subscribe();
}
