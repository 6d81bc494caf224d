using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Tests.Backend;

public sealed class AchievementSaveTests : IDisposable
{
    private readonly BackendTestBed bed = new();

    public void Dispose() => bed.Dispose();

    private static JsonObject Ids(params string[] ids) => new() { ["ids"] = new JsonArray(ids.Select(id => (JsonNode?)id).ToArray()) };

    private List<string> Stored(BackendClient client) =>
        PlayerIds(bed.Ok<Dictionary<string, UserDataRecord>>((ok, err) => client.GetUserData(["Achievement"], null, ok, err))["Achievement"].Value);

    private static List<string> PlayerIds(string text) => JsonNode.Parse(text)!["Items"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();

    [Fact]
    public void A_saved_list_keeps_only_what_the_players_matches_earned_and_everything_already_held()
    {
        var (client, id) = bed.Guest();
        var server = bed.NewServer();
        // The air battle won once, twelve damage spells cast: "acv_1" (air superiority) is earned,
        // "acv_2" (twenty damage spells) is not.
        bed.Ok((ok, err) => server.UpdateUserData(id, new Dictionary<string, string>
        {
            ["MatchProfile"] = "{\"totalMatch\":2,\"airSuperiority\":1,\"dmgSpellCasted\":12}",
            ["Achievement"] = "{\"Items\":[\"acv_9\"]}",
        }, UserDataPermission.Public, null, ok, err));

        bed.Function(client, "SaveAchievement", Ids("acv_2", "acv_1", "made-up", "acv_1"));
        // In the order given, twice where given twice; the held one the list left out stays at the end.
        Assert.Equal(["acv_1", "acv_1", "acv_9"], Stored(client));

        // Another player's list is the server's to write.
        var (_, otherId) = bed.Guest();
        Assert.Equal(BackendErrorCode.NotAuthorized,
            bed.FunctionRefused(client, "ServerSaveAchievement", new JsonObject { ["playFabId"] = otherId, ["ids"] = new JsonArray() }));
        bed.Ok<JsonNode?>((ok, err) => server.ExecuteFunction("ServerSaveAchievement",
            new JsonObject { ["playFabId"] = id, ["ids"] = new JsonArray("acv_9") }, ok, err));
        Assert.Equal(["acv_9", "acv_1", "acv_1"], Stored(client));
        Assert.Equal(BackendErrorCode.InvalidParams, bed.FunctionRefused(client, "SaveAchievement", Ids(Enumerable.Repeat("acv_1", 1000).ToArray())));
    }
}
