using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Database;

namespace Fivefold.Services.Tests.Backend;

/// <summary>The report counter and a gift's claimed mark, written by server functions into the database alone.</summary>
public sealed class PlayerNodesTests : IDisposable
{
    private readonly BackendTestBed bed = new();
    private readonly DatabaseHost database = new(new DatabaseHostOptions(), new DevelopmentTokenVerifier());

    public PlayerNodesTests() => bed.Host.PlayerNodes = new DatabasePlayerNodes(database);

    public void Dispose()
    {
        database.Dispose();
        bed.Dispose();
    }

    [Fact]
    public void Every_report_raises_the_reported_players_counter_by_one()
    {
        var (reporter, _) = bed.Guest();
        var (other, _) = bed.Guest();
        var (_, reporteeId) = bed.Guest();
        bed.Ok((ok, err) => reporter.ReportPlayer(reporteeId, "afk", ok, err));
        bed.Ok((ok, err) => other.ReportPlayer(reporteeId, "afk", ok, err));
        Assert.Equal(2L, database.ReadAsServer("PlayerInfo", reporteeId, "Reported")!.GetValue<long>());
    }

    [Fact]
    public void A_gift_paid_is_marked_claimed_in_the_same_call_and_pays_once()
    {
        var (client, id) = bed.Guest();
        database.UpdateAsServer(["PlayerInfo", id, "Message", "Gift", "20261201"],
            _ => JsonNode.Parse("""{"read":false,"claimed":false,"deleted":false,"type":5,"coin":10}"""));
        int gold = bed.Balance(id, "GO");
        // A refused claim marks nothing; a new account's first daily gift waits for its next day.
        Assert.Equal(BackendErrorCode.AlreadyClaimed, bed.FunctionRefused(client, "ClaimGift", new JsonObject { ["key"] = "20261201" }));
        Assert.False(database.ReadAsServer("PlayerInfo", id, "Message", "Gift", "20261201")!["claimed"]!.GetValue<bool>());
        bed.Clock.Advance(TimeSpan.FromHours(12));
        bed.Function(client, "ClaimGift", new JsonObject { ["key"] = "20261201" });
        var gift = database.ReadAsServer("PlayerInfo", id, "Message", "Gift", "20261201")!;
        Assert.True(gift["claimed"]!.GetValue<bool>());
        Assert.True(gift["read"]!.GetValue<bool>());
        int paid = bed.Balance(id, "GO");
        Assert.True(paid > gold);
        Assert.Equal(BackendErrorCode.AlreadyClaimed, bed.FunctionRefused(client, "ClaimGift", new JsonObject { ["key"] = "20261201" }));
        Assert.Equal(paid, bed.Balance(id, "GO"));
        // A key the player holds no gift under marks nothing.
        Assert.False(new DatabasePlayerNodes(database).MarkGiftClaimed(id, "nothing"));
        Assert.Null(database.ReadAsServer("PlayerInfo", id, "Message", "Gift", "nothing"));
    }
}
