/*
 * Checks what MainMenuUIManager.AnnounceFactionSelection does with a room and without one. Online,
 * a recording view on the player's own seat captures the calls sent to the others and their order.
 * Offline, the same call writes the team size and the second seat's faction into shared state. The
 * lobby is found without being passed in, so both tests destroy theirs at the end.
 */
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Online;

/// <summary>What the select-faction panel tells the others, or sets up offline, as it opens.</summary>
public sealed class FactionSelectionStartTests
{
    [Fact]
    public void Online_the_own_slot_sends_its_faction_not_ready_and_then_announces_its_arrival_to_all()
    {
        // The room's local user id equals the id of the player put into the seat below, which
        // makes that seat the player's own.
        using var scope = new EngineLoopScope(new EchoRoom { LocalUserId = "relay-2" });
        var lobby = new GameObject("Lobby").AddComponent<NetworkLobbyManager_Photon>();
        var seat = new GameObject("Seat").AddComponent<NetworkLobbyFaction_Photon>();
        var view = new TestSeatView();
        seat.View = view;
        lobby.lobbyFactions.Add(seat);
        seat.Setup(new MatchPlayer(2, "nick2", "relay-2", new Dictionary<string, object?> { ["pId"] = "backend-2" }), 6, 1);
        seat.factionTypeID = 3;
        // Drops whatever the setup sent, so the assertions see the announcement's calls alone.
        view.Calls.Clear();

        MainMenuUIManager.AnnounceFactionSelection();

        Assert.Equal(["UpdateFactionInfo_RPC", "OnFactionTypeReadyClicked_RPC"], view.Calls.Select(c => c.Method));
        Assert.Equal(3, view.Calls[0].Args[1]);
        // The last argument is the ready flag: the faction goes out as not ready, although the
        // seat itself ends up marked ready by the second call.
        Assert.Equal(false, view.Calls[0].Args[^1]);
        Assert.True(seat.isSelectFactionReady);
        GameObject.DestroyImmediate(lobby.gameObject);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(6, 3)]
    [InlineData(5, 2)]
    public void Offline_the_teams_are_half_the_lobby_rounded_down_and_the_second_seat_is_faction_one(int seats, int perTeam)
    {
        using var scope = new EngineLoopScope(null);
        var lobby = new GameObject("Lobby").AddComponent<LobbyManager>();
        lobby.LobbyFactions = Enumerable.Range(0, seats).Select(i => new LobbyFaction { factionName = "L" + i }).ToList();
        // No case expects 9, so a passing test shows that the call wrote the value; five seats,
        // for example, give 5 / 2 = 2.
        InGameDataCenter.maxPlayerPerTeam = 9;

        MainMenuUIManager.AnnounceFactionSelection();

        Assert.Equal(perTeam, InGameDataCenter.maxPlayerPerTeam);
        Assert.Equal(1, lobby.LobbyFactions[1].factionTypeID);
        Assert.Equal(0, lobby.LobbyFactions[0].factionTypeID);
        // A lobby left standing would hand its seats to the next battle built here.
        GameObject.DestroyImmediate(lobby.gameObject);
    }
}
