namespace Varrow;

/// <summary>
/// One seat of an online room (0 to 9, team = seat / 5). Whoever owns the seat's relay view owns
/// the seat; seat choices travel as remote calls that every peer, the sender included, applies.
/// A received call is applied only when its authenticated sender may make it: the seat's owner,
/// or the master client for computer seats and room-admin actions.
/// </summary>
public class NetworkLobbyFaction_Photon : Behaviour
{
    static NetworkLobbyFaction_Photon()
    {
        ClassWide.Forgets(typeof(NetworkLobbyFaction_Photon), ForgetClassWide);
        ClassWide.ForgetsListeners(typeof(NetworkLobbyFaction_Photon), ForgetListeners);
    }

    public const string PlayerIdKey = "pId";
    public const string AvatarIdKey = "aId";
    public const string AvatarBorderIdKey = "abId";
    public const string ReadyKey = "isReady";
    public const int SeatsPerTeam = 5;

    public Action<float>? onLoadSceneProgressUpdated;
    public int difficultId = -1;
    public int index = -1;
    public int teamId = -1;
    public int playerListId = -1;
    public string ownerNickName = "";
    public string ownerUserId = "";

    /// <summary>The relay's authenticated user id of the seat's player; this, not "pId", identifies the player.</summary>
    public string ownerRelayUserId = "";
    public int ownerAvatarId;
    public int ownerBorderId;
    /// <summary>Bound to a computer opponent rather than to a human player; the master owns both kinds of seat.</summary>
    public bool isComputerSeat;
    public bool isSelectFactionReady;
    public bool isSelectFactionStart;
    public string factionName = "faction_name";
    public int factionTypeID;
    public int factionColorID;
    public int factionHeroId;
    public int factionHeroSkinId;
    public Dictionary<string, object?>? photonPlayerHash;
    public NetworkLobbyManager_Photon? manager;
    public NetworkFactionManager_Photon? thisMgr;

    /// <summary>Raised after a seat's card data changed, for the lobby screens to refresh.</summary>
    public static event Action<NetworkLobbyFaction_Photon>? SeatChanged;

    /// <summary>The end of a loop forgets the listeners an object that never ran its OnDestroy left.</summary>
    internal static void ForgetListeners() => SeatChanged = null;

    public ISeatView? View { get; set; }

    public int OwnerActorNumber => View?.OwnerActorNr ?? 0;

    private static int MasterActor => MatchNetwork.Client?.MasterActorNumber ?? 0;

    public bool IsHost
    {
        get
        {
            if (View is null || View.OwnerActorNr == 0)
            {
                Log.Error("[Lobby Seat] seat " + index + " has no network view owner.");
                return false;
            }
            return View.OwnerActorNr == MasterActor;
        }
    }

    public bool isLocalPlayer =>
        !string.IsNullOrEmpty(ownerRelayUserId) && ownerRelayUserId == MatchNetwork.Client?.LocalUserId;

    /// <summary>A computer seat: no owner, or the master client owns it.</summary>
    public bool IsAi() => View is null || View.OwnerActorNr == 0 || View.OwnerActorNr == MasterActor;

    /// <summary>Faction display names by faction id, from the player's profile data.</summary>
    public static IReadOnlyList<string> FactionNames { get; } = ["Human", "Robot", "Angel", "Demon", "Orc"];

    public IReadOnlyDictionary<string, object?>? PhotonPlayerHash => photonPlayerHash ?? View?.Owner?.Properties;

    public bool readyToBegin
    {
        get => PhotonPlayerHash?.GetValueOrDefault(ReadyKey) is true;
        set
        {
            if (View?.Owner?.Properties is IDictionary<string, object?> table)
            {
                table[ReadyKey] = value;
            }
        }
    }

    public static NetworkLobbyFaction_Photon? MyNLF =>
        NetworkLobbyManager_Photon.LobbyFactions?.FirstOrDefault(s => s is not null && !s.IsDestroyed && s.isLocalPlayer && s.index >= 0);

    private void EnsureFactionManager() => thisMgr ??= GetComponent<NetworkFactionManager_Photon>() ?? gameObject.AddComponent<NetworkFactionManager_Photon>();

    public void Setup(MatchPlayer player, int playerSlot, int listId)
    {
        EnsureFactionManager();
        // A computer counts as confirmed from the start; a player taking its seat has confirmed nothing yet.
        if (isComputerSeat)
        {
            isSelectFactionStart = false;
        }

        isComputerSeat = false;
        index = playerSlot;
        teamId = playerSlot / SeatsPerTeam;
        playerListId = listId;
        ownerNickName = player.NickName;
        ownerRelayUserId = player.UserId ?? "";
        ownerUserId = player.Properties.GetValueOrDefault(PlayerIdKey)?.ToString() ?? "";
        if (player.Properties.GetValueOrDefault(AvatarIdKey) is int avatar)
        {
            ownerAvatarId = avatar;
        }
        if (player.Properties.GetValueOrDefault(AvatarBorderIdKey) is int border)
        {
            ownerBorderId = border;
        }
        if (MatchNetwork.IsMasterClient)
        {
            View?.TransferOwnership(player.ActorNumber);
        }
    }

    public void SetupAi(MatchPlayer player, int playerSlot, int listId, int difficult, int factionSelected)
    {
        EnsureFactionManager();
        isComputerSeat = true;
        index = playerSlot;
        teamId = playerSlot / SeatsPerTeam;
        playerListId = listId;
        ownerNickName = player.NickName;
        ownerUserId = player.UserId ?? "";
        ownerRelayUserId = player.UserId ?? "";
        View?.TransferOwnership(player.ActorNumber);
        string name = factionSelected >= 0 && factionSelected < FactionNames.Count ? FactionNames[factionSelected] : factionName;
        SetFactionTypeAi(name, factionSelected, 0, 0, 0, false);
        SetDifficult(difficult);
    }

    public void SetupReconnect(PlayerNLFData data, int listId)
    {
        difficultId = data.difficultId;
        // Only computer seats carry a difficulty.
        isComputerSeat = data.difficultId >= 0;
        index = data.index;
        teamId = data.index / SeatsPerTeam;
        playerListId = listId;
        ownerNickName = data.ownerNickName;
        ownerUserId = data.ownerUserId;
        ownerAvatarId = data.ownerAvatarId;
        ownerBorderId = data.ownerBorderId;
        isSelectFactionReady = data.isSelectFactionReady;
        factionName = data.factionName;
        factionTypeID = data.factionTypeID;
        factionColorID = data.factionColorID;
        factionHeroId = data.factionHeroId;
        factionHeroSkinId = data.factionHeroSkinId;
    }

    public void ResetData(bool keepLastData)
    {
        // Progress, not a fault: at info level, so the console of a normal session shows only what went wrong.
        Log.Info("[Lobby Seat] reset, keepLastData " + keepLastData + ", index " + index);
        if (!keepLastData)
        {
            photonPlayerHash = null;
            difficultId = index = teamId = playerListId = -1;
            ownerNickName = ownerUserId = ownerRelayUserId = "";
            isComputerSeat = false;
            isSelectFactionStart = false;
        }
        if (View is null)
        {
            Log.Error("[Lobby Seat] " + name + " has no network view.");
            return;
        }
        int local = MatchNetwork.Client?.LocalActorNumber ?? 0;
        if (!MatchNetwork.IsMasterClient && (local == 0 || View.OwnerActorNr != local))
        {
            // Only its owner (or the room's master) may give a view away: the relay refuses
            // anyone else, and another player's seat is this device's to empty, not to hand on.
            return;
        }
        View.TransferOwnership(MatchNetwork.IsMasterClient ? local : 0);
    }

    public void SetupStartPlayer(bool isReady) => isSelectFactionStart = isReady;

    public void SetFactionType(string newName, int factionId, int heroId, int heroSkinId, int colorId, bool ready)
    {
        if (isLocalPlayer)
        {
            SetFactionTypeAi(newName, factionId, heroId, heroSkinId, colorId, ready);
        }
    }

    public void SetFactionTypeAi(string newName, int factionId, int heroId, int heroSkinId, int colorId, bool ready) =>
        View?.RPC("UpdateFactionInfo_RPC", MatchRpcTarget.All, newName, factionId, heroId, heroSkinId, colorId, ready);

    public void SetReadyStatus(bool status)
    {
        if (isLocalPlayer)
        {
            View?.RPC("UpdateFactionInfo_RPC", MatchRpcTarget.All, factionName, factionTypeID, factionHeroId, factionHeroSkinId, factionColorID, status);
        }
    }

    public void SetDifficult(int difficult) => View?.RPC("UpdateDifficultInfo_RPC", MatchRpcTarget.All, difficult);

    public void OnFactionTypeReadyClicked() => View?.RPC("OnFactionTypeReadyClicked_RPC", MatchRpcTarget.All);

    public void OnFactionTypeStartClicked() => View?.RPC("OnFactionTypeStartClicked_RPC", MatchRpcTarget.All);

    /// <summary>Tells every peer how far this seat's player has loaded the next scene (0 to 1).</summary>
    public void SendLoadSceneProgress(float progress) => View?.RPC("OnLoadSceneProgressUpdated", MatchRpcTarget.All, progress);

    public static void SelectHero(int heroID) =>
        NetworkLobbyManager_Photon.LobbyFactions?.FirstOrDefault(s => s.isLocalPlayer)?.View?.RPC("SelectHero", MatchRpcTarget.MasterClient, heroID);

    /// <summary>The seat's owner may change it; the master client acts for computer seats and for the room.</summary>
    public bool IsAllowedSender(int senderActor) =>
        senderActor != 0 && (senderActor == OwnerActorNumber || senderActor == MasterActor);

    private bool Refuse(string call, int senderActor)
    {
        if (IsAllowedSender(senderActor))
        {
            return false;
        }
        Log.Warning("[Lobby Seat] " + call + " on seat " + index + " from actor " + senderActor + ", who does not own it, was dropped.");
        return true;
    }

    public void UpdateFactionInfo_RPC(string newName, int newTypeID, int newHeroId, int newHeroSkinId, int newColorID, bool updateReadyToBegin, int senderActor)
    {
        if (Refuse("UpdateFactionInfo_RPC", senderActor))
        {
            return;
        }
        if (updateReadyToBegin)
        {
            readyToBegin = !readyToBegin;
        }
        factionName = newName;
        factionTypeID = newTypeID;
        factionHeroId = newHeroId;
        factionHeroSkinId = newHeroSkinId;
        factionColorID = newColorID;
        SeatChanged?.Invoke(this);
    }

    public void UpdateDifficultInfo_RPC(int difficulty, int senderActor)
    {
        if (Refuse("UpdateDifficultInfo_RPC", senderActor))
        {
            return;
        }
        difficultId = difficulty;
        SeatChanged?.Invoke(this);
    }

    public void OnFactionTypeReadyClicked_RPC(int senderActor)
    {
        if (Refuse("OnFactionTypeReadyClicked_RPC", senderActor))
        {
            return;
        }
        isSelectFactionReady = true;
        SeatChanged?.Invoke(this);
    }

    public void OnFactionTypeStartClicked_RPC(int senderActor)
    {
        if (Refuse("OnFactionTypeStartClicked_RPC", senderActor))
        {
            return;
        }
        isSelectFactionStart = true;
        SeatChanged?.Invoke(this);
    }

    public void OnLoadSceneProgressUpdated(float progress, int senderActor)
    {
        if (!Refuse("OnLoadSceneProgressUpdated", senderActor))
        {
            onLoadSceneProgressUpdated?.Invoke(progress);
        }
    }

    /// <summary>The sending form of the host's map change on the lobby page: the map and both options to every peer.</summary>
    public void OnMapUpdated(int newMapID, bool resetFactionTypes, int newDefeatConditionIndex, int newSpeedModifierIndex) =>
        View?.RPC(NetworkLobbyManagerUI_Photon.SyncMapCall, MatchRpcTarget.All, newMapID, resetFactionTypes, newDefeatConditionIndex, newSpeedModifierIndex);

    /// <summary>The multiplayer menu's lobby page: the host's map choice reaches every peer.</summary>
    public void RpcSyncMap(int newMapID, bool resetFactionTypes, int newDefeatConditionIndex, int newSpeedModifierIndex, int senderActor)
    {
        // Only the room's host chooses the map.
        if (senderActor == 0 || senderActor != MasterActor)
        {
            Log.Warning("[Lobby Seat] RpcSyncMap on seat " + index + " from actor " + senderActor + ", who is not the host, was dropped.");
            return;
        }
        manager?.m_UIMgr?.OnMapSynced(newMapID, resetFactionTypes, newDefeatConditionIndex, newSpeedModifierIndex);
    }

    /// <summary>The multiplayer menu's lobby page: the host started the match with this seat order.</summary>
    public void RpcOnGameStart(int[] factionSlots, int senderActor)
    {
        if (senderActor == 0 || senderActor != MasterActor)
        {
            Log.Warning("[Lobby Seat] RpcOnGameStart on seat " + index + " from actor " + senderActor + ", who is not the host, was dropped.");
            return;
        }
        manager?.m_UIMgr?.OnGameStart(factionSlots);
    }

    /// <summary>The host sends a player out of the lobby page; the player leaves on its own client.</summary>
    public void KickPlayer(bool falseGameVersion)
    {
        if (manager is null)
        {
            return;
        }
        manager.LastDisconnectionType = falseGameVersion ? DisconnectionType.gameVersion : DisconnectionType.kick;
        manager.LeaveLobby();
    }

    /// <summary>Seat position within its team.</summary>
    public int PositionInTeam()
    {
        int n = CombatRules.PlayersPerTeam;
        return n > 0 && index >= n ? index % n : index;
    }

    /// <summary>Master client: a player asks for a hero on the seat it owns.</summary>
    public void SelectHero_RPC(int heroId, int senderActor, Func<int, int, int>? alreadySelected = null)
    {
        var seat = NetworkLobbyManager_Photon.LobbyFactions?.FirstOrDefault(s => s.OwnerActorNumber == senderActor);
        if (seat is null)
        {
            return;
        }
        int p = seat.PositionInTeam();
        if (alreadySelected?.Invoke(seat.teamId, p) == heroId)
        {
            return;
        }
        View?.RPC("OnSelectHeroAllowed", MatchRpcTarget.AllBuffered, seat.teamId, p, heroId);
    }

    /// <summary>The hero-choice screen: records a hero for (team, position in team); selects it locally on the player's own seat.</summary>
    public static Action<int, int, int, bool>? HeroAllowed { get; set; }

    /// <summary>The custom-room screen: a player asks to move to a seat item.</summary>
    public static Action<int, int>? CustomPartyMemberClicked { get; set; }

    /// <summary>The custom-room screen: the room admin puts a computer opponent on a seat item.</summary>
    public static Action<int, int, int>? CustomPartyAiChosen { get; set; }

    public void OnSelectHeroAllowed(int playerTeamID, int playerID, int heroId, int senderActor)
    {
        if (senderActor != MasterActor)
        {
            Log.Warning("[Lobby Seat] a hero confirmation from actor " + senderActor + ", who is not the master, was dropped.");
            return;
        }
        HeroAllowed?.Invoke(playerTeamID, playerID, heroId, isLocalPlayer && playerID == PositionInTeam());
    }

    /// <summary>Master client: a player clicked a seat item of the custom room; it must come from this seat's owner.</summary>
    public void OnPlayerClickCustomPartyMemberItem_RPC(int itemId, int senderActor)
    {
        if (!MatchNetwork.IsMasterClient || Refuse("OnPlayerClickCustomPartyMemberItem_RPC", senderActor))
        {
            return;
        }
        Log.Info("[custom room debug] sender: " + ownerNickName);
        CustomPartyMemberClicked?.Invoke(itemId, senderActor);
    }

    /// <summary>Master client: the room admin chose a computer opponent for a seat item.</summary>
    public void OnAIChoosedCustomPartyMemberItem_RPC(int itemId, int difficulty, int factionAI, int senderActor)
    {
        if (!MatchNetwork.IsMasterClient || Refuse("OnAIChoosedCustomPartyMemberItem_RPC", senderActor))
        {
            return;
        }
        CustomPartyAiChosen?.Invoke(itemId, difficulty, factionAI);
    }

    public void OnGameplayStarted() => ReassignPlayerCustomProps(false, null);

    public void ReassignPlayerCustomProps(bool refindPlayer, IReadOnlyList<MatchPlayer>? players)
    {
        var owner = refindPlayer && players is not null ? GetRealOwner(players) : View?.Owner;
        // A computer's seat has no player of its own, and so no player properties to copy.
        if (owner is null && isComputerSeat)
        {
            return;
        }
        if (owner is null)
        {
            Log.Error("[Lobby Seat] " + name + " has no owner to copy the properties from.");
            return;
        }
        if (owner.Properties.Count == 0)
        {
            return;
        }
        photonPlayerHash = new Dictionary<string, object?>(owner.Properties);
    }

    /// <summary>Finds the seat's player again, by the relay's authenticated user id.</summary>
    public MatchPlayer? GetRealOwner(IReadOnlyList<MatchPlayer> players)
    {
        for (int i = 0; i < players.Count; i++)
        {
            if (!string.IsNullOrEmpty(ownerRelayUserId) && players[i].UserId == ownerRelayUserId)
            {
                playerListId = i;
                return players[i];
            }
        }
        if (ServerIdentity.IsServer(ownerRelayUserId))
        {
            return players.FirstOrDefault(p => p.ActorNumber == MasterActor);
        }
        return null;
    }

    /// <summary>The seat's view goes to its player; one that has it already is left alone (only its holder or the master may give it).</summary>
    public void ReassignOwnerShip(IReadOnlyList<MatchPlayer> players)
    {
        if (GetRealOwner(players) is { } owner && View is { } view && view.OwnerActorNr != owner.ActorNumber)
        {
            view.TransferOwnership(owner.ActorNumber);
        }
    }

    private static void ForgetClassWide()
    {
        HeroAllowed = null;
        CustomPartyMemberClicked = null;
        CustomPartyAiChosen = null;
    }
}
