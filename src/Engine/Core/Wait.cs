/*
 * Factories for the conditions a routine can pause on. Begin fixes a due time or frame and
 * KeepWaiting compares against it, so Begin has to come first; the condition waits just call their
 * delegate again at each check.
 */
namespace Engine;

public static class Wait
{
    public static RoutineWait Seconds(float seconds) => new SecondsWait(seconds, scaled: true);
    public static RoutineWait UnscaledSeconds(float seconds) => new SecondsWait(seconds, scaled: false);
    public static RoutineWait Frames(int frames) => new FramesWait(frames);
    public static RoutineWait While(Func<bool> condition) => new WhileWait(condition);
    public static RoutineWait Until(Func<bool> condition) => new WhileWait(() => !condition());

    private sealed class SecondsWait(float seconds, bool scaled) : RoutineWait
    {
        private long _due;
        internal override void Begin(World world)
        {
            var now = scaled ? world.Time.ScaledTicks : world.Time.UnscaledTicks;
            // Rounds a part tick up, with a small allowance for rounding noise: 0.5 s gives
            // 4,999,999.999, hence 5,000,000 ticks. Zero is due at once.
            _due = now + (long)Math.Ceiling(seconds * TimeSpan.TicksPerSecond - 1e-3);
        }
        internal override bool KeepWaiting(World world) => (scaled ? world.Time.ScaledTicks : world.Time.UnscaledTicks) < _due;
    }

    private sealed class FramesWait(int frames) : RoutineWait
    {
        private long _due;
        /// <summary>
        /// Zero or negative counts still wait one frame: begun at frame 100, due at 101.
        /// </summary>
        internal override void Begin(World world) => _due = world.Time.FrameCount + Math.Max(1, frames);
        internal override bool KeepWaiting(World world) => world.Time.FrameCount < _due;
    }

    private sealed class WhileWait(Func<bool> condition) : RoutineWait
    {
        internal override bool KeepWaiting(World world) => condition();
    }
}
