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
}
