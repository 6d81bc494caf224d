using Fivefold.Services.Client.Database;

namespace Fivefold.Services.Tests.Database;

/// <summary>Reads of a node while another connection changes it, as a room's chat is read while its members write.</summary>
public sealed class ConcurrentReadTests : IDisposable
{
    private readonly DatabaseTestBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void A_read_of_a_node_another_connection_keeps_changing_answers_whole_and_keeps_the_readers_connection()
    {
        var writer = bed.Admin();
        var reader = bed.Connect("reader");
        // Guild chat is its members' to read: the reader is a member of guild "c".
        Assert.Null(writer.SetRaw("Clan/c", """{"clanID":"c","members":"{\"Items\":[{\"playFabID\":\"reader\",\"displayName\":\"R\",\"role\":1}]}"}"""));
        const int Lines = 4000, Kept = 20;
        int written = 0, read = 0;
        var failures = new List<DatabaseError>();
        var sizes = new List<int>();
        // The requests are all sent before any answer is awaited, so the host takes the two
        // connections' streams side by side: the reads meet the node while lines come and go.
        for (int i = 0; i < Lines; i++)
        {
            writer.Client.Reference($"GuildChat/c/k{i:D5}").SetRawJsonValue($$"""{"senderID":"admin","message":"line {{i}}"}""",
                () => written++, failures.Add);
            if (i >= Kept)
            {
                writer.Client.Reference($"GuildChat/c/k{i - Kept:D5}").RemoveValue(() => written++, failures.Add);
            }
            if (i % 2 == 0)
            {
                reader.Client.Reference("GuildChat/c").GetValue(s =>
                {
                    read++;
                    sizes.Add((int)s.ChildrenCount);
                }, failures.Add);
            }
        }
        reader.PumpUntil(() => read + failures.Count == Lines / 2, "every read's answer");
        writer.PumpUntil(() => written + failures.Count >= 2 * Lines - Kept, "every write's answer");

        Assert.Empty(failures);
        Assert.True(reader.Client.IsConnected);
        Assert.All(sizes, n => Assert.InRange(n, 0, Kept + 1));
        Assert.Equal(Kept, reader.Get("GuildChat/c").ChildrenCount);
    }

    /// <summary>The guild list of a big server: clans of ten values each, past the size written out under the host's lock.</summary>
    private static System.Text.Json.Nodes.JsonNode Clans(int count) => TestClient.Node("{" + string.Join(",", Enumerable.Range(0, count).Select(c =>
        $"\"c{c}\":{{" + string.Join(",", Enumerable.Range(0, 10).Select(f => $"\"f{f}\":\"value {c}.{f}\"")) + "}")) + "}")!;

    /// <summary>
    /// A whole root too big to write out under the host's lock is written out after it: while it
    /// is, other players read and write elsewhere, a write inside it waits, and the reader gets the
    /// root as it stood, then hears of the write after its reply.
    /// </summary>
    [Fact]
    public void A_big_read_written_out_after_the_lock_holds_back_only_the_writes_inside_it()
    {
        bed.Host.UpdateAsServer(["Clan"], _ => Clans(200));
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int held = 0;
        bed.Host.PinnedReplyWriting = () =>
        {
            if (Interlocked.Exchange(ref held, 1) == 0)
            {
                writing.Set();
                release.Wait(TimeSpan.FromSeconds(60));
            }
        };
        var browser = bed.Connect("browser");
        var heard = new List<string>();
        browser.Client.Reference("Clan/c7/f3").ListenValue(s => heard.Add("event " + s.Value));
        browser.PumpUntil(() => heard.Count == 1, "the listener's first value");
        browser.Client.Reference("Clan").GetValue(s => heard.Add("reply " + s.Child("c7/f3").Value + ", " + s.ChildrenCount), e => heard.Add("failed " + e));
        Assert.True(writing.Wait(TimeSpan.FromSeconds(60)), "the big reply was never written");

        var other = bed.Connect("other");
        Assert.Null(other.Set("PlayerInfo/other/name", "Other"));
        Assert.Equal("Other", other.Get("PlayerInfo/other/name").Value);
        Assert.Equal("value 8.0", other.Get("Clan/c8/f0").Value);
        var writer = bed.Admin();
        bool written = false;
        writer.Client.Reference("Clan/c7/f3").SetValue("renamed", () => written = true, e => Assert.Fail(e.ToString()));
        Assert.Equal("value 7.3", other.Get("Clan/c7/f3").Value);
        writer.Dispatcher.Drain();
        Assert.False(written);

        release.Set();
        writer.PumpUntil(() => written, "the held write's answer");
        browser.PumpUntil(() => heard.Count == 3, "the reply and the write's event");
        Assert.Equal(["event value 7.3", "reply value 7.3, 200", "event renamed"], heard);
        Assert.Equal("renamed", browser.Get("Clan/c7/f3").Value);
    }

    /// <summary>Holds the first text written out after the host's lock until released, from the <paramref name="skip"/>+1st on.</summary>
    private (ManualResetEventSlim Writing, ManualResetEventSlim Release) HoldPinnedWrite(int skip = 0)
    {
        var writing = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        int seen = 0;
        bed.Host.PinnedReplyWriting = () =>
        {
            if (Interlocked.Increment(ref seen) == skip + 1)
            {
                writing.Set();
                release.Wait(TimeSpan.FromSeconds(60));
            }
        };
        return (writing, release);
    }

    /// <summary>
    /// A listener's first answer of a whole root is written out after the lock: meanwhile other
    /// players read and write elsewhere and read inside it, a write inside it waits, and the
    /// listener is told the root as it stood, before it hears of the write.
    /// </summary>
    [Theory]
    [InlineData(DatabaseListenerKind.Value)]
    [InlineData(DatabaseListenerKind.ChildAdded)]
    public void A_listeners_first_answer_of_a_big_node_is_written_after_the_lock_and_holds_back_only_the_writes_inside_it(DatabaseListenerKind kind)
    {
        bed.Host.UpdateAsServer(["Clan"], _ => Clans(200));
        var (writing, release) = HoldPinnedWrite();
        using var _w = writing;
        using var _r = release;
        var browser = bed.Connect("browser");
        var heard = new List<string>();
        var clans = browser.Client.Reference("Clan");
        if (kind == DatabaseListenerKind.Value)
        {
            clans.ListenValue(s => heard.Add(s.Child("c7/f3").Value + ", " + s.ChildrenCount));
        }
        else
        {
            clans.ListenChildAdded(s => heard.Add(s.Key + " " + s.Child("f3").Value));
        }
        Assert.True(writing.Wait(TimeSpan.FromSeconds(60)), "the first answer was never written");

        var other = bed.Connect("other");
        Assert.Null(other.Set("PlayerInfo/other/name", "Other"));
        Assert.Equal("Other", other.Get("PlayerInfo/other/name").Value);
        Assert.Equal("value 8.0", other.Get("Clan/c8/f0").Value);
        var writer = bed.Admin();
        bool written = false;
        writer.Client.Reference("Clan/c7/f3").SetValue("renamed", () => written = true, e => Assert.Fail(e.ToString()));
        Assert.Equal("value 7.3", other.Get("Clan/c7/f3").Value);
        writer.Dispatcher.Drain();
        Assert.False(written);

        release.Set();
        writer.PumpUntil(() => written, "the held write's answer");
        if (kind == DatabaseListenerKind.Value)
        {
            browser.PumpUntil(() => heard.Count == 2, "the first answer and the write's event");
            Assert.Equal(["value 7.3, 200", "renamed, 200"], heard);
        }
        else
        {
            browser.PumpUntil(() => heard.Count == 200, "a child event for every clan");
            Assert.Contains("c7 value 7.3", heard);
            Assert.Equal("c0 value 0.3", heard[0]);
        }
    }

    /// <summary>
    /// Every write inside a big node a listener watches tells it the whole node, written out after
    /// the lock: a second writer's change waits for the first one's text, and the listener hears
    /// both, in write order, each as the node stood after it.
    /// </summary>
    [Fact]
    public void Events_of_a_big_node_written_after_the_lock_come_in_write_order_each_as_the_node_stood()
    {
        bed.Host.UpdateAsServer(["Clan"], _ => Clans(200));
        var browser = bed.Connect("browser");
        var heard = new List<string>();
        browser.Client.Reference("Clan").ListenValue(s => heard.Add(s.Child("c7/f3").Value + "/" + s.Child("c9/f1").Value));
        browser.PumpUntil(() => heard.Count == 1, "the first answer");
        var (writing, release) = HoldPinnedWrite();
        using var _w = writing;
        using var _r = release;

        var first = bed.Admin();
        var second = bed.Admin();
        bool firstDone = false, secondDone = false;
        first.Client.Reference("Clan/c7/f3").SetValue("one", () => firstDone = true, e => Assert.Fail(e.ToString()));
        Assert.True(writing.Wait(TimeSpan.FromSeconds(60)), "the event was never written");
        second.Client.Reference("Clan/c9/f1").SetValue("two", () => secondDone = true, e => Assert.Fail(e.ToString()));
        var other = bed.Connect("other");
        Assert.Null(other.Set("PlayerInfo/other/name", "Other"));
        Assert.Equal("value 9.1", other.Get("Clan/c9/f1").Value);
        second.Dispatcher.Drain();
        Assert.False(secondDone);

        release.Set();
        first.PumpUntil(() => firstDone, "the first write's answer");
        second.PumpUntil(() => secondDone, "the held write's answer");
        browser.PumpUntil(() => heard.Count == 3, "both writes' events");
        Assert.Equal(["value 7.3/value 9.1", "one/value 9.1", "one/two"], heard);
    }

    /// <summary>An update that changes a big child twice tells a child listener the child as it stood after each of its steps.</summary>
    [Fact]
    public void An_update_that_changes_a_big_child_twice_tells_each_step_as_the_child_stood_then()
    {
        var big = new System.Text.Json.Nodes.JsonObject();
        for (int f = 0; f < 1_100; f++)
        {
            big[$"f{f}"] = $"value {f}";
        }
        bed.Host.UpdateAsServer(["Clan", "c1"], _ => big);
        var browser = bed.Connect("browser");
        var changed = new List<string>();
        browser.Client.Reference("Clan").ListenChildChanged(s => changed.Add(s.Child("f0").Value + "/" + s.Child("f1").Value));
        // Answered after the listen on the same connection: the listener stands before the update comes.
        Assert.Equal("value 0", browser.Get("Clan/c1/f0").Value);
        var writer = bed.Admin();
        Assert.Null(writer.Run((ok, fail) => writer.Client.Reference("Clan/c1").UpdateChildren(
            new Dictionary<string, object?> { ["f0"] = "a", ["f1"] = "b" }, ok, fail)));
        browser.PumpUntil(() => changed.Count == 2, "a change for each step");
        Assert.Equal(["a/value 1", "a/b"], changed);
    }

    /// <summary>
    /// A whole root past the read bound is refused after the lock as under it, to a read and to a
    /// listener (which then hears nothing more), and one within the bound comes back whole.
    /// </summary>
    [Theory]
    [InlineData(150, true, false)]
    [InlineData(100, false, false)]
    [InlineData(150, true, true)]
    [InlineData(100, false, true)]
    public void A_big_read_written_out_after_the_lock_keeps_the_read_bound(int clans, bool refused, bool listen)
    {
        using var bounded = new DatabaseTestBed(configure: o => o.MaxReadNodes = 1_500);
        bounded.Host.UpdateAsServer(["Clan"], _ => Clans(clans));
        var reader = bounded.Connect("reader");
        var answers = new List<DataSnapshot>();
        DatabaseError? error = null;
        if (listen)
        {
            reader.Client.Reference("Clan").ListenValue(answers.Add, e => error = e);
            reader.PumpUntil(() => answers.Count + (error is null ? 0 : 1) == 1, "the first answer");
            bounded.Host.UpdateAsServer(["Clan", "c1", "f0"], _ => System.Text.Json.Nodes.JsonValue.Create("renamed"));
            Assert.Equal("renamed", reader.Get("Clan/c1/f0").Value);
            reader.Settle();
        }
        else
        {
            error = reader.Run((ok, fail) => reader.Client.Reference("Clan").GetValue(s => { answers.Add(s); ok(); }, fail));
        }
        Assert.Equal(refused ? DatabaseErrorCode.TooLarge : (DatabaseErrorCode?)null, error?.Code);
        Assert.Equal(refused ? [] : listen ? [clans, clans] : [clans], answers.Select(s => (int)s.ChildrenCount));
    }
}
