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

    /// <summary>A whole root past the read bound is refused after the lock as under it, and one within the bound comes back whole.</summary>
    [Theory]
    [InlineData(150, true)]
    [InlineData(100, false)]
    public void A_big_read_written_out_after_the_lock_keeps_the_read_bound(int clans, bool refused)
    {
        using var bounded = new DatabaseTestBed(configure: o => o.MaxReadNodes = 1_500);
        bounded.Host.UpdateAsServer(["Clan"], _ => Clans(clans));
        var reader = bounded.Connect("reader");
        DataSnapshot? whole = null;
        var error = reader.Run((ok, fail) => reader.Client.Reference("Clan").GetValue(s => { whole = s; ok(); }, fail));
        Assert.Equal(refused ? DatabaseErrorCode.TooLarge : (DatabaseErrorCode?)null, error?.Code);
        Assert.Equal(refused ? 0 : clans, whole?.ChildrenCount ?? 0);
    }
}
