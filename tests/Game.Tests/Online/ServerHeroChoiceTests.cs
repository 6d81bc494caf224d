using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

/// <summary>The server client decides the room's hero picks and puts the hero choice's deadline into the room.</summary>
public sealed class ServerHeroChoiceTests
{
    /// <summary>A player's ten seat views, as the menus hold them; the grants they hear, by seat.</summary>
    private sealed class Seats
    {
        public Seats(ClaimingPlayer player)
        {
            Views = Enumerable.Range(0, ServerRoomProtocol.SlotCount).Select(slot =>
            {
                var view = new NetworkView(player.Relay, LobbySeats.ViewId(slot));
                view.AddRpcTarget(new Probe(slot, Grants));
                return view;
            }).ToArray();
        }

        public NetworkView[] Views { get; }

        public List<string> Grants { get; } = new();
    }

    private sealed class Probe(int slot, List<string> grants)
    {
        [RemoteCall]
        private void OnSelectHeroAllowed(int team, int position, int heroId, MessageInfo info) =>
            grants.Add($"seat {slot}: {team}/{position}/{heroId} from {info.Sender?.ActorNumber}");
    }

    /// <summary>Three players in a room against computers: one team of three, with the server client.</summary>
    private static (ServerRoomRig Rig, ServerRoomHost Host, ClaimingPlayer[] Players) ComputerRoom(int joined = 3)
    {
        var rig = new ServerRoomRig();
        rig.Settle();
        var host = rig.FreeRoom();
        var players = new[] { "ada", "bruno", "carl" }.Take(joined).Select(rig.Player).ToArray();
        Assert.True(players[0].Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        players[0].Claim(ServerRoomProtocol.Request(AIRoomManager.ClaimFor(4, 0, (int)MatchType.AI, "Den", 1)));
        rig.Settle();
        Assert.True(players[0].Accepted);
        foreach (var player in players.Skip(1))
        {
            Assert.True(player.Relay.JoinRoom(host.RoomName!));
        }
        rig.Settle();
        return (rig, host, players);
    }

    private static int SlotOf(ServerRoomHost host, ClaimingPlayer player) => host.SlotOf(player.Relay.LocalPlayer!.ActorNumber);

    private static void Ask(ClaimingPlayer player, Seats seats, int slot, int heroId) =>
        seats.Views[slot].RPC("SelectHero", RpcTarget.MasterClient, heroId);

    [Fact]
    public void A_pick_is_granted_to_all_on_the_pickers_seat_unless_it_is_held_by_the_team_or_not_offered()
    {
        var (rig, host, players) = ComputerRoom();
        using var _ = rig;
        var (ada, bruno) = (players[0], players[1]);
        var adaSeats = new Seats(ada);
        var brunoSeats = new Seats(bruno);
        int adaSlot = SlotOf(host, ada), brunoSlot = SlotOf(host, bruno);
        int server = host.Relay.LocalPlayer!.ActorNumber;
        int[] offered = PilihHeroManager.OfferedHeroes;
        string Grant(int slot, int hero) => $"seat {slot}: 0/{ServerHeroChoice.PositionInTeam(slot, 3)}/{hero} from {server}";

        Ask(ada, adaSeats, adaSlot, offered[2]);
        Ask(ada, adaSeats, adaSlot, offered[2]);
        // A team-mate's hero and a hero the screen does not offer are refused.
        Ask(bruno, brunoSeats, brunoSlot, offered[2]);
        Ask(bruno, brunoSeats, brunoSlot, 999);
        Ask(bruno, brunoSeats, brunoSlot, offered[3]);
        // Asked on another player's seat, the grant still goes on the asker's own seat.
        Ask(bruno, brunoSeats, adaSlot, offered[4]);
        rig.Settle();

        string[] expected = [Grant(adaSlot, offered[2]), Grant(brunoSlot, offered[3]), Grant(brunoSlot, offered[4])];
        Assert.Equal(expected, adaSeats.Grants);
        Assert.Equal(expected, brunoSeats.Grants);
        // Once bruno let it go, his former hero is free for the team again.
        Ask(ada, adaSeats, adaSlot, offered[3]);
        rig.Settle();
        Assert.Equal(Grant(adaSlot, offered[3]), adaSeats.Grants[^1]);
    }

    [Fact]
    public void The_deadline_goes_into_the_room_once_when_a_player_of_the_full_room_opens_the_screen()
    {
        var (rig, host, players) = ComputerRoom(joined: 2);
        using var _ = rig;
        var room = host.Relay.CurrentRoom!;
        void OpenScreen(ClaimingPlayer player) =>
            player.Relay.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.SelectedHero] = PilihHeroManager.OfferedHeroes[0] });

        // Two of three players: the room is not full, so the choice cannot have begun.
        OpenScreen(players[0]);
        rig.Settle();
        Assert.False(room.CustomProperties.ContainsKey(RoomPropsKeys.StartTimeOut));

        var carl = rig.Player("carl");
        Assert.True(carl.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        double before = host.Relay.Time;
        OpenScreen(carl);
        rig.Settle();
        double deadline = Assert.IsType<double>(room.CustomProperties[RoomPropsKeys.StartTimeOut]);
        Assert.InRange(deadline - before, ServerHeroChoice.ChoiceSeconds - 1, ServerHeroChoice.ChoiceSeconds + 1);
        Assert.Equal(deadline, carl.Relay.CurrentRoom!.CustomProperties[RoomPropsKeys.StartTimeOut]);

        // Later arrivals do not move it, nor may a player write it.
        rig.Clock.Advance(5f);
        OpenScreen(players[1]);
        carl.Relay.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { [RoomPropsKeys.StartTimeOut] = 0.0 });
        rig.Settle();
        Assert.Equal(deadline, room.CustomProperties[RoomPropsKeys.StartTimeOut]);
    }
}
