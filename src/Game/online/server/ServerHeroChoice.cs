using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The server client's part of a room's hero choice: it puts the choice's deadline into the room
/// once the players have reached the screen, and it decides every pick. A player asks on its own
/// seat's relay view; the pick is announced to the room (kept for late joiners) unless the player
/// holds that hero already or a team-mate does, or the screen does not offer it.
/// </summary>
public sealed class ServerHeroChoice : IDisposable
{
    /// <summary>How long the players choose, from the first player's arrival on the screen.</summary>
    public const double ChoiceSeconds = 30;

    private readonly RelayClient relay;
    private readonly Func<int, int> slotOf;
    private readonly Func<bool> roomReady;
    private readonly Action<string> log;
    private readonly NetworkView[] views;
    private readonly int[,] picks;

    /// <param name="slotOf">The seat the server client gave an actor, or −1.</param>
    /// <param name="roomReady">Whether the room holds every player it needs and its battle has not started.</param>
    public ServerHeroChoice(RelayClient relay, int playersPerTeam, Func<int, int> slotOf, Func<bool> roomReady, Action<string> log)
    {
        this.relay = relay ?? throw new ArgumentNullException(nameof(relay));
        this.slotOf = slotOf;
        this.roomReady = roomReady;
        this.log = log;
        PlayersPerTeam = Math.Clamp(playersPerTeam, 1, NetworkLobbyFaction_Photon.SeatsPerTeam);
        picks = new int[2, PlayersPerTeam];
        for (int team = 0; team < 2; team++)
        {
            for (int p = 0; p < PlayersPerTeam; p++)
            {
                picks[team, p] = -1;
            }
        }
        views = Enumerable.Range(0, ServerRoomProtocol.SlotCount).Select(slot =>
        {
            var view = new NetworkView(relay, LobbySeats.ViewId(slot));
            view.AddRpcTarget(this);
            return view;
        }).ToArray();
    }

    public int PlayersPerTeam { get; }

    /// <summary>Whether the deadline went into the room.</summary>
    public bool DeadlineSet { get; private set; }

    /// <summary>The hero held at (team, position in team), or −1.</summary>
    public int PickOf(int team, int position) => picks[team, position];

    /// <summary>A seat's position within its team, by the rule every peer applies to its own seat.</summary>
    public static int PositionInTeam(int slot, int playersPerTeam) => slot >= playersPerTeam ? slot % playersPerTeam : slot;

    /// <summary>
    /// A player's properties changed: the first player to announce a hero has opened the screen,
    /// and the room's deadline starts then, once, on the relay's clock that every player counts by.
    /// </summary>
    public void OnPlayerPropertiesUpdate(Dictionary<string, object?> changedProps)
    {
        if (DeadlineSet || !changedProps.ContainsKey(PlayerPropsKeys.SelectedHero) || relay.CurrentRoom is not { } room || !roomReady())
        {
            return;
        }

        DeadlineSet = true;
        room.SetCustomProperties(new Dictionary<string, object?> { [RoomPropsKeys.StartTimeOut] = relay.Time + ChoiceSeconds });
    }

    [RemoteCall]
    private void SelectHero(int heroId, MessageInfo info)
    {
        int sender = info.Sender?.ActorNumber ?? 0;
        int slot = slotOf(sender);
        if (slot < 0 || Array.IndexOf(PilihHeroManager.OfferedHeroes, heroId) < 0)
        {
            return;
        }

        int team = slot / NetworkLobbyFaction_Photon.SeatsPerTeam;
        int position = PositionInTeam(slot, PlayersPerTeam);
        if (position >= PlayersPerTeam || picks[team, position] == heroId)
        {
            return;
        }

        for (int p = 0; p < PlayersPerTeam; p++)
        {
            if (picks[team, p] == heroId)
            {
                log($"[Server Room] {relay.CurrentRoom?.Name} refused actor {sender} a hero a team-mate holds");
                return;
            }
        }
        picks[team, position] = heroId;
        // Always on the sender's own seat: a request sent on another seat's view must not select a hero for that seat's player.
        views[slot].RPC("OnSelectHeroAllowed", RpcTarget.AllBufferedViaServer, team, position, heroId);
    }

    /// <summary>The server client hears its own announcements too; it has no screen to show them on.</summary>
    [RemoteCall]
    private void OnSelectHeroAllowed(int playerTeamID, int playerID, int heroId)
    {
    }

    /// <summary>The battle's seats take the same view ids: these step aside for them.</summary>
    public void Dispose()
    {
        foreach (var view in views)
        {
            view.RemoveRpcTarget(this);
            view.ViewId = 0;
        }
    }
}
