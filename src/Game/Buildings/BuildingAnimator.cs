using System.Numerics;
using Engine;
using Engine.Tweening;
using R3;

namespace Buildings;

/// <summary>The pop-up of a building as it is built: gone, up and growing, then springing down onto its plot.</summary>
public static class BuildingAnimator
{
    /// <summary>Seconds from the call to <c>callBack</c>; the model lands 0.3 s later.</summary>
    public const float CallbackDelay = 0.5f;

    public static void Animate(Transform visual, Action? callBack)
    {
        visual.LocalPosition = Vector3.Zero;
        visual.LocalScale = Vector3.Zero;
        // Not bound to the building: the pop-up is short and harmless to finish after it.
        Tweens.Sequence()
            .Append(visual.TweenLocalMove(new Vector3(0, 1, 0), 0.2f))
            .Join(visual.TweenScale(0.9f, 0.2f))
            .SetDelay(0.2f);
        Tweens.Sequence()
            .Append(visual.TweenLocalMove(Vector3.Zero, 0.4f).SetEase(Ease.OutBack, 3f))
            .Join(visual.TweenScale(1f, 0.1f).SetEase(Ease.OutBack, 5f))
            .SetDelay(0.4f);
        GameTime.After(CallbackDelay).Subscribe(_ => callBack?.Invoke());
    }
}
