/*
 * Pairs a parameter id with a test that Animator.Passes runs on that parameter's stored float. The
 * factories get the id from AnimIds, so a mistyped name still yields one.
 */
namespace Engine.Animation;

public readonly record struct AnimCondition(int ParameterId, AnimConditionMode Mode, float Threshold = 0f)
{
    public static AnimCondition Set(string name) => new(AnimIds.Of(name), AnimConditionMode.IsSet);
    public static AnimCondition NotSet(string name) => new(AnimIds.Of(name), AnimConditionMode.IsNotSet);
    public static AnimCondition Above(string name, float threshold) => new(AnimIds.Of(name), AnimConditionMode.Greater, threshold);
    public static AnimCondition Below(string name, float threshold) => new(AnimIds.Of(name), AnimConditionMode.Less, threshold);
}
