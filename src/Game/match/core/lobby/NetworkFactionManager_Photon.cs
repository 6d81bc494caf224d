/*
 * Runs the ready handshake at the start of an online battle and applies the host's freeze. SetUp
 * binds the component to the battle, and factionID must be set by then. Once the game is
 * initialized, Update sends one ready call to the master client, which resolves the sender's seat,
 * waits for the host's component and raises a static count. When that count equals the number of
 * factions, allPlayersReady turns true. The counts are shared by the components of all seats, so
 * ResetForBattle has to run before a battle's first announcement.
 */
namespace Varrow;

/// <summary>
/// The per-faction network component of an online battle, on the seat's object. It tells the
/// master client that this peer's battle is set up; the master counts the announcements.
/// </summary>
public class NetworkFactionManager_Photon : Behaviour
{
    static NetworkFactionManager_Photon() => ClassWide.Forgets(typeof(NetworkFactionManager_Photon), ForgetClassWide);

    public static NetworkFactionManager_Photon? HostFactionMgr;
    public static List<NetworkPlayer_Photon>? NetworkPlayers;
    public static int readyPlayers;
    public static bool allPlayersReady;
    public static float DeltaTime;
    public static int ServerTurn;

    public int factionID;
    public bool initialized;
    public int currentTurn;
    public int receivedCommands;
    public bool isFactionSpawned;
    public NetworkLobbyManager_Photon? manager;
    public GameManager? gameMgr;
    private NetworkLobbyFaction_Photon? seat;

    /// <summary>Clears the master's counts; every battle's set-up starts from none announced.</summary>
    public static void ResetForBattle()
    {
        readyPlayers = 0;
        allPlayersReady = false;
        ServerTurn = 0;
    }

    public void SetUp(GameManager battle)
    {
        gameMgr = battle;
        manager = NetworkLobbyManager_Photon.Ins;
        seat = GetComponent<NetworkLobbyFaction_Photon>();
        if (factionID == GameManager.HostFactionID)
        {
            HostFactionMgr = this;
            // Only the host faction's component starts the list afresh, so setting up the other
            // seats doesn't wipe it.
            NetworkPlayers = new List<NetworkPlayer_Photon>();
        }
        if (factionID == GameManager.PlayerFactionID && battle.GetFaction(factionID) is { } slot)
        {
            slot.FactionManager_Photon = this;
        }
        isFactionSpawned = false;
        currentTurn = receivedCommands = 0;
        ServerTurn = 0;
        if (MatchNetwork.IsMasterClient && battle.GetFaction(factionID) is { } own && seat?.View is { } view)
        {
            // Connection ids start at 0 where actor numbers start at 1: the player with actor
            // number 3 gets id 2.
            own.ConnID_Mirror = view.OwnerActorNr - 1;
        }
        initialized = true;
    }

    /// <summary>
    /// True on the device that answers for this seat: the view's owner, the master for an unowned
    /// view, or anyone when there is no view. The master therefore also announces for computer
    /// seats whose views it owns.
    /// </summary>
    private bool ControlsView => seat?.View is not { } view
        || view.OwnerActorNr == (MatchNetwork.Client?.LocalActorNumber ?? 0)
        || (view.OwnerActorNr == 0 && MatchNetwork.IsMasterClient);

    protected override void Update()
    {
        if (!initialized || !ControlsView)
        {
            return;
        }
        // isFactionSpawned makes this block run once per SetUp.
        if (!isFactionSpawned && GameManager.Initialized)
        {
            if (manager is not null)
            {
                manager.LastDisconnectionType = DisconnectionType.timeOut;
            }
            isFactionSpawned = true;
            // The seat of a player who left for good falls to the master while the battle runs: the
            // announcement was that player's device's, and the master's count is already complete.
            if (!(MatchNetwork.IsMasterClient && allPlayersReady))
            {
                seat?.View?.RPC("CmdSendGameSceneReadyMessage_New", MatchRpcTarget.MasterClient, GameManager.PlayerFactionID);
            }
        }
        if (MatchNetwork.IsMasterClient && allPlayersReady)
        {
            // Undoes the time scale RpcFreezeGame sets: a 0.02 second frame becomes 0.00000002
            // while frozen, and times 1000000 it is 0.02 again.
            DeltaTime = Time.deltaTime * (GameManager.GameState == GameState.frozen ? 1000000f : 1f);
        }
    }

    /// <summary>
    /// Master client: a peer announces its battle is set up. The faction is taken from the
    /// sender's own seat, never from the argument, so no peer can announce for another.
    /// </summary>
    public void CmdSendGameSceneReadyMessage_New(int readyFactionID, int senderActor)
    {
        if (!MatchNetwork.IsMasterClient || gameMgr is null)
        {
            return;
        }
        // The position in the faction list serves as the faction id; -1 means the sender owns no
        // seat.
        int faction = gameMgr.GetFactions().FindIndex(s => s.LobbyFaction_Photon is { } seatOf && seatOf.OwnerActorNumber == senderActor);
        if (faction < 0)
        {
            Log.Warning("[Network Faction] a ready message from actor " + senderActor + ", who holds no seat, was dropped.");
            return;
        }
        if (faction != readyFactionID)
        {
            Log.Warning("[Network Faction] actor " + senderActor + " announced faction " + readyFactionID + "; its seat's faction " + faction + " is used.");
        }
        factionID = faction;
        StartCoroutine(AnnounceWhenHostReady(new NetworkPlayer_Photon { gameMgr = gameMgr, FactionID = faction }));
    }

    private System.Collections.IEnumerator AnnounceWhenHostReady(NetworkPlayer_Photon record)
    {
        // A peer's announcement can arrive before the host's own SetUp has run, so it is held
        // frame by frame instead of being lost.
        while (HostFactionMgr is null)
        {
            yield return null;
        }
        HostFactionMgr.AddNetworkClient(record);
        HostFactionMgr.OnClientGameSceneReady();
    }

    public void AddNetworkClient(NetworkPlayer_Photon newPlayer)
    {
        if (MatchNetwork.IsMasterClient && factionID == GameManager.HostFactionID)
        {
            (NetworkPlayers ??= new List<NetworkPlayer_Photon>()).Add(newPlayer);
        }
    }

    public void OnClientGameSceneReady()
    {
        readyPlayers++;
        // With four factions the fourth announcement completes the count. Without a gameMgr the
        // target is 0, which the count has already passed.
        if (readyPlayers == (gameMgr?.GetFactionCount() ?? 0))
        {
            allPlayersReady = true;
        }
    }

    public void OnFactionDefeated(int defeatedFactionID)
    {
        var record = NetworkPlayers?.FirstOrDefault(p => p.FactionID == defeatedFactionID);
        if (record is not null)
        {
            // The record is flagged and stays in the list.
            record.Disconnected = true;
        }
    }

    public void RpcFreezeGame(bool freeze, int senderActor)
    {
        // Only the room's current master may freeze or resume the game.
        if (senderActor != (MatchNetwork.Client?.MasterActorNumber ?? 0))
        {
            return;
        }
        GameManager.GameState = freeze ? GameState.frozen : GameState.running;
        // Tiny but not zero, because Update could not scale a zero delta time back up.
        Time.timeScale = freeze ? 0.000001f : 1f;
        CustomEvents.OnGameStateUpdated();
    }

    private static void ForgetClassWide()
    {
        // ResetForBattle covers only the counts and the turn, so the remaining statics are cleared
        // here.
        ResetForBattle();
        HostFactionMgr = null;
        NetworkPlayers = null;
        DeltaTime = 0f;
    }
}
