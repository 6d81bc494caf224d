/*
 * Checks that delivering events to one session neither blocks the others nor mixes up what a
 * listener sees. HeldConnection stands in for a client end and blocks inside Send while its gate
 * is shut, so a test can keep one delivery stuck while ordinary clients read and write. Opening
 * the gate lets the waiting events through, and their order and content are then compared. The
 * second test uses ordinary clients and one update that touches a node twice.
 */
using System.Collections.Concurrent;
using Fivefold.Services.Client.Database;

namespace Fivefold.Services.Tests.Database;

/// <summary>What one session is sent must not hold up the others: events and replies leave the host after its lock.</summary>
public sealed class FanOutTests : IDisposable
{
    private readonly DatabaseTestBed bed = new();

    private readonly List<HeldConnection> held = new();

    public void Dispose()
    {
        // Opens the gates before the host is disposed, so that no delivery is left waiting in Send
        // when a test fails halfway.
        foreach (var connection in held)
        {
            connection.Release();
        }

        bed.Dispose();
    }

    [Fact]
    public void A_listener_slow_to_take_its_events_holds_up_no_other_reader_or_writer_and_still_hears_every_line_in_order()
    {
        var slow = new HeldConnection();
        held.Add(slow);
        bed.Host.Attach(slow);
        slow.Request(new DatabaseWireMessage { Op = DatabaseWireMessage.SignIn, Id = 1, Token = bed.Tokens.Issue("slow") });
        slow.Request(new DatabaseWireMessage { Op = DatabaseWireMessage.Listen, Listener = 7, Path = "GlobalChat", Kind = "ChildAdded" });
        // Shut only now, because Request waits for the sign-in answer, which has to pass through
        // the same gate.
        slow.Hold();

        var writer = bed.Connect("writer");
        var reader = bed.Connect("reader");
        var other = bed.Connect("other");
        // Returns although the first event is stuck at the held connection; were events sent under
        // the host's lock, this write or the next read would hang.
        Assert.Null(writer.SetRaw("GlobalChat/a1", """{"senderID":"writer","message":"first"}"""));
        // The host is still handing the first line to the held listener; everyone else goes on.
        Assert.Equal(1, reader.Get("GlobalChat").ChildrenCount);
        Assert.Null(reader.SetRaw("GlobalChat/a2", """{"senderID":"reader","message":"second"}"""));
        Assert.Null(other.SetRaw("GlobalChat/a3", """{"senderID":"other","message":"third"}"""));
        Assert.Equal(3, reader.Get("GlobalChat").ChildrenCount);

        slow.Release();
        var events = slow.WaitForEvents(3);
        Assert.Equal(["a1", "a2", "a3"], events.Select(e => e.Key));
        Assert.Equal(["first", "second", "third"], events.Select(e => e.Value!["message"]!.GetValue<string>()));
        // Each event carries the number the listener gave in its request, which is how a client
        // tells its listeners apart.
        Assert.All(events, e => Assert.Equal(7, e.Listener));
    }

    [Fact]
    public void Listeners_of_one_update_that_changes_a_node_twice_each_hear_the_node_as_it_was_at_their_step()
    {
        var writer = bed.Connect("writer");
        var listener = bed.Connect("listener");
        var added = new List<string?>();
        var changed = new List<string?>();
        var whole = new List<string?>();
        listener.Client.Reference("GlobalChat").ListenChildAdded(s => added.Add(s.GetRawJsonValue()));
        listener.Client.Reference("GlobalChat").ListenChildChanged(s => changed.Add(s.GetRawJsonValue()));
        listener.Client.Reference("GlobalChat/x").ListenValue(s => whole.Add(s.GetRawJsonValue()));
        // The value listener first hears the node as it is, here still missing. Waiting for that
        // puts the listeners in place before the write, so the update accounts for exactly one
        // more value.
        listener.PumpUntil(() => whole.Count == 1, "the first value");

        Assert.Null(writer.Run((ok, fail) => writer.Client.Reference("GlobalChat/x").UpdateChildren(
            new Dictionary<string, object?> { ["senderID"] = "writer", ["message"] = "hi" }, ok, fail)));
        listener.PumpUntil(() => whole.Count == 2 && added.Count == 1 && changed.Count == 1, "the update's events");

        // The first of the two steps adds the node with one field; the second changes it to both.
        Assert.Single(TestClient.Node(added[0]!)!.AsObject());
        var both = TestClient.Node("""{"senderID":"writer","message":"hi"}""");
        // Compares content and not text, since the order of the two fields does not matter here.
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(both, TestClient.Node(changed[0]!)), changed[0]);
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(both, TestClient.Node(whole[1]!)), whole[1]);
    }

    /// <summary>A raw connection whose client end can stop taking what the host sends.</summary>
    private sealed class HeldConnection : IDatabaseConnection
    {
        /// <summary>
        /// The gate starts open; Hold shuts it and Release opens it for good until the next Hold.
        /// </summary>
        private readonly ManualResetEventSlim open = new(true);
        /// <summary>
        /// Filled by whichever thread calls Send and emptied by the test's thread, so it must be a
        /// collection that several threads can use.
        /// </summary>
        private readonly BlockingCollection<DatabaseWireMessage> received = new();
        private Action<string>? deliver;

        /// <summary>
        /// Keeps the way into the host; Request uses it, so the connection must be attached before
        /// the first request. The close callback is not kept, as this connection never closes from
        /// its own end.
        /// </summary>
        public void Start(Action<string> onMessage, Action onClosed) => deliver = onMessage;

        /// <summary>Runs on this thread; a listen is answered only when it fails.</summary>
        public void Request(DatabaseWireMessage message)
        {
            deliver!(message.ToJson());
            if (message.Op == DatabaseWireMessage.Listen)
            {
                return;
            }

            // Takes the next message as the answer, so requests that are answered must come before
            // any listener can produce events.
            Assert.True(received.TryTake(out var answer, TimeSpan.FromSeconds(60)));
            Assert.True(answer.Ok, answer.ErrorMessage);
        }

        public void Hold() => open.Reset();

        public void Release() => open.Set();

        public List<DatabaseWireMessage> WaitForEvents(int count)
        {
            var events = new List<DatabaseWireMessage>();
            // Skips messages that are not events. If nothing arrives for 60 seconds it returns the
            // shorter list, and the caller's comparison fails instead of hanging.
            while (events.Count < count && received.TryTake(out var message, TimeSpan.FromSeconds(60)))
            {
                if (message.Op == DatabaseWireMessage.Event)
                {
                    events.Add(message);
                }
            }

            return events;
        }

        public bool Send(string message)
        {
            // Blocks the calling thread while the gate is shut, which is how a slow client looks
            // to the host.
            open.Wait();
            received.Add(DatabaseWireMessage.Parse(message)!);
            return true;
        }

        /// <summary>
        /// Opens the gate instead of disposing it, so a Send still waiting can finish.
        /// </summary>
        public void Dispose() => open.Set();
    }
}
