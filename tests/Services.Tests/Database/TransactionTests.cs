/*
 * Checks that a transaction reruns its change function when the node was written in the meantime,
 * and gives up after a fixed number of attempts. Two clients signed in as the same user compete
 * for one node: the change function itself makes the second client write, which places the
 * conflict exactly between read and store.
 */
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Database;

namespace Fivefold.Services.Tests.Database;

/// <summary>A transaction changes a node in one step: a writer that came in between makes it run again on the fresh value.</summary>
public sealed class TransactionTests : IDisposable
{
    private readonly DatabaseTestBed bed = new();

    public void Dispose() => bed.Dispose();

    private static (JsonNode? Stored, DatabaseError? Error) Run(TestClient client, string path, Func<JsonNode?, JsonNode?> change)
    {
        JsonNode? stored = null;
        // The value is captured before ok() reports the answer; on failure it stays null and only
        // the error is set.
        var error = client.Run((ok, fail) => client.Client.Reference(path).RunTransaction(change, value =>
        {
            stored = value;
            ok();
        }, fail));
        return (stored, error);
    }

    /// <summary>
    /// A node without a value counts as 0, so the first increment gives by itself.
    /// </summary>
    private static JsonNode? Plus(JsonNode? current, int by) => JsonValue.Create((current?.GetValue<long>() ?? 0) + by);

    [Fact]
    public void A_write_that_came_in_between_makes_the_change_run_again_on_the_fresh_value_so_neither_is_lost()
    {
        var a = bed.Connect("a");
        var other = bed.Connect("a");
        Assert.Null(a.Set("PlayerInfo/a/count", 1));
        int calls = 0;

        var (stored, error) = Run(a, "PlayerInfo/a/count", current =>
        {
            if (++calls == 1)
            {
                // This blocks until the other client's write is answered, so it lands before the
                // change returns. The first run, on 1, is thereby outdated; the second starts from
                // 10 and stores 11.
                Assert.Null(other.Set("PlayerInfo/a/count", 10));
            }

            return Plus(current, 1);
        });

        Assert.Null(error);
        Assert.Equal(2, calls);
        Assert.Equal(11L, stored!.GetValue<long>());
        Assert.Equal("11", a.Json("PlayerInfo/a/count"));
    }

    [Fact]
    public void A_change_that_keeps_the_value_writes_nothing_and_a_refused_one_stores_nothing()
    {
        var a = bed.Connect("a");
        Assert.Null(a.Set("PlayerInfo/a/count", 3));
        int events = 0;
        a.Client.Reference("PlayerInfo/a/count").ListenValue(_ => events++);
        a.PumpUntil(() => events == 1);

        var (stored, error) = Run(a, "PlayerInfo/a/count", current => current);
        Assert.Null(error);
        Assert.Equal(3L, stored!.GetValue<long>());
        a.Settle();
        // Still only the initial event: returning the current value succeeds without causing a
        // change that listeners hear.
        Assert.Equal(1, events);

        var b = bed.Connect("b");
        Assert.Equal(DatabaseErrorCode.PermissionDenied, Run(b, "PlayerInfo/a/count", current => Plus(current, 1)).Error!.Code);
        Assert.Equal("3", a.Json("PlayerInfo/a/count"));
    }

    [Fact]
    public void A_node_that_keeps_changing_under_the_transaction_ends_it_with_a_conflict()
    {
        var a = bed.Connect("a");
        var other = bed.Connect("a");
        int calls = 0;

        var (_, error) = Run(a, "PlayerInfo/a/count", current =>
        {
            // Each attempt writes a different number first (101, 102 and so on), so no attempt can
            // find the node as it read it.
            Assert.Null(other.Set("PlayerInfo/a/count", 100 + ++calls));
            return Plus(current, 1);
        });

        Assert.Equal(DatabaseErrorCode.Conflict, error!.Code);
        Assert.Equal(DatabaseReference.TransactionAttempts, calls);
        // The node holds the other client's last write, which shows that none of the transaction's
        // own results was stored.
        Assert.Equal((100 + calls).ToString(System.Globalization.CultureInfo.InvariantCulture), a.Json("PlayerInfo/a/count"));
    }
}
