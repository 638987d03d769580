/*
 * Animator stores each type as a float; taking a transition zeroes only the triggers it tested.
 */
namespace Engine.Animation;

public enum AnimParamType { Float, Int, Bool, Trigger }
