using System.Numerics;
using Engine;
using Engine.Tweening;
using Night;

namespace Buildings;

/// <summary>The little squash of a coin building a second after a night ends (and once when it appears).</summary>
public class CoinBuilding : Behaviour
{
    public static readonly Vector3 Squashed = new(0.8f, 1.2f, 0.8f);

    protected override void OnEnabled()
    {
        NightController.NightEnded += Bounce;
        Bounce();
    }

    protected override void OnDisabled() => NightController.NightEnded -= Bounce;

    public void Bounce()
    {
        Tweens.Sequence().Append(Transform.TweenScale(Squashed, 0.15f)).SetDelay(1f);
        Tweens.Sequence().Append(Transform.TweenScale(Vector3.One, 0.2f)).SetDelay(1.15f);
    }
}
