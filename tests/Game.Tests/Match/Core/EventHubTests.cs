/*
 * Checks how the static events of CustomEvents behave when handlers are added, raised and removed.
 * Tests subscribe with +=, raise through the matching On... method and then look at what their
 * handlers recorded. The events are shared by the whole process, so a test must take its handlers
 * off again, or a later raise would run them too.
 */
namespace Fivefold.Game.Tests.Match.Core;

public class EventHubTests
{
    [Fact]
    public void Every_event_starts_with_one_empty_handler_and_raises_without_subscribers()
    {
        var events = typeof(CustomEvents).GetEvents();
        Assert.Equal(82, events.Length);
        foreach (var e in events)
        {
            // The event's delegate sits in a private static field of the same name, which is why
            // this lookup is by event name with NonPublic. A non-null value here means a raise
            // needs no subscriber.
            var field = typeof(CustomEvents).GetField(e.Name, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
            var list = (Delegate)field.GetValue(null)!;
            Assert.NotNull(list);
        }
        CustomEvents.OnGameStateUpdated();
        CustomEvents.OnFactionResourceUpdate(new ResourceTypeInfo(), 0, 1);
    }

    [Fact]
    public void Handlers_run_in_order_a_failure_stops_the_raise_and_unsubscribing_removes_the_last()
    {
        var calls = new List<string>();
        bool fail = true;
        CustomEvents.GameStateEventHandler a = () => calls.Add("a");
        CustomEvents.GameStateEventHandler b = () =>
        {
            calls.Add("b");
            if (fail)
            {
                fail = false;
                throw new InvalidOperationException("b fails once");
            }
        };
        CustomEvents.GameStateEventHandler c = () => calls.Add("c");
        CustomEvents.GameStateUpdated += a;
        CustomEvents.GameStateUpdated += b;
        CustomEvents.GameStateUpdated += c;
        // The list is now a, b, c, a. The first raise stops when b throws, so c and the second a
        // are not reached.
        CustomEvents.GameStateUpdated += a;
        try
        {
            Assert.Throws<InvalidOperationException>(CustomEvents.OnGameStateUpdated);
            Assert.Equal(["a", "b"], calls);
            calls.Clear();
            // Removing a delegate takes its last match, so a, b, c, a becomes a, b, c and the
            // first a keeps its place.
            CustomEvents.GameStateUpdated -= a;
            CustomEvents.OnGameStateUpdated();
            Assert.Equal(["a", "b", "c"], calls);
            CustomEvents.GameStateUpdated -= a;
            CustomEvents.GameStateUpdated -= a;
        }
        finally
        {
            CustomEvents.GameStateUpdated -= b;
            CustomEvents.GameStateUpdated -= c;
        }
    }

    [Fact]
    public void A_handler_that_unsubscribes_itself_finishes_the_current_raise()
    {
        int later = 0;
        CustomEvents.GameStateEventHandler? self = null;
        // Delegates are immutable, so a raise goes on with the list it started from: later is 1
        // after the first raise and 2 after the second.
        self = () => CustomEvents.GameStateUpdated -= self;
        CustomEvents.GameStateEventHandler after = () => later++;
        CustomEvents.GameStateUpdated += self;
        CustomEvents.GameStateUpdated += after;
        try
        {
            CustomEvents.OnGameStateUpdated();
            CustomEvents.OnGameStateUpdated();
            Assert.Equal(2, later);
        }
        finally
        {
            CustomEvents.GameStateUpdated -= after;
        }
    }

    [Fact]
    public void Short_raises_fill_in_their_defaults()
    {
        var seen = new List<(int, int)>();
        CustomEvents.TaskEventHandler onAdded = (_, id, queue) => seen.Add((id, queue));
        CustomEvents.TaskLauncherAdded += onAdded;
        try
        {
            CustomEvents.OnTaskLauncherAdded(null!);
            Assert.Equal([(-1, -1)], seen);
        }
        finally
        {
            CustomEvents.TaskLauncherAdded -= onAdded;
        }
    }

    [Fact]
    public void Subscribing_from_many_threads_loses_no_handler()
    {
        int count = 0;
        var handlers = Enumerable.Range(0, 400).Select(_ => (CustomEvents.GameStateEventHandler)(() => Interlocked.Increment(ref count))).ToArray();
        Parallel.ForEach(handlers, h => CustomEvents.GameStateUpdated += h);
        CustomEvents.OnGameStateUpdated();
        Parallel.ForEach(handlers, h => CustomEvents.GameStateUpdated -= h);
        CustomEvents.OnGameStateUpdated();
        // One number checks both directions: a lost subscription gives less than 400, and a lost
        // removal adds to it in the second raise.
        Assert.Equal(400, count);
    }
}
