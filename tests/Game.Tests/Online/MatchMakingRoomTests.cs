/*
 * Checks how a matchmaking search picks, claims and shares relay rooms. The first tests call
 * MatchMakingManager's choice and claim logic directly on hand-built room lists. The later ones
 * run whole searches against a ServerRoomRig: Search or the match menu's button starts a player,
 * and Run moves the rig's clock, the relay and the frame loop on together. The assertions then
 * read the relay room, the player's ready property and the rig's server rooms. A search changes
 * static state, so Dispose puts that back after every test.
 */
using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

public sealed class MatchMakingRoomTests : FoundationTest
{
    /// <summary>
    /// Builds a listed room. A null counter leaves its key out altogether, which is not the same as
    /// a counter of 0, a team without free seats; ghs is likewise absent unless true.
    /// </summary>
    private static RoomInfo Room(string name, int max, int count, int type, int mode, int? t0r, int? t1r, bool ghs = false)
    {
        var props = new Dictionary<string, object?> { ["typ"] = type, ["mode"] = mode };
        if (t0r is { } a)
        {
            props["t0r"] = a;
        }

        if (t1r is { } b)
        {
            props["t1r"] = b;
        }

        if (ghs)
        {
            props["ghs"] = true;
        }

        return new RoomInfo(name, max, count, false, true, props);
    }

    /// <summary>
    /// One occupant, four places and no properties: the shape the choice tests expect to be claimed
    /// when no listed match fits.
    /// </summary>
    private static readonly RoomInfo Fresh = new("fresh", 4, 1, false, true, new());

    /// <summary>The room's match network, the game data and the team size are class-wide: later tests start from nothing.</summary>
    public override void Dispose()
    {
        (MatchNetwork.Client as IDisposable)?.Dispose();
        // Cleared as well as disposed, because the static reference would otherwise hand a
        // disposed client to the next test.
        MatchNetwork.Client = null;
        BattleGameData.Unload();
        // A one-a-side search leaves 1 here, which would shrink the teams of any later test that
        // relies on five.
        InGameDataCenter.maxPlayerPerTeam = 5;
        base.Dispose();
    }

    private static MatchMakingManager NewManager() => new GameObject("Matchmaker").AddComponent<MatchMakingManager>();

    [Fact]
    public void A_search_against_a_computer_opponent_seeks_rooms_of_two_and_claims_with_its_counters()
    {
        // One player and the server client's own place make two; the computer opponent takes no
        // place in the relay room.
        Assert.Equal(2, MatchMakingManager.CapacityFor(0, GameMode.OneVsOne));
        var claim = MatchMakingManager.PrepareClaim(0, GameMode.OneVsOne, 1, computerFaction: 3, computerDifficulty: 2);
        // Both seat counters are 0: the player and the computer fill the two sides, so no other
        // search finds a seat here.
        Assert.Equal((2, 0, 0), (claim.Capacity, (int)claim.Properties["t0r"]!, (int)claim.Properties["t1r"]!));
        Assert.Equal(ServerRoomProtocol.MatchPlayerTtl, claim.PlayerTtl);
        // The computer seats travel as one string property with parallel arrays. Position 5 is the
        // first seat of the second team, and faction 3 and difficulty 2 stand at the same index.
        var computers = ChangeAiCustom.Parse(claim.Properties[RoomPropsKeys.changeAi] as string)!;
        Assert.Equal([5], computers.position);
        Assert.Equal([3], computers.type);
        Assert.Equal([2], computers.difficult);
        // Read gives null for a request it rejects, so this round trip shows that the claim is one
        // the server client's protocol accepts.
        Assert.NotNull(ServerRoomProtocol.Read(ServerRoomProtocol.Request(claim), out _));
    }

    [Fact]
    public void A_claim_of_a_room_that_already_has_counters_keeps_its_team_0_count_and_takes_the_party_from_team_1()
    {
        // The party of 2 comes off the room's own team 1 counter, 3 - 2 = 1. Team 0's counter is
        // dropped from the claim and from its lobby keys, so the room's value of 1 is not
        // overwritten.
        var fitted = MatchMakingManager.FitToRoom(MatchMakingManager.PrepareClaim(3, GameMode.ThreeVsThree, 2),
            new Dictionary<string, object?> { ["t0r"] = 1, ["t1r"] = 3 }, 2);
        Assert.False(fitted.Properties.ContainsKey("t0r"));
        Assert.Equal(1, fitted.Properties["t1r"]);
        Assert.DoesNotContain("t0r", fitted.LobbyKeys);
    }

    [Theory]
    [InlineData(1, 3, "seats")]     // team 1 has three seats for a party of two
    [InlineData(1, 1, "fresh")]     // neither team has two
    public void A_ranked_three_a_side_search_takes_a_room_with_seats_for_the_party_in_one_team(int t0r, int t1r, string chosen)
    {
        var manager = NewManager();
        // Seven places are three a side plus the server client's. The party is never split: with
        // counters 1 and 3 it fits team 1, while with 1 and 1 there are two free seats but no team
        // with both, so the fresh room is taken.
        var choice = manager.ChooseRoom([Room("seats", 7, 3, 3, 1, t0r, t1r), Fresh], matchType: 3, GameMode.ThreeVsThree, party: 2);
        Assert.Equal((chosen, chosen == "fresh"), choice);
    }

    [Fact]
    public void Started_rooms_and_rooms_of_another_kind_are_passed_over_and_without_a_fresh_room_there_is_no_server()
    {
        var manager = NewManager();
        // Each room fails for a different reason against a ranked three-a-side search: the first
        // has started, the second has eleven places and mode 2, the third is type 2 instead of 3.
        RoomInfo[] rooms = [Room("started", 7, 3, 3, 1, 3, 3, ghs: true), Room("other size", 11, 3, 3, 2, 5, 5), Room("normal", 7, 3, 2, 1, 3, 3)];
        Assert.Null(manager.ChooseRoom(rooms, 3, GameMode.ThreeVsThree, 1));

        // Shaped exactly like the fresh room, so its name is the one thing that sets it apart. The
        // switch makes it win although it is listed second.
        var debug = new RoomInfo("Debug-7", 4, 1, false, true, new());
        Assert.Equal(("fresh", true), manager.ChooseRoom([Fresh, debug], 3, GameMode.ThreeVsThree, 1));
        manager.UseDebugMode(true);
        Assert.Equal(("Debug-7", true), manager.ChooseRoom([Fresh, debug], 3, GameMode.ThreeVsThree, 1));
    }

    // ---- the search against a real server client ----

    private sealed class Searcher
    {
        public required ClaimingPlayer Player;
        public required MatchMakingManager Manager;
        /// <summary>
        /// Counts the calls of the callback given to the search, so a test can tell one start from
        /// two as well as from none.
        /// </summary>
        public int BeforeStart;

        /// <summary>
        /// 1 once the player has accepted and 0 while the acceptance is open; null when there is no
        /// local player or the property is not set.
        /// </summary>
        public int? Ready => Player.Relay.LocalPlayer?.CustomProperties.GetValueOrDefault(PlayerPropsKeys.readyState) as int?;
    }

    private Searcher Search(ServerRoomRig rig, string user, int matchType, GameMode mode)
    {
        var player = rig.Player(user);
        var manager = NewManager();
        manager.Relay = player.Relay;
        var searcher = new Searcher { Player = player, Manager = manager };
        // The relay is assigned before this frame, so the component starts up with it in place and
        // before the search is clicked.
        Frames(1);
        manager.OnClickRankedMatch(matchType, mode, () => searcher.BeforeStart++);
        return searcher;
    }

    /// <summary>Runs the devices and the server client for <paramref name="seconds"/> of the shared clock.</summary>
    private void Run(ServerRoomRig rig, float seconds)
    {
        // Small steps let time-outs, relay messages and frames interleave as they would in play; 3
        // seconds are 12 rounds. In each round the clock moves first, then messages are delivered,
        // then the frame reacts to them.
        for (float t = 0; t < seconds; t += 0.25f)
        {
            rig.Clock.Advance(0.25f);
            rig.Settle();
            loop.Step(0.25f);
        }
    }

    [Fact]
    public void A_computer_opponent_search_claims_a_fresh_server_room_accepts_at_once_and_goes_on_with_one_player_a_team()
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var solo = Search(rig, "solo", 0, GameMode.OneVsOne);
        Run(rig, 3f);

        var room = solo.Player.Relay.CurrentRoom!;
        // The server client holds the room as its master, which is why a room for one player has
        // two places.
        Assert.True(ServerManager.IsServer(room.GetPlayer(room.MasterClientId)!.UserId));
        Assert.Equal((2, ServerRoomProtocol.MatchPlayerTtl), (room.MaxPlayers, room.PlayerTtl));
        Assert.Equal((0, 0, 0), ((int)room.CustomProperties["typ"]!, (int)room.CustomProperties["t0r"]!, (int)room.CustomProperties["t1r"]!));
        // The hero choice loads the battle on the room's map.
        Assert.Equal(0, RoomPropsKeys.Int(room.CustomProperties, RoomPropsKeys.Map));
        // The test never calls SetReady: against a computer there is nobody to wait for, so the
        // search accepts by itself.
        Assert.Equal(1, solo.Ready);
        Assert.Equal(1, solo.BeforeStart);
        Assert.Equal(1, InGameDataCenter.maxPlayerPerTeam);
        Assert.Equal(1, rig.Server.Rooms.Count(r => r.State == ServerRoomState.Claimed));

        // One player and the computer opponent the room names make a battle's two sides.
        var lobby = OnlineBattle.PrepareLobby(solo.Player.Relay);
        Assert.NotNull(lobby);
        Assert.True(lobby.lobbyFactions[5].isComputerSeat);
        Assert.Equal(solo.Player.Relay.UserId, lobby.lobbyFactions[0].ownerRelayUserId);
    }

    /// <summary>The menu's panels as the main menu builds them, its older matchmaker on <paramref name="rig"/>'s relay, and the match menu's quick-match button.</summary>
    private (ClaimingPlayer Player, MainMenuUIManager Menu, Fivefold.Engine.UI.Button Quick) MatchMenu(ServerRoomRig rig)
    {
        var player = rig.Player("solo");
        var root = new GameObject("Menu");
        var menu = root.AddComponent<MainMenuUIManager>();
        LobbyPanels.Build(root.transform, menu, new GameObject("Main").transform);
        // Building the panels is what provides the matchmaker behind Ins, so the relay can be
        // attached only after that, and before the frame that starts the components.
        MatchMakingManager.Ins!.Relay = player.Relay;
        Frames(1);
        // Inactive objects are searched too, since the button may sit on a panel that is not
        // shown. Single fails the test if the name is missing or occurs twice.
        var quick = root.GetComponentsInChildren<Fivefold.Engine.UI.Button>(includeInactive: true).Single(b => b.gameObject.name == "QuickMatch");
        return (player, menu, quick);
    }

    /// <summary>
    /// Mode 1 leaves the caption empty and mode 2 names a ranked match; two players in all give one
    /// a side in both.
    /// </summary>
    [Theory]
    [InlineData(1, "", "1 VS 1")]
    [InlineData(2, "Rank Match", "1 VS 1")]
    public void The_match_menus_quick_match_shows_the_claimed_rooms_map_and_sides_on_the_find_match_panel(int modeBattle, string mode, string versus)
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var (player, menu, quick) = MatchMenu(rig);
        (menu.modeBattle, menu.maxPlayer, menu.mapPlayer) = (modeBattle, 2, 2);

        quick.onClick.Invoke();
        Run(rig, 3f);

        // The panel opened before the search had a room; the room it claimed names the map and the match.
        Assert.NotNull(player.Relay.CurrentRoom);
        // Name and colour are both looked up with map index 2, the map the menu asked for.
        Assert.Equal((MainMenuUIManager.MapNames[2], MainMenuUIManager.MapColors[2]), (menu.minimapNameTxt!.text, menu.minimapVersus!.color));
        Assert.Equal((mode, versus), (menu.findMatchModeTxt!.text, menu.findMatchVersusTxt!.text));
    }

    [Fact]
    public void A_computer_match_after_a_cancelled_ranked_search_does_not_keep_the_ranked_caption()
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var (player, menu, quick) = MatchMenu(rig);
        menu.modeBattle = 2;
        quick.onClick.Invoke();
        Run(rig, 3f);
        // Proves that the ranked caption was really written; without this the empty caption at the
        // end could pass without any reset.
        Assert.Equal("Rank Match", menu.findMatchModeTxt!.text);

        menu.OnBtnCancelFindMatchClicked();
        // Gives the leave time to reach the relay before the next search starts on the same
        // connection.
        Run(rig, 2f);
        menu.modeBattle = 1;
        quick.onClick.Invoke();
        Run(rig, 3f);

        // Two places, one player and the server client, show that the second search ended in a
        // computer match's room.
        Assert.Equal(2, player.Relay.CurrentRoom?.MaxPlayers);
        Assert.Equal(("", "1 VS 1"), (menu.findMatchModeTxt.text, menu.findMatchVersusTxt!.text));
    }

    [Fact]
    public void A_ranked_search_joins_the_room_another_search_claimed_and_after_the_time_out_only_the_player_who_never_accepted_leaves()
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var first = Search(rig, "first", 3, GameMode.OneVsOne);
        Run(rig, 2f);
        string claimed = first.Player.Relay.CurrentRoom!.Name;
        Assert.Equal(0, first.Ready);

        var second = Search(rig, "second", 3, GameMode.OneVsOne);
        Run(rig, 2f);
        Assert.Equal(claimed, second.Player.Relay.CurrentRoom?.Name);
        // Still one claimed room: the second search joined the first one's room and did not claim
        // another.
        Assert.Equal(1, rig.Server.Rooms.Count(r => r.State == ServerRoomState.Claimed));

        first.Manager.SetReady(1);
        // Long enough to outlast the time allowed for accepting, with one player accepted and the
        // other not.
        Run(rig, 31f);
        Assert.Null(second.Player.Relay.CurrentRoom);
        Assert.False(second.Manager.isMatchMaking);
        Assert.Equal(claimed, first.Player.Relay.CurrentRoom?.Name);
        // The player who stays loses the acceptance: ready goes back to 0 while the search goes
        // on, so the next opponent needs a new one.
        Assert.Equal(0, first.Ready);
        Assert.True(first.Manager.isMatchMaking);
        Assert.Equal(0, first.BeforeStart + second.BeforeStart);
    }

    [Fact]
    public void When_both_players_accept_both_go_on_to_faction_selection_with_the_seats_the_server_client_gave()
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var first = Search(rig, "first", 3, GameMode.OneVsOne);
        Run(rig, 2f);
        var second = Search(rig, "second", 3, GameMode.OneVsOne);
        Run(rig, 2f);
        first.Manager.SetReady(1);
        second.Manager.SetReady(1);
        Run(rig, 1f);

        Assert.Equal((1, 1), (first.BeforeStart, second.BeforeStart));
        var room = first.Player.Relay.CurrentRoom!;
        var slots = RoomPropsKeys.SlotOwners(room.CustomProperties);
        // Slots hold actor numbers. Team 0 begins at slot 0 and team 1 at slot 5, even when each
        // side has a single player.
        Assert.Equal(first.Player.Relay.LocalPlayer!.ActorNumber, slots[0]);
        Assert.Equal(second.Player.Relay.LocalPlayer!.ActorNumber, slots[5]);
    }

    [Fact]
    public void Cancelling_a_search_leaves_the_room_and_declines()
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var first = Search(rig, "first", 3, GameMode.OneVsOne);
        Run(rig, 2f);
        Assert.NotNull(first.Player.Relay.CurrentRoom);
        first.Manager.CancelMatchMacking();
        Run(rig, 2f);
        Assert.Null(first.Player.Relay.CurrentRoom);
        Assert.False(first.Manager.isMatchMaking);
        Assert.Empty(first.Manager.players);
    }

    [Fact]
    public void Without_a_qualifying_room_or_a_free_server_room_the_search_ends_once()
    {
        // An empty pool leaves the search no server room to claim.
        using var rig = new ServerRoomRig(new ServerClientOptions { PoolSize = 0 });
        rig.Settle();
        var other = rig.Player("other");
        // Another player's room without match properties, so the search has to end although the
        // relay is not empty.
        Assert.True(other.Relay.CreateRoom("busy", new RoomOptions { MaxPlayers = 4 }));
        rig.Settle();
        var lone = Search(rig, "lone", 3, GameMode.OneVsOne);
        Run(rig, 3f);
        Assert.False(lone.Manager.isMatchMaking);
        Assert.Null(lone.Player.Relay.CurrentRoom);
        // Exactly one log line: a search that ended twice or kept retrying would write more.
        Assert.Single(logs, l => l.text.Contains("Finished Matchmaking", StringComparison.Ordinal));
    }
}
