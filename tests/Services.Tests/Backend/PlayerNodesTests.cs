/*
 * Tests what the backend's functions write into the database when players report each other or
 * claim a gift. The constructor links the bed's host to a database of its own, so a call made
 * through a client leaves nodes that the test then reads with ReadAsServer. Reports are checked
 * through the counter and the notices on both sides. Gifts are checked together with the GO
 * balance, because mark and payment must agree.
 */
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Database;

namespace Fivefold.Services.Tests.Backend;

/// <summary>The report counter and a gift's claimed mark, written by server functions into the database alone.</summary>
public sealed class PlayerNodesTests : IDisposable
{
    private readonly BackendTestBed bed = new();
    private readonly DatabaseHost database = new(new DatabaseHostOptions(), new DevelopmentTokenVerifier());

    /// <summary>
    /// Runs before each test, ahead of the first call to the host, so the functions write to the
    /// very database the assertions read.
    /// </summary>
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
    public void Each_report_tells_the_reported_player_and_the_reporter_and_the_third_turns_into_a_warning()
    {
        var (reportee, reporteeId) = bed.Guest();
        // The success callback of UpdateDisplayName receives a value that bed.Ok has no place for
        // here, so the lambda drops it. The name returns later in the reporter's notice.
        bed.Ok((ok, err) => reportee.UpdateDisplayName("Rowdy", _ => ok(), err));
        var reporters = Enumerable.Range(0, 3).Select(_ => bed.Guest()).ToList();
        foreach (var (reporter, _) in reporters)
        {
            bed.Ok((ok, err) => reporter.ReportPlayer(reporteeId, "afk", ok, err));
        }
        // Returns a player's report notices, or an empty array when the node does not exist, so a
        // missing list fails as a wrong count and not as a null reference.
        JsonObject[] Notices(string id) => database.ReadAsServer("PlayerInfo", id, "Message", "Report") is JsonObject list
            ? list.Select(entry => entry.Value!.AsObject()).ToArray() : [];

        var received = Notices(reporteeId);
        // Sorted because the entries' order is not relied on. Three reports give two "Reported"
        // notices and one "Warning", so the third report's notice replaces the plain one and does
        // not come on top of it.
        Assert.Equal(["Reported", "Reported", "Warning"], received.Select(n => n["title"]!.GetValue<string>()).Order(StringComparer.Ordinal).ToArray());
        Assert.Contains(received, n => n["message"]!.GetValue<string>() == "Your playing behaviour are bad 3 persons reported you");
        // For the reported player idMessage holds the reporter's id; in the reporter's own notice
        // below it holds the reported player's id.
        Assert.Equal(reporters.Select(r => r.Item2).Order(StringComparer.Ordinal), received.Select(n => n["idMessage"]!.GetValue<string>()).Order(StringComparer.Ordinal));
        foreach (var notice in received)
        {
            Assert.Equal((false, 2L), (notice["read"]!.GetValue<bool>(), notice["type"]!.GetValue<long>()));
            Assert.True(DateTime.TryParse(notice["date"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out _));
        }
        // The first reporter has exactly one notice, so the two later reports by others add
        // nothing to that list.
        var told = Assert.Single(Notices(reporters[0].Item2));
        Assert.Equal(("Reporting", "You Reported Rowdy", reporteeId), (told["title"]!.GetValue<string>(), told["message"]!.GetValue<string>(), told["idMessage"]!.GetValue<string>()));
    }

    [Fact]
    public void A_gift_paid_is_marked_claimed_in_the_same_call_and_pays_once()
    {
        var (client, id) = bed.Guest();
        // Places an unclaimed gift straight into the database. The callback ignores the node's
        // current value and returns the whole new one.
        database.UpdateAsServer(["PlayerInfo", id, "Message", "Gift", "20261201"],
            _ => JsonNode.Parse("""{"read":false,"claimed":false,"deleted":false,"type":5,"coin":10}"""));
        int gold = bed.Balance(id, "GO");
        // A refused claim marks nothing; a new account's first daily gift waits for its next day.
        Assert.Equal(BackendErrorCode.AlreadyClaimed, bed.FunctionRefused(client, "ClaimGift", new JsonObject { ["key"] = "20261201" }));
        Assert.False(database.ReadAsServer("PlayerInfo", id, "Message", "Gift", "20261201")!["claimed"]!.GetValue<bool>());
        // The bed's clock starts at noon, so twelve hours bring it to the next day and the same
        // claim now succeeds.
        bed.Clock.Advance(TimeSpan.FromHours(12));
        bed.Function(client, "ClaimGift", new JsonObject { ["key"] = "20261201" });
        var gift = database.ReadAsServer("PlayerInfo", id, "Message", "Gift", "20261201")!;
        Assert.True(gift["claimed"]!.GetValue<bool>());
        Assert.True(gift["read"]!.GetValue<bool>());
        int paid = bed.Balance(id, "GO");
        Assert.True(paid > gold);
        // The second claim must fail and also leave the balance at the amount read after the
        // first.
        Assert.Equal(BackendErrorCode.AlreadyClaimed, bed.FunctionRefused(client, "ClaimGift", new JsonObject { ["key"] = "20261201" }));
        Assert.Equal(paid, bed.Balance(id, "GO"));
        // A key the player holds no gift under marks nothing.
        Assert.False(new DatabasePlayerNodes(database).MarkGiftClaimed(id, "nothing"));
        Assert.Null(database.ReadAsServer("PlayerInfo", id, "Message", "Gift", "nothing"));
    }
}
