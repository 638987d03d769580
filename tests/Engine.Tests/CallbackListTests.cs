/*
 * Covers what happens when a callback list is disturbed while it is being invoked: by re-entry, by
 * changes to its handlers and by an exception. Handlers write their names to a list, and the order
 * of those names is the evidence.
 */
using Engine;

namespace Engine.Tests;

public class CallbackListTests
{
    [Fact]
    public void A_handler_that_raises_its_own_list_again_leaves_the_outer_call_whole()
    {
        var list = new CallbackList(2);
        var calls = new List<string>();
        var depth = 0;
        list.Add(() => calls.Add("a"));
        list.Add(() =>
        {
            calls.Add("b");
            // Only the first pass re-enters; without the counter the handler would recurse without
            // end.
            if (depth++ == 0) list.Invoke();
        });
        list.Add(() => calls.Add("c"));

        list.Invoke();

        // The inner call runs all three; the outer one still reaches its own "c".
        Assert.Equal(["a", "b", "a", "b", "c", "c"], calls);
    }

    [Fact]
    public void Handlers_added_or_removed_during_a_call_take_effect_from_the_next_and_a_throwing_one_stops_no_one()
    {
        var list = new CallbackList(1);
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        list.Add(() =>
        {
            calls.Add("first");
            list.Add(late);
            list.Remove(second);
        });
        list.Add(second);
        list.Add(() => throw new InvalidOperationException("boom"));
        list.Add(() => calls.Add("last"));
        var log = new CapturingSink();
        // Log sinks are shared by the process, so this one is removed in the finally block even
        // when an assertion fails.
        Log.AddSink(log);
        try
        {
            list.Invoke();
            Assert.Equal(["first", "second", "last"], calls);
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("boom"));
            calls.Clear();
            list.Invoke();
            // The first handler adds "late" once more during this call, but only the copy added in
            // the previous call runs.
            Assert.Equal(["first", "last", "late"], calls);
        }
        finally { Log.RemoveSink(log); }
    }
}
