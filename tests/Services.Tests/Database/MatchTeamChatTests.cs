using Fivefold.Services.Client.Database;
using Fivefold.Services.Host.Database;

namespace Fivefold.Services.Tests.Database;

/// <summary>
/// A match's team chat is its team's alone: the dedicated server client writes who plays in
/// which team, and a raw client of the other team neither reads nor writes the team's channel,
/// however it asks.
/// </summary>
public sealed class MatchTeamChatTests : IDisposable
{
    private const string Room = "room7";
    private static readonly string TeamZero = MatchTeamChannel.Name(Room, 0);
    private readonly DatabaseTestBed bed = new();
    private readonly TestClient server, ada, cal, bo;

    public MatchTeamChatTests()
    {
        server = bed.Connect(HmacDatabaseTokens.RoomHostId);
        ada = bed.Connect("ada");
        cal = bed.Connect("cal");
        bo = bed.Connect("bo");
        Assert.Null(server.Set(MatchTeamChannel.TeamListRoot + "/" + Room, new Dictionary<string, object?> { ["ada"] = 0, ["cal"] = 0, ["bo"] = 1 }));
    }

    public void Dispose() => bed.Dispose();

    private static Dictionary<string, object?> Line(string sender, string message) => new() { ["senderID"] = sender, ["message"] = message, ["matchSender"] = "0|1" };

    private static DatabaseError? Push(TestClient client, string channel, Dictionary<string, object?> line) =>
        client.Run((ok, fail) => client.Client.Reference("GameplayChat/" + channel).Push().SetValue(line, ok, fail));

    [Fact]
    public void A_player_of_the_other_team_hears_reads_and_writes_nothing_of_a_team_channel()
    {
        var heardByBo = new List<string?>();
        var heardByCal = new List<string?>();
        DatabaseError? refusedListen = null;
        bo.Client.Reference("GameplayChat/" + TeamZero).ListenChildAdded(s => heardByBo.Add(s.Child("message").Value as string), e => refusedListen = e);
        bo.Client.Reference("GameplayChat").ListenChildAdded(s => heardByBo.Add(s.Key));
        cal.Client.Reference("GameplayChat/" + TeamZero).ListenChildAdded(s => heardByCal.Add(s.Child("message").Value as string));
        bo.Settle();
        cal.Settle();

        Assert.Null(Push(ada, TeamZero, Line("ada", "flank left")));
        cal.PumpUntil(() => heardByCal.Count == 1, "the teammate's line");
        bo.Settle();
        Assert.Equal("flank left", heardByCal[0]);
        // The root listener hears of the channel, but the line inside it is left out.
        Assert.DoesNotContain("flank left", heardByBo);
        Assert.Null(refusedListen);
        Assert.False(bo.Get("GameplayChat/" + TeamZero).HasChildren);
        Assert.False(bo.Get("GameplayChat").Child(TeamZero).HasChildren);
        Assert.True(cal.Get("GameplayChat/" + TeamZero).HasChildren);

        // Writing into it: not even with his own id on the line.
        Assert.Equal(DatabaseErrorCode.PermissionDenied, Push(bo, TeamZero, Line("bo", "we surrender"))!.Code);
        // His own team's channel and the channel to everybody take him.
        Assert.Null(Push(bo, MatchTeamChannel.Name(Room, 1), Line("bo", "hold")));
        Assert.Null(Push(bo, Room, Line("bo", "gg")));
        Assert.True(ada.Get("GameplayChat/" + Room).HasChildren);
        Assert.False(ada.Get("GameplayChat/" + MatchTeamChannel.Name(Room, 1)).HasChildren);
    }

    [Theory]
    [InlineData("bo", "GameplayTeam/room7", """{"ada":0,"cal":0,"bo":0}""")]
    [InlineData("bo", "GameplayTeam/room7/bo", "0")]
    [InlineData("bo", "GameplayTeam/room7", "null")]
    [InlineData("ada", "GameplayTeam/room7/ada", "null")]
    [InlineData("bo", "GameplayTeam/room8", """{"bo":0,"ada":1}""")]
    [InlineData("bo", "GameplayTeam/room8", """{"ada":0}""")]
    [InlineData("bo", "GameplayTeam/room8", """{"bo":"zero"}""")]
    public void A_player_cannot_write_himself_into_another_team_or_anyone_into_a_list(string who, string path, string json)
    {
        var client = who == "bo" ? bo : ada;
        Assert.Equal(DatabaseErrorCode.PermissionDenied, client.SetRaw(path, json)!.Code);
    }

    [Fact]
    public void A_player_alone_enters_an_unwritten_list_once_and_the_server_list_replaces_an_early_entry()
    {
        // A match nobody else plays in: its player enters himself, and nobody joins him.
        Assert.Null(ada.SetRaw("GameplayTeam/solo1", """{"ada":1}"""));
        Assert.Null(Push(ada, MatchTeamChannel.Name("solo1", 1), Line("ada", "note to self")));
        Assert.Equal(DatabaseErrorCode.PermissionDenied, bo.SetRaw("GameplayTeam/solo1/bo", "1")!.Code);
        Assert.Equal(DatabaseErrorCode.PermissionDenied, bo.SetRaw("GameplayTeam/solo1", "null")!.Code);
        Assert.False(bo.Get("GameplayChat/" + MatchTeamChannel.Name("solo1", 1)).HasChildren);
        Assert.Null(ada.SetRaw("GameplayTeam/solo1", "null"));

        // An attacker who entered himself in a server room's list before the server wrote it
        // stops hearing the team as soon as the server's list stands.
        var heard = new List<string?>();
        Assert.Null(bo.SetRaw("GameplayTeam/room9", """{"bo":0}"""));
        bo.Client.Reference("GameplayChat/" + MatchTeamChannel.Name("room9", 0)).ListenChildAdded(s => heard.Add(s.Child("message").Value as string));
        bo.Settle();
        Assert.Null(server.Set("GameplayTeam/room9", new Dictionary<string, object?> { ["ada"] = 0, ["bo"] = 1 }));
        Assert.Null(Push(ada, MatchTeamChannel.Name("room9", 0), Line("ada", "push mid")));
        bo.Settle();
        Assert.Empty(heard);
    }
}
