/*
 * Picks the comparison in Animator.Passes; IsSet and IsNotSet test against zero and ignore the
 * threshold.
 */
namespace Engine.Animation;

public enum AnimConditionMode { IsSet, IsNotSet, Greater, Less, EqualTo, NotEqualTo }
