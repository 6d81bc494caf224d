/*
 * Checks who may see private nodes: message threads, a player's own message branch and a chat
 * history. The constructor seeds the tree through the admin client, and the tests then read and
 * listen both as participants and as eve, who has no part in the seeded nodes. A request aimed at
 * a private node is refused outright, while one aimed at a node above it succeeds with the private
 * part left out. Each test case builds its own bed and clients, so the writes of one case are not
 * there in the next.
 */
using Fivefold.Services.Client.Database;

namespace Fivefold.Services.Tests.Database;

public sealed class PrivateNodeTests : IDisposable
{
    private readonly DatabaseTestBed bed = new();
    private readonly TestClient admin, alice, bob, eve;

    public PrivateNodeTests()
    {
        admin = bed.Admin();
        alice = bed.Connect("alice");
        bob = bed.Connect("bob");
        eve = bed.Connect("eve");
        Assert.Null(admin.SetRaw("PlayerInfo/alice", """{"lastOnline":"now","Message":{"Gift":{"g1":{"read":false}},"Inbox":{"alicebob":"t"}}}"""));
        Assert.Null(admin.SetRaw("Message/Inbox/alicebob/l1", """{"idMessage":"alice","message":"hi"}"""));
        Assert.Null(admin.SetRaw("ChatHistory/K1/l1", """{"senderID":"alice","message":"psst"}"""));
        Assert.Null(admin.SetRaw("ChatChannel/alice/bob", "\"K1\""));
        Assert.Null(admin.SetRaw("ChatChannel/bob/alice", "\"K1\""));
    }

    public void Dispose() => bed.Dispose();

    [Theory]
    [InlineData("Message/Inbox/alicebob")]
    [InlineData("Message/Inbox/alicebob/l1")]
    [InlineData("PlayerInfo/alice/Message")]
    [InlineData("PlayerInfo/alice/Message/Gift/g1")]
    [InlineData("ChatHistory/K1")]
    public void A_private_node_is_read_and_listened_to_only_by_its_participants(string path)
    {
        // The message branch under PlayerInfo is alice's own, so she is its insider; threads and
        // the history have two participants, and bob shows that the one who didn't write the
        // seeded line can read it too.
        var insider = path.StartsWith("PlayerInfo", StringComparison.Ordinal) ? alice : bob;
        Assert.True(insider.Get(path).Exists);
        Assert.Equal(DatabaseErrorCode.PermissionDenied, eve.Run((ok, fail) => eve.Client.Reference(path).GetValue(_ => ok(), fail))!.Code);
        DatabaseError? cancelled = null;
        eve.Client.Reference(path).ListenValue(_ => { }, e => cancelled = e);
        eve.PumpUntil(() => cancelled is not null, "the listener's refusal");
        Assert.Equal(DatabaseErrorCode.PermissionDenied, cancelled!.Code);
    }

    [Fact]
    public void A_read_from_above_leaves_out_what_the_reader_may_not_see()
    {
        // Get fails the test on any error, so this read from above must succeed even though part
        // of the node is hidden.
        var seen = eve.Get("PlayerInfo/alice");
        Assert.Equal("now", seen.Child("lastOnline").Value);
        Assert.False(seen.HasChild("Message"));
        Assert.True(alice.Get("PlayerInfo/alice").HasChild("Message/Gift/g1"));
        Assert.False(eve.Get("Message").HasChild("Inbox/alicebob"));
        Assert.False(eve.Get("ChatHistory").HasChild("K1"));
        // The admin still finds the thread, so the missing children above come from filtering and
        // not from absent data.
        Assert.True(admin.Get("Message").HasChild("Inbox/alicebob"));
    }

    [Fact]
    public void Listeners_above_a_private_node_hear_nothing_of_its_changes()
    {
        var values = new List<DataSnapshot>();
        var threads = new List<string?>();
        eve.Client.Reference("PlayerInfo/alice").ListenValue(values.Add);
        eve.Client.Reference("Message/Inbox").ListenChildAdded(s => threads.Add(s.Key));
        eve.Settle();
        Assert.False(Assert.Single(values).HasChild("Message"));

        Assert.Null(admin.SetRaw("PlayerInfo/alice/Message/Gift/g2", """{"read":false}"""));
        Assert.Null(bob.SetRaw("Message/Inbox/alicebob/l2", """{"idMessage":"bob","message":"hello"}"""));
        Assert.Null(bob.SetRaw("Message/Inbox/bobeve/l1", """{"idMessage":"bob","message":"hi eve"}"""));
        Assert.Null(admin.Set("PlayerInfo/alice/lastOnline", "later"));
        eve.Settle();
        // Two values are the initial one and the lastOnline change; the new gift g2 must not even
        // cause an event with an unchanged snapshot.
        Assert.Equal(2, values.Count);
        Assert.Equal("later", values[1].Child("lastOnline").Value);
        Assert.False(values[1].HasChild("Message"));
        // The thread alicebob existed before and also gained a line, yet only the thread eve takes
        // part in reaches her.
        Assert.Equal(["bobeve"], threads);
    }
}
