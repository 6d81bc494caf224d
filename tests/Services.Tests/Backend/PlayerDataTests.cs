/*
 * Tests the key and value data stored for each player: what owners, other players and the server
 * may read, write and remove. Each test signs in guests on its own test bed, writes through a
 * client or server API, then reads back through the API whose view matters. The data a new account
 * starts with is checked too, because the tests on public reading and on protected keys lean on
 * it.
 */
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Tests.Backend;

public sealed class PlayerDataTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each test case, so accounts and
    /// data do not carry over from one to the next. Dispose then releases the bed.
    /// </summary>
    private readonly BackendTestBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void OwnKeysReadBackAndOthersSeeOnlyPublicKeys()
    {
        var (owner, ownerId) = bed.Guest();
        bed.Ok((ok, err) => owner.UpdateUserData(new Dictionary<string, string> { ["skin"] = "[1,2]", ["setting"] = "{}" },
            UserDataPermission.Public, null, ok, err));
        bed.Ok((ok, err) => owner.UpdateUserData(new Dictionary<string, string> { ["data"] = "secret" }, UserDataPermission.Private,
            null, ok, err));

        // The key "absent" was never stored. It is left out of the answer and causes neither an
        // error nor an empty record.
        var mine = bed.Ok<Dictionary<string, UserDataRecord>>((ok, err) => owner.GetUserData(["skin", "data", "absent"], null, ok, err));
        // Keys are sorted before the comparison, so the test does not depend on the order in which
        // the dictionary returns them.
        Assert.Equal(["data", "skin"], mine.Keys.Order());
        Assert.Equal(UserDataPermission.Private, mine["data"].Permission);

        var (stranger, _) = bed.Guest();
        // A null key list asks for everything the caller may see, here of the player named by
        // ownerId. MatchProfile shows up although this test never wrote it, because it belongs to
        // an account's first data and is public.
        var seen = bed.Ok<Dictionary<string, UserDataRecord>>((ok, err) => stranger.GetUserData(null, ownerId, ok, err));
        Assert.Contains("skin", seen.Keys);
        Assert.DoesNotContain("data", seen.Keys);
        Assert.Contains("MatchProfile", seen.Keys);

        // An empty dictionary writes nothing; the key list after the permission names what to
        // remove.
        bed.Ok((ok, err) => owner.UpdateUserData(new Dictionary<string, string>(), UserDataPermission.Public, ["skin"], ok, err));
        var after = bed.Ok<Dictionary<string, UserDataRecord>>((ok, err) => owner.GetUserData(["skin"], null, ok, err));
        Assert.Empty(after);
    }

    [Fact]
    public void NewAccountsStartWithTheHostsProgressKeys()
    {
        var (client, _) = bed.Guest();
        var data = bed.Ok<Dictionary<string, UserDataRecord>>((ok, err) => client.GetUserData(null, null, ok, err));
        Assert.Equal("{\"Items\":[]}", data["Achievement"].Value);
        Assert.Equal("0", data["mvpDone"].Value);
        Assert.Contains("\"totalMatch\":0", data["MatchProfile"].Value);
        Assert.Equal("", data["dateExp"].Value);
        // The rest of a new account's first data: no guild, no booster, 31 zero counters, the MVP
        // chests in some order of all five, and the daily gift counted from the start of the day.
        Assert.Equal(("", "", ""), (data["Clan"].Value, data["ClanId"].Value, data["datePoint"].Value));
        var counters = System.Text.Json.Nodes.JsonNode.Parse(data["MatchProfile"].Value)!.AsObject();
        Assert.Equal(31, counters.Count);
        Assert.All(counters, c => Assert.Equal(0, c.Value!.GetValue<int>()));
        // Sorting lets the test pass for whatever order was drawn, while a missing or repeated
        // chest number still fails it.
        var order = System.Text.Json.Nodes.JsonNode.Parse(data["mvpPro"].Value)!["Items"]!.AsArray().Select(i => i!.GetValue<int>());
        Assert.Equal([0, 1, 2, 3, 4], order.Order());
        // AdjustToUniversal keeps the parsed time in UTC. Without it a value with an offset would
        // become local time, and the midnight check would depend on the machine's time zone.
        var gift = DateTime.Parse(data["dailyGift"].Value, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.Equal(TimeSpan.Zero, gift.TimeOfDay);
    }

    [Theory]
    [InlineData("dailyGift")]
    [InlineData("MatchProfile")]
    [InlineData("Achievement")]
    [InlineData("datePoint")]
    public void ClientsCannotWriteServerKeys(string key)
    {
        var (client, _) = bed.Guest();
        // Writing and removing are tried separately, since a key protected against one alone could
        // still be lost or replaced through the other.
        var write = bed.Fails((ok, err) => client.UpdateUserData(new Dictionary<string, string> { [key] = "x" }, UserDataPermission.Public,
            null, ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthorized, write.Code);
        var remove = bed.Fails((ok, err) => client.UpdateUserData(new Dictionary<string, string>(), UserDataPermission.Public, [key], ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthorized, remove.Code);
    }

    [Fact]
    public void ServerWritesAnotherPlayersDataAndReadOnlyData()
    {
        var (client, id) = bed.Guest();
        var server = bed.NewServer();
        bed.Ok((ok, err) => server.UpdateUserData(id, new Dictionary<string, string> { ["isAi"] = "13" }, UserDataPermission.Private,
            null, ok, err));
        bed.Ok((ok, err) => server.UpdateUserReadOnlyData(id, new Dictionary<string, string> { ["DataPlayer"] = "{}" },
            UserDataPermission.Public, null, ok, err));
        var readOnly = bed.Ok<Dictionary<string, UserDataRecord>>((ok, err) => client.GetUserReadOnlyData(null, ok, err));
        Assert.Equal("{}", readOnly["DataPlayer"].Value);
        // The server reads the private "isAi" and the starting "MatchProfile" in one call, so both
        // records must come back whatever their permission.
        var both = bed.Ok<Dictionary<string, UserDataRecord>>((ok, err) => server.GetUserData(id, ["isAi", "MatchProfile"], ok, err));
        Assert.Equal(2, both.Count);

        var missing = bed.Fails<Dictionary<string, UserDataRecord>>((ok, err) => server.GetUserData("FFFFFFFFFFFFFFFF", null, ok, err));
        Assert.Equal((int)BackendErrorCode.AccountNotFound, missing.Code);
    }

    [Fact]
    public void MalformedInputNamesTheField()
    {
        var (client, _) = bed.Guest();
        // A key of 65 characters is refused. The error files it under "data", the argument that
        // held the key, and the printed report has to carry the same field name.
        var tooLong = bed.Fails((ok, err) => client.UpdateUserData(new Dictionary<string, string> { [new string('k', 65)] = "v" },
            UserDataPermission.Public, null, ok, err));
        Assert.Equal((int)BackendErrorCode.InvalidParams, tooLong.Code);
        Assert.Contains("data", tooLong.ErrorDetails!.Keys);
        Assert.Contains("data: ", tooLong.GenerateErrorReport());
    }
}
