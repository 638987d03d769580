namespace Engine.Animation;

public sealed class AnimTransition
{
    internal AnimTransition(AnimState? from, AnimState to) { From = from; To = to; }

    /// <summary>Null for a transition from any state.</summary>
    public AnimState? From { get; }
    public AnimState To { get; }
    public AnimCondition[] Conditions { get; set; } = [];
    /// <summary>When set, the transition waits until the state's normalised time reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    /// <summary>Seconds over which the poses of the two states are blended.</summary>
    public float BlendSeconds { get; set; } = 0.12f;
    /// <summary>Any-state transitions only: may it restart the state it leads to.</summary>
    public bool CanRestartSelf { get; set; }

    public AnimTransition When(params AnimCondition[] conditions) { Conditions = conditions; return this; }

    public AnimTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimTransition Blend(float seconds) { BlendSeconds = Math.Max(0f, seconds); return this; }
}
