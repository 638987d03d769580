/*
 * Checks that a world's WallClock setting decides what WallClock and log time stamps read, and
 * that it ends with that world. A fake time provider is advanced by hand while a headless host
 * steps frames, which shows the two kinds of time to be independent. The log sink is static state,
 * so it is removed in a finally block.
 */
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Platform;

public sealed class WallClockTests
{
    [Fact]
    public void The_worlds_clock_is_what_now_and_the_log_read_and_a_new_world_starts_on_the_real_clock()
    {
        var log = new CapturingSink();
        Log.AddSink(log);
        try
        {
            var start = new DateTimeOffset(2026, 12, 24, 9, 30, 0, TimeSpan.Zero);
            var fake = new FakeTimeProvider(start);
            using (var host = new HeadlessHost())
            {
                host.World.WallClock = fake;
                // Game time does not move the calendar, and the calendar does not wait for frames.
                host.Step(600);
                Assert.Equal(start, WallClock.UtcNow);
                fake.Advance(TimeSpan.FromMinutes(90));
                Assert.Equal(start.AddMinutes(90), WallClock.Now);
                Log.Info("stamped");
                Assert.Equal(start.AddMinutes(90).DateTime, log.Entries.Single(e => e.Message == "stamped").Time);
            }

            // The first host is disposed by now, so finding the system provider here shows that
            // the fake did not leak into the next world.
            using var next = new HeadlessHost();
            Assert.Same(TimeProvider.System, WallClock.Provider);
            Assert.InRange(WallClock.UtcNow, DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddMinutes(1));
        }
        finally { Log.RemoveSink(log); }
    }
}
