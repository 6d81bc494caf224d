/*
 * Checks which events database listeners deliver, in what order, and when they stop. Each test
 * builds its own test bed, registers listeners through a test client, performs writes and compares
 * the collected events with an exact list. Callbacks run when a client's dispatcher is pumped, so
 * a test pumps until an expected event arrives, and settles before asserting that nothing more
 * came. The administrator client does most of the writing, and players connect where identity or a
 * second client matters.
 */
using Fivefold.Services.Client.Database;

namespace Fivefold.Services.Tests.Database;

public sealed class DatabaseListenerTests : IDisposable
{
    private readonly DatabaseTestBed bed = new();
    private readonly TestClient admin;

    public DatabaseListenerTests() => admin = bed.Admin();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The message carries the number, so Line(1) yields "m1" and an event can be traced back to
    /// the write that caused it.
    /// </summary>
    private static string Line(int n) => $$"""{"senderID":"admin","message":"m{{n}}"}""";

    [Fact]
    public void Child_added_replays_stored_children_in_key_order_then_delivers_new_ones()
    {
        var keys = new[] { "k3", "k1", "k2" };
        foreach (var key in keys)
        {
            // The digit in the key becomes the message number, so k3 holds m3. The keys are stored
            // out of order on purpose: the replay below must come back sorted, not in order of
            // writing.
            admin.SetRaw($"GuildChat/c/{key}", Line(int.Parse(key[1..])));
        }

        var seen = new List<string>();
        var listener = admin.Client.Reference("GuildChat/c").ListenChildAdded(s => seen.Add($"{s.Key}:{s.Child("message").Value}"));
        admin.PumpUntil(() => seen.Count == 3);
        Assert.Equal(["k1:m1", "k2:m2", "k3:m3"], seen);

        admin.SetRaw("GuildChat/c/k0", Line(0));       // new, even though it sorts first
        admin.SetRaw("GuildChat/c/k1", Line(9));       // a change, not an addition
        admin.SetRaw("GuildChat/other/k5", Line(5));   // another channel
        // Two of the three writes above must produce no event, so everything outstanding has to be
        // delivered before the list is compared.
        admin.Settle();
        Assert.Equal(["k1:m1", "k2:m2", "k3:m3", "k0:m0"], seen);
        Assert.True(listener.IsActive);
    }

    [Fact]
    public void Value_listener_gets_the_stored_value_then_each_real_change()
    {
        var values = new List<string?>();
        // Nothing is stored at this path yet, and the listener still gets a first event, with a
        // null value.
        admin.Client.Reference("Party/p").ListenValue(s => values.Add(s.GetRawJsonValue()));
        admin.PumpUntil(() => values.Count == 1);
        Assert.Null(values[0]);

        admin.SetRaw("Party/p", """{"map":1,"roomName":""}""");
        admin.Set("Party/p/map", 1);             // unchanged: no event
        admin.Set("Party/p/map", 2);             // below the listener
        admin.Set("Party", null);                // above the listener
        admin.Set("Party/q/map", 7);             // a sibling: no event
        admin.Settle();
        // Five writes follow the initial null, but just three change this node: the record is
        // created, map goes from 1 to 2, and the removal of the parent turns the value back to
        // null.
        Assert.Equal([null, """{"map":1,"roomName":""}""", """{"map":2,"roomName":""}""", null], values);
    }

    [Fact]
    public void A_multi_child_update_reaches_a_value_watcher_as_one_change()
    {
        admin.SetRaw("Party/p", """{"map":1,"maxPlayer":2,"roomName":""}""");
        var values = new List<string?>();
        var changedChildren = new List<string?>();
        admin.Client.Reference("Party/p").ListenValue(s => values.Add(s.GetRawJsonValue()));
        admin.Client.Reference("Party/p").ListenChildChanged(s => changedChildren.Add(s.Key));
        // The initial value has to arrive before the update, otherwise the first entry could not
        // show the old record.
        admin.PumpUntil(() => values.Count == 1);

        admin.Run((ok, fail) => admin.Client.Reference("Party/p").UpdateChildren(
            new Dictionary<string, object?> { ["map"] = 4, ["maxPlayer"] = 6 }, ok, fail));
        admin.Settle();
        Assert.Equal(["""{"map":1,"maxPlayer":2,"roomName":""}""", """{"map":4,"maxPlayer":6,"roomName":""}"""], values);
        // The same update counts once for the value listener but once per altered child here;
        // roomName keeps its value and raises nothing.
        Assert.Equal(["map", "maxPlayer"], changedChildren);
    }

    [Fact]
    public void Child_changed_and_removed_report_the_child_on_the_path_of_deep_writes()
    {
        admin.Set("PlayerInfo/a/Message/Inbox/ab", "t1");
        admin.Set("PlayerInfo/a/Message/Inbox/ac", "t1");
        var changed = new List<string>();
        var removed = new List<string>();
        var inbox = admin.Client.Reference("PlayerInfo/a/Message/Inbox");
        inbox.ListenChildChanged(s => changed.Add($"{s.Key}={s.Value}"));
        inbox.ListenChildRemoved(s => removed.Add($"{s.Key}={s.Value}"));
        var partyRemoved = new List<string?>();
        // Listens two levels higher up, where the child is the player. It must stay silent while
        // single inbox entries go, and fire when the player's last data is gone.
        admin.Client.Reference("PlayerInfo").ListenChildRemoved(s => partyRemoved.Add(s.Key));

        admin.Set("PlayerInfo/a/Message/Inbox/ab", "t2");
        admin.Set("PlayerInfo/a/Message/Inbox/ac", null);
        admin.Set("PlayerInfo/a/Message/Inbox/ad", "t1");
        admin.Set("PlayerInfo/a/Message", null);   // removes ab and ad, and with them player a
        admin.Settle();

        Assert.Equal(["ab=t2"], changed);
        // A removal event carries the last stored value, so ab reports t2 from the earlier change,
        // not its first t1.
        Assert.Equal(["ac=t1", "ab=t2", "ad=t1"], removed);
        Assert.Equal(["a"], partyRemoved);
    }

    [Fact]
    public void A_removed_listener_stops_at_once_even_for_events_already_queued()
    {
        var seen = new List<string?>();
        var listener = admin.Client.Reference("GameplayChat/room").ListenChildAdded(s => seen.Add(s.Key));
        admin.SetRaw("GameplayChat/room/a", Line(1));
        admin.PumpUntil(() => seen.Count == 1);

        // Events reach the dispatcher, but the main thread removes the listener before draining.
        bool written = false;
        admin.Client.Reference("GameplayChat/room/b").SetRawJsonValue(Line(2), () => written = true);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Waits without draining until two callbacks are queued, the added event for b and the
        // completion of the write. Pumping here would deliver b before the listener is removed and
        // defeat the test.
        while (admin.Dispatcher.PendingCount < 2 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
        }

        listener.Remove();
        // This drains the queue, including the event for b, which the removed listener must now
        // swallow; the write's own callback still has to run.
        admin.PumpUntil(() => written);
        admin.SetRaw("GameplayChat/room/c", Line(3));
        Assert.Equal(["a"], seen);
        Assert.False(listener.IsActive);
    }

    [Fact]
    public void Signing_out_ends_listeners_with_one_error()
    {
        var client = bed.Connect("a");
        var errors = new List<DatabaseError>();
        var events = 0;
        var listener = client.Client.Reference("PlayerInfo/a").ListenValue(_ => events++, errors.Add);
        client.PumpUntil(() => events == 1);
        Assert.Null(client.Run((ok, fail) => client.Client.Auth.SignOut(ok, fail)));
        // Changes the watched value after the sign-out; the event count must stay at the single
        // initial one.
        admin.Set("PlayerInfo/a/lastOnline", "x");
        client.Settle();
        Assert.Single(errors);
        Assert.Equal(DatabaseErrorCode.NotSignedIn, errors[0].Code);
        Assert.Equal(1, events);
        Assert.False(listener.IsActive);
    }

    [Fact]
    public void Listeners_of_two_clients_see_each_others_writes_in_order()
    {
        var a = bed.Connect("a");
        var b = bed.Connect("b");
        var seenByB = new List<string?>();
        b.Client.Reference("GlobalChat").ListenChildAdded(s => seenByB.Add((string?)s.Child("message").Value));
        // The path is empty, so there is no first event to wait for; settling lets the listener
        // register before the writes start.
        b.Settle();
        for (int i = 0; i < 20; i++)
        {
            // The writes are sent without waiting for each other, so the test covers both the
            // order of the pushed keys and the order of delivery to the other client.
            a.Client.Reference("GlobalChat").Push().SetRawJsonValue($$"""{"senderID":"a","message":"{{i}}"}""");
        }

        b.PumpUntil(() => seenByB.Count == 20);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i.ToString()), seenByB);
    }
}
