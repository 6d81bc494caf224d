using System.Collections;
using System.Globalization;

namespace Fivefold;

/// <summary>
/// Brings a player back into a match that runs on: it binds the lobby slots from the master's
/// player list, then replays the master's snapshot in a fixed order (creations under their
/// keys, removals, effect objects, effects on units, surrender, field health, the player's own
/// data, the wave clock). The routines run on the director, which owns this manager.
/// The relay's messages wait while the snapshot is replayed, so nothing of the running match
/// slips in between; they are handled in order once it is done.
/// </summary>
public sealed class GameplayReconnectManager
{
    static GameplayReconnectManager()
    {
        ClassWide.Forgets(typeof(GameplayReconnectManager), ForgetClassWide);
        ClassWide.ForgetsListeners(typeof(GameplayReconnectManager), ForgetListeners);
    }

    public const string loadingPhaseStr = "Reconnecting.... ({0:00}/14)";
    public const string DisconnectTimeKey = "dcT";
    public const string StartTimeKey = "Stime";
    public const string ReconnectingPropertyKey = "isRecon";

    /// <summary>How long one ask for the player list or the snapshot waits before it is sent again.</summary>
    public const float AskTimeout = 4f;

    /// <summary>How often an unanswered ask is sent before the player goes back to the menu.</summary>
    public const int AskAttempts = 4;

    public const string RejoinFailedText = "Could not get back into the match.";

    public static ReconnectData reconnectData = new();

    /// <summary>Receives the snapshot text while a restore waits for it; none otherwise.</summary>
    public static Action<string>? OnReconnectDataRawReceived { get; set; }

    /// <summary>The process-wide reconnecting flag.</summary>
    public static bool isReconnecting
    {
        get => CustomPhotonData.WasReconnecting;
        set => CustomPhotonData.WasReconnecting = value;
    }

    public bool isReconnectingFromMainMenu;

    /// <summary>The battle's command relay, which hears the relay's events (the player list among them).</summary>
    public InputManager? inputManager => InputManager.Instance;

    /// <summary>The match director this manager belongs to; its routines run on it.</summary>
    public InGameUtility? ingameUtility => director;

    /// <summary>The scene's staged activator, held back while a restore waits for the seats.</summary>
    public SceneLoadOptimizer? sceneLoadOptimizer;

    public bool isPlayerDataReceived;

    /// <summary>Receives the master's player list (relay event 3) while someone waits for it; none otherwise.</summary>
    public static Action<PlayerNLFData[]>? OnPlayerListRawReceived { get; set; }

    /// <summary>Set while this restore waits for the master's player list; the list is accepted only then.</summary>
    public bool awaitingPlayerList
    {
        get => OnPlayerListRawReceived is not null;
        set => OnPlayerListRawReceived = value ? OnPlayerListDataReceived : null;
    }

    public PlayerNLFData[]? receivedPlayerList;

    /// <summary>Whether this battle scene was made inside a running match (a rejoin), so the master's record decides what the player holds.</summary>
    public bool JoinedRunningMatch { get; private set; }

    /// <summary>True while a restore routine runs.</summary>
    public bool IsRestoring { get; private set; }

    /// <summary>The last phase the restore reached, 0 to 14; -1 before the first.</summary>
    public int Phase { get; private set; } = -1;

    /// <summary>Raised when a restore gives up and sends the player back to the menu.</summary>
    public static event Action? RestoreAbandoned;

    /// <summary>The end of a loop forgets the listeners an object that never ran its OnDestroy left.</summary>
    internal static void ForgetListeners() => RestoreAbandoned = null;

    private InGameUtility? director;
    private string? receivedSnapshot;
    private List<int> removalList = new();

    private Varrow.IMatchNetwork? Room => director?.Network;

    /// <summary>The battle scene starts: a scene made inside a running match restores it at once.</summary>
    public void OnCreated(InGameUtility owner)
    {
        director = owner;
        reconnectData.Clear();
        ArmyReconnectRecords.Clear();
        var room = Room;
        if (isReconnecting || room is not null && room.GetRoomProperty(StartTimeKey) is not null)
        {
            isReconnecting = true;
            isReconnectingFromMainMenu = true;
            JoinedRunningMatch = true;
            sceneLoadOptimizer ??= Component.FindObjectOfType<SceneLoadOptimizer>();
            sceneLoadOptimizer?.Pause(true);
            owner.StartCoroutine(LoadDataFromServer(true));
        }
        else
        {
            PlayerPrefs.DeleteKey(DisconnectTimeKey);
        }
        room?.SetLocalPlayerProperty(ReconnectingPropertyKey, false);
    }

    /// <summary>
    /// Kept for the director's calls: the restore uploads nothing of its own (the master answers
    /// every snapshot from the running match), so there is no pending upload to cancel or run.
    /// </summary>
    public void UploadToServer()
    {
    }

    /// <summary>Called by the director when every player has loaded; nothing is uploaded (see <see cref="UploadToServer"/>).</summary>
    public void DoUploadToServer()
    {
    }

    /// <summary>
    /// The master switch, forwarded by the director: a restore under way keeps asking the room's
    /// master of the moment, so the switch needs nothing here.
    /// </summary>
    public void OnMasterClientSwitched(Fivefold.Services.Client.Relay.Player newMasterClient)
    {
    }

    /// <summary>The rejoin after a drop in battle: the scene still holds the match as it was.</summary>
    public void StartRestore(bool waitSetupDone)
    {
        if (director is not null && !IsRestoring)
        {
            director.StartCoroutine(LoadDataFromServer(waitSetupDone));
        }
    }

    private void ShowPhase(int phase)
    {
        Phase = phase;
        director?.gameplayUIManager?.ShowReconnectLoadingDesc(string.Format(CultureInfo.InvariantCulture, loadingPhaseStr, phase));
    }

    public IEnumerator LoadDataFromServer(bool waitSetupDone)
    {
        IsRestoring = true;
        Phase = -1;
        isPlayerDataReceived = false;
        isReconnecting = true;
        director?.gameplayUIManager?.ShowReconnectLoadingHUD(true);
        // The list and the snapshot are asked for again when no answer comes; after the last
        // try the player goes back to the menu instead of waiting for ever.
        bool answered = false;
        yield return Ask(AskForPlayerList, () => isPlayerDataReceived, ok => answered = ok);
        awaitingPlayerList = false;
        if (!answered)
        {
            Abandon("no player list from the master");
            yield break;
        }
        if (sceneLoadOptimizer is not null && EngineObject.IsAlive(sceneLoadOptimizer))
        {
            sceneLoadOptimizer.Pause(false);
        }
        if (waitSetupDone)
        {
            while (director is { isSetupDone: false })
            {
                yield return null;
            }
            ShowPhase(0);
        }
        receivedSnapshot = null;
        OnReconnectDataRawReceived = text =>
        {
            receivedSnapshot = text;
            // What the master sent after its snapshot waits from this message on: handled now, in the
            // same drain, it would hit a field not yet replayed, and the replay would not hold it.
            SetQueueRunning(false);
        };
        double disconnectTime = PlayerPrefs.GetFloat(DisconnectTimeKey, 0f);
        bool shortDrop = disconnectTime > 0;
        if (shortDrop && Varrow.MatchNetwork.Time - disconnectTime < 1.0)
        {
            // Back within a second: nothing can have been missed.
            OnReconnectDataRawReceived = null;
            isReconnecting = false;
            isReconnectingFromMainMenu = false;
            SetQueueRunning(true);
            yield return new WaitForEndOfFrame();
        }
        else
        {
            answered = false;
            yield return Ask(() => AskForSnapshot(shortDrop ? disconnectTime : 0), () => receivedSnapshot is not null, ok => answered = ok);
            OnReconnectDataRawReceived = null;
            if (!answered)
            {
                Abandon("no snapshot from the master");
                yield break;
            }
            SetQueueRunning(false);
            yield return new WaitForEndOfFrame();
            yield return new WaitForEndOfFrame();
            ReconnectData snapshot;
            try
            {
                snapshot = EngineJson.FromJson<ReconnectData>(receivedSnapshot!);
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or ArgumentException or InvalidCastException)
            {
                Log.Warning("[Reconnect] the master's snapshot could not be read: " + e.Message);
                SetQueueRunning(true);
                Abandon("an unreadable snapshot");
                yield break;
            }
            yield return new WaitForEndOfFrame();
            yield return new WaitForEndOfFrame();
            yield return Replay(snapshot, shortDrop);
            receivedSnapshot = null;
            removalList = new();
            isReconnecting = false;
            isReconnectingFromMainMenu = false;
            // The commands that came behind the ask, then those that waited behind the snapshot.
            InputManager.Instance?.RunHeldCommands();
            SetQueueRunning(true);
            yield return new WaitForEndOfFrame();
        }
        if (shortDrop)
        {
            yield return ReSync();
        }
        ShowPhase(14);
        director?.gameplayUIManager?.ShowReconnectLoadingHUD(false);
        IsRestoring = false;
    }

    /// <summary>Sends an ask, waits for its answer, and sends it again after each time-out, a few times in all.</summary>
    private static IEnumerator Ask(Action send, Func<bool> answered, Action<bool> done)
    {
        for (int attempt = 0; attempt < AskAttempts && !answered(); attempt++)
        {
            send();
            float deadline = Time.unscaledTime + AskTimeout;
            while (!answered() && Time.unscaledTime < deadline)
            {
                yield return null;
            }
        }
        done(answered());
    }

    private void AskForPlayerList()
    {
        awaitingPlayerList = true;
        // Reliable: a lost ask or answer would otherwise cost a whole time-out.
        Room?.RaiseEvent((byte)PhotonEventCode.ReconPlayerNLF, null, MatchEventReceivers.MasterClient, true);
    }

    private void AskForSnapshot(double disconnectTime)
    {
        if (director?.VxFactionData is { } own)
        {
            own.RequestReconnectData(disconnectTime);
            // Right behind the ask, back to this device: where the relay's stream parts into what
            // the snapshot holds and what comes after it.
            if (Room is { } room)
            {
                room.RaiseEvent((byte)PhotonEventCode.ReconSnapshotMark, null, MatchEventReceivers.OnePlayer, true, room.LocalActorNumber);
            }
        }
        else
        {
            Log.Warning("[Reconnect] the local player has no match record to ask the master with");
        }
    }

    private void SetQueueRunning(bool running)
    {
        if (Room is { } room)
        {
            room.IsMessageQueueRunning = running;
        }
    }

    /// <summary>The restore cannot go on: the match is left and the player is back in the menu.</summary>
    private void Abandon(string why)
    {
        Log.Warning("[Reconnect] the restore gave up: " + why);
        OnReconnectDataRawReceived = null;
        awaitingPlayerList = false;
        isReconnecting = false;
        isReconnectingFromMainMenu = false;
        IsRestoring = false;
        InputManager.Instance?.ForgetHeldCommands();
        SetQueueRunning(true);
        director?.gameplayUIManager?.ShowReconnectLoadingHUD(false);
        LoadingRenderer.Ins?.ShowPopUp(RejoinFailedText, "Disconnected", false);
        LogicManager.Ins?.ForgetRoom();
        RestoreAbandoned?.Invoke();
        LogicManager.Ins?.LeaveMatchToMenu();
    }

    private IEnumerator Replay(ReconnectData snapshot, bool shortDrop)
    {
        InGameDataCenter.skillViewId = snapshot.lastSkillViewId;
        // What the player sees of its own state is right from the first frame of the replay.
        if (InputManager.Instance?.GameMgr?.GetFaction(GameManager.PlayerFactionID)?.VxFactionData is { } own)
        {
            RestoreOwnFigures(own, snapshot.VxFactionReconnectData, showPhases: false);
        }
        RestoreCounters(snapshot.factionCounters);
        RestartWaveClock();
        ShowPhase(0);
        yield return new WaitForEndOfFrame();

        ShowPhase(1);
        removalList = shortDrop ? InputManager.SpawnedObjects.Keys.ToList() : new List<int>();
        var records = snapshot.cachedCreatedEntityData;
        for (int i = 0; i < records.Count; i++)
        {
            if (i % 5 == 0)
            {
                yield return new WaitForSeconds(0.2f);
            }
            ReplayCreation(records[i], shortDrop);
        }

        ShowPhase(2);
        yield return new WaitForSeconds(0.5f);
        for (int i = 0; i < removalList.Count; i++)
        {
            if (InputManager.SpawnedObjects.GetValueOrDefault(removalList[i]) is FactionEntity entity and not Building && InputManager.IsLive(entity))
            {
                entity.EntityHealthComp.OnDoesntExistOnServer();
                if (i % 4 == 0)
                {
                    yield return new WaitForSeconds(0.2f);
                }
            }
        }

        ShowPhase(3);
        yield return new WaitForSeconds(0.5f);
        for (int i = 0; i < snapshot.effectorReconnectData.Count; i++)
        {
            ReplayEffector(snapshot.effectorReconnectData[i]);
            if (i % 4 == 0)
            {
                yield return new WaitForEndOfFrame();
            }
        }

        ShowPhase(4);
        yield return new WaitForSeconds(0.5f);
        for (int i = 0; i < snapshot.effectReceiverReconnectData.Count; i++)
        {
            var record = snapshot.effectReceiverReconnectData[i];
            if (InputManager.SpawnedObjects.GetValueOrDefault(record.multiplayerKey) is FactionEntity { ArmyBase: { } receiver })
            {
                receiver.reconnectData.rawGEData.AddRange(record.rawGEData);
            }
            if (i % 4 == 0)
            {
                yield return new WaitForEndOfFrame();
            }
        }

        ShowPhase(5);
        yield return new WaitForSeconds(0.5f);
        RestoreSurrender();

        ShowPhase(6);
        yield return new WaitForSeconds(0.5f);
        snapshot.LoadGameFieldReconnectData();

        ShowPhase(7);
        yield return new WaitForEndOfFrame();
        yield return LoadVxFactionData(GameManager.PlayerFactionID, snapshot.VxFactionReconnectData, snapshot.VxFactionReconnectDataOthers);
        // Again after the replayed creations, which counted their units once more on this device.
        RestoreCounters(snapshot.factionCounters);
        yield return new WaitForSeconds(3f);
        RestartWaveClock();
    }

    /// <summary>Every faction's counters as the master holds them, and a computer's gold; the own record's kills and losses are the snapshot's too.</summary>
    private static void RestoreCounters(List<ReconnectData.FactionCounters> all)
    {
        var battle = InputManager.Instance?.GameMgr;
        foreach (var entry in all ?? [])
        {
            if (battle?.GetFaction(entry.fId)?.VxFactionData is not { } data)
            {
                continue;
            }
            if (data.AIGeneral is { } computer && EngineObject.IsAlive(computer))
            {
                // The stock first: its change would count as gathered gold, which the counters then replace.
                data.TakeMastersGold(entry.gold, entry.incomeThroughMs);
                entry.counters.ApplyTo(computer);
            }
            else
            {
                entry.counters.ApplyTo(data);
            }
        }
    }

    /// <summary>The wave clock from the room's preparation start, as every device counts it.</summary>
    private void RestartWaveClock()
    {
        if (Room is { } room && InGameUtility.RoomFloat(room, StartTimeKey, float.NaN) is var start && !float.IsNaN(start))
        {
            director?.waveManager.RefreshTimer(start);
        }
    }

    /// <summary>
    /// One recorded creation. After a short drop an entity the device still has under the
    /// recorded key is kept when it is the same one; any other entity under that key, a champion
    /// too, is removed first, so the recorded entity gets the key it has on every other peer.
    /// </summary>
    private void ReplayCreation(CreatedEntityReconnectData record, bool shortDrop)
    {
        var standing = InputManager.SpawnedObjects.GetValueOrDefault(record.multiplayerKey);
        if (shortDrop)
        {
            if (record.targetMode == (byte)InputMode.building)
            {
                removalList.Remove(record.multiplayerKey);
                return;
            }
            if (standing is FactionEntity same && InputManager.IsLive(same) && same.FactionID == record.factionID
                && same.ArmyBase is { } army && army.choosedHeroId == record.valueA && IsGridUnit(same) == record.isGridUnit)
            {
                removalList.Remove(record.multiplayerKey);
                return;
            }
        }
        if (standing is FactionEntity other && InputManager.IsLive(other))
        {
            other.EntityHealthComp.OnDoesntExistOnServer();
        }
        removalList.Remove(record.multiplayerKey);
        if (InputManager.Instance is not { } relay)
        {
            return;
        }
        var command = new NetworkInput(InputMode.create, (InputMode)record.targetMode)
        {
            factionID = record.factionID,
            sourceID = record.prefabId,
            targetID = record.buildingCreatorId,
            initialPosition = new Vector3(record.initialPosition[0], record.initialPosition[1], record.initialPosition[2]),
            targetPosition = record.isGridUnit ? new Vector3(0, Unit.GridUnitMarkerY, 0) : Vector3.Zero,
            value = record.value,
            valueA = record.valueA,
            valueB = record.valueB,
        };
        relay.lastKey = record.multiplayerKey;
        relay.LaunchCommand(command);
        if (InputManager.SpawnedObjects.GetValueOrDefault(record.multiplayerKey) is not { } made || !InputManager.IsLive(made))
        {
            Log.Error("[Reconnect] the recorded entity " + record.multiplayerKey + " could not be made under its key");
        }
    }

    private static bool IsGridUnit(FactionEntity entity) => entity.GetComponent<ArmyUnit>() is { isGridUnit: true };

    private static void ReplayEffector(Effector.ReconnectData record)
    {
        var skill = GoogleBackend.Ins?.skillsScriptableObject.FirstOrDefault(s => s.skillID == record.skillInfoId);
        if (skill is null || Effector.TemplateOf(skill)?.GetCustomEffector() is not { } template)
        {
            Log.Warning("[Reconnect] an effect object of skill " + record.skillInfoId + " has no template; skipped");
            return;
        }
        var target = (InputManager.SpawnedObjects.GetValueOrDefault(record.targetMultiplayerKey) as FactionEntity)?.ArmyBase;
        var effector = GameObject.Instantiate(template, record.startPos, Quaternion.Identity);
        effector.SetupReconnect(skill, (float)(Varrow.MatchNetwork.Time - record.createdTime), target, record.ownerFactionId);
    }

    /// <summary>Phase 5: the own team's running surrender vote, from the room key the team's table is kept under.</summary>
    public void RestoreSurrender()
    {
        if (director is null || Room?.GetRoomProperty(InGameUtility.SurrenderKey(GameManager.PlayerFactionTeamID)) is not string { Length: > 0 } json)
        {
            return;
        }
        SurrenderData vote;
        try
        {
            vote = EngineJson.FromJson<SurrenderData>(json);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or ArgumentException)
        {
            Log.Warning("[Reconnect] the room's surrender record could not be read: " + e.Message);
            return;
        }
        if (vote.fId.Length == 0 || vote.fId.Length != vote.val.Length)
        {
            return;
        }
        director.SurrenderReconnect(vote.fId, vote.val, vote.st);
        for (int i = 1; i < vote.fId.Length; i++)
        {
            director.OnSurrenderUpdated(vote.fId[i], vote.val[i], false);
        }
    }

    /// <summary>Binds the master's lobby slots to the players now in the room.</summary>
    public void OnPlayerListDataReceived(PlayerNLFData[] playerNLFDatas)
    {
        awaitingPlayerList = false;
        receivedPlayerList = playerNLFDatas;
        BindPlayerList(playerNLFDatas);
        isPlayerDataReceived = true;
    }

    private void BindPlayerList(PlayerNLFData[] playerNLFDatas)
    {
        var players = Room?.Players() ?? [];
        bool battleActive = InputManager.Instance?.GameMgr is { } battle && battle.enabled && battle.gameObject.activeInHierarchy;
        int perTeam = Math.Max(InGameDataCenter.maxPlayerPerTeam, 1);
        var seats = NetworkLobbyManager_Photon.LobbyFactions;
        for (int i = 0; i < playerNLFDatas.Length; i++)
        {
            int target = !battleActive && i >= perTeam ? NetworkLobbyFaction_Photon.SeatsPerTeam + i % perTeam : i;
            var data = playerNLFDatas[i];
            int position = PlayerPosition(players, data.ownerUserId);
            if (seats is null || target >= seats.Count || seats[target] is not { } seat)
            {
                continue;
            }
            seat.SetupReconnect(data, position);
            if (position >= 0 && string.IsNullOrEmpty(seat.ownerRelayUserId))
            {
                seat.ownerRelayUserId = players[position].UserId ?? "";
            }
            seat.ReassignOwnerShip(players);
            seat.ReassignPlayerCustomProps(true, players);
        }
    }

    /// <summary>
    /// The slot owner's place in the player list: the server client's is the master's; a player is
    /// found by the relay's authenticated id first, by the "pId" it declared only when no one has that id.
    /// </summary>
    private static int PlayerPosition(IReadOnlyList<MatchPlayer> players, string ownerId)
    {
        if (string.IsNullOrEmpty(ownerId))
        {
            return -1;
        }
        if (ServerManager.IsServer(ownerId))
        {
            return players.Count > 0 ? 0 : -1;
        }
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i].UserId == ownerId)
            {
                return i;
            }
        }
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i].Properties.GetValueOrDefault(NetworkLobbyFaction_Photon.PlayerIdKey)?.ToString() == ownerId)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The player's own gold mines, heroes, spells, gold and grid units, then the other players' mines and the team mates' grid positions.</summary>
    public IEnumerator LoadVxFactionData(int factionId, VxFactionData.ReconnectData own, VxFactionData.ReconnectDataForOthers others)
    {
        var battle = InputManager.Instance?.GameMgr;
        var data = battle?.GetFaction(factionId)?.VxFactionData;
        if (data is null)
        {
            Log.Warning("[Reconnect] faction " + factionId + " has no match record to restore");
            yield break;
        }
        RestoreOwnFigures(data, own, showPhases: true);
        RaiseMines(data, own.mineLevels);
        ShowPhase(11);
        yield return new WaitForSeconds(1f);
        for (int i = 0; i < own.spawnedUnitKey.Length; i++)
        {
            FactionEntity? found = null;
            yield return FindEntity(own.spawnedUnitKey[i], e => found = e);
            if (found?.GetComponent<ArmyUnit>() is { } army)
            {
                var footprint = InGameUtility.GiveNewFootprint(army);
                if (i < own.heroPos.Length)
                {
                    found.transform.localPosition = ToVector(own.heroPos[i]);
                }
                footprint.OnPosUpdated();
            }
        }
        ShowPhase(12);
        foreach (var other in others.data)
        {
            // The player's own record came above, from his own figures: never once more as another's.
            if (other.fId == factionId)
            {
                continue;
            }
            if (battle?.GetFaction(other.fId)?.VxFactionData is { } mate)
            {
                RaiseMines(mate, other.goldMineLvl);
            }
            yield return new WaitForEndOfFrame();
            for (int i = 0; i < other.spawnedUnitKey.Length; i++)
            {
                FactionEntity? found = null;
                yield return FindEntity(other.spawnedUnitKey[i], e => found = e);
                if (found is not null && i < other.heroPos.Length)
                {
                    found.transform.localPosition = ToVector(other.heroPos[i]);
                }
            }
        }
        ShowPhase(13);
        yield return null;
    }

    /// <summary>
    /// The player's own figures from the master's record: gold mines, hero levels, spell slots,
    /// gold, kills and losses, the ultimate's uses. They need no entity, so the restore puts them in
    /// place as soon as the snapshot is read, and again at their step, after the replayed creations
    /// have counted their heroes once more.
    /// </summary>
    private void RestoreOwnFigures(VxFactionData data, VxFactionData.ReconnectData own, bool showPhases)
    {
        var battle = InputManager.Instance?.GameMgr;
        data.goldMineLvl.Clear();
        for (int i = 0; i < Math.Min(own.goldMineId.Length, own.goldMineLvl.Length); i++)
        {
            data.goldMineLvl[own.goldMineId[i]] = own.goldMineLvl[i];
        }
        if (showPhases)
        {
            ShowPhase(8);
        }
        data.ownedUnitData.Clear();
        for (int i = 0; i < own.heroId.Length; i++)
        {
            data.ownedUnitData[own.heroId[i]] = new OwnedUnitData
            {
                level = i < own.heroLvl.Length ? own.heroLvl[i] : 1,
                createdCount = i < own.heroCreatedCount.Length ? own.heroCreatedCount[i] : 0,
            };
        }
        if (showPhases)
        {
            ShowPhase(9);
        }
        var hud = director?.gameplayUIManager;
        // The master's record decides every slot: one it leaves empty is emptied too, so a spell the
        // returning device put there before the snapshot (a default, an early property) does not stay.
        for (int i = 0; i < own.selectedSpell.Length && i < data.selectedSpell.Length; i++)
        {
            int spell = own.selectedSpell[i] >= 0 ? own.selectedSpell[i] : -1;
            data.selectedSpell[i] = spell;
            if (hud is null)
            {
                continue;
            }
            if (i < hud.spellSlots.Length)
            {
                if (hud.spellSlots[i] >= 0 && hud.spellSlots[i] != spell && hud.spellItems.FirstOrDefault(e => e.id == hud.spellSlots[i]) is { } earlier)
                {
                    earlier.UnUse(false);
                }
                hud.spellSlots[i] = spell;
            }
            if (i < hud.spellBookCaster.Length && hud.spellBookCaster[i] is { } slot)
            {
                slot.SetupSkillTree(spell);
            }
        }
        if (showPhases)
        {
            ShowPhase(10);
        }
        if (battle?.ResourceMgr is { } resources)
        {
            int gold = resources.GetResourceAmount(data.factionID, InGameDataCenter.defaultCurrencyName);
            resources.UpdateResource(data.factionID, InGameDataCenter.defaultCurrencyName, own.goldHas - gold);
        }
        director?.OnReconnectReceivedUnitKillAndDead(own.killCount, own.unitLostCount);
        // The record counts on from the master's figures too, so what this device scores and
        // reports is what the others hold; the master's total stands for kills of any rarity.
        data.matchResultUnitLost = Math.Max(own.unitLostCount, 0);
        data.matchResultNormalUnitKilled = Math.Max(own.killCount - data.matchResultRareUnitKilled - data.matchResultLegendaryUnitKilled, 0);
        if (hud?.spellBookNukeCaster is { } ultimate && director is not null)
        {
            ultimate.usageRemaining = Math.Max(director.ultimateCastCountMax - own.ultiCasted, 0);
        }
    }

    /// <summary>
    /// Brings each mine of the record from the level it stands at to the master's, one upgrade at
    /// a time as the other devices took them, so the record's map and the mine's model end as
    /// theirs. A mine already at its level is left alone: raising it again would restart its pay.
    /// </summary>
    private static void RaiseMines(VxFactionData data, int[] levels)
    {
        for (int mine = 0; mine < levels.Length && mine < data.goldMineUpgrade.Length; mine++)
        {
            if (data.goldMineUpgrade[mine] is not { } goldMine || !EngineObject.IsAlive(goldMine))
            {
                continue;
            }
            for (int level = goldMine.level + 1; level <= Math.Min(levels[mine], ArmyBase.MaxLevel); level++)
            {
                goldMine.SetLevel_RPC(level, level - 1);
            }
        }
    }

    private static Vector3 ToVector(float[] position) =>
        position.Length >= 3 ? new Vector3(position[0], position[1], position[2]) : Vector3.Zero;

    /// <summary>A grid unit's creation may still be on its way: looked for again every 0.2 s, eleven times in all.</summary>
    private static IEnumerator FindEntity(int key, Action<FactionEntity?> found)
    {
        for (int look = 1; look <= 11; look++)
        {
            if (InputManager.SpawnedObjects.GetValueOrDefault(key) is FactionEntity entity && InputManager.IsLive(entity))
            {
                found(entity);
                yield break;
            }
            if (look < 11)
            {
                yield return new WaitForSeconds(0.2f);
            }
        }
        Log.Error("[Reconnect] the grid unit " + key + " was not found");
        found(null);
    }

    /// <summary>After a short drop: whatever stands at zero health while the drop hid its death goes now.</summary>
    public IEnumerator ReSync()
    {
        yield return new WaitForSeconds(0.5f);
        var battle = InputManager.Instance?.GameMgr;
        if (battle is null)
        {
            yield break;
        }
        var entities = new List<FactionEntity>();
        foreach (var slot in battle.GetFactions())
        {
            entities.AddRange(slot.FactionMgr?.buildings ?? []);
        }
        foreach (var slot in battle.GetFactions())
        {
            entities.AddRange(slot.FactionMgr?.units ?? []);
        }
        for (int i = 0; i < entities.Count; i++)
        {
            if (EngineObject.IsAlive(entities[i]) && entities[i].EntityHealthComp is { } health)
            {
                health.OnReconnected();
            }
            if (i % 20 == 0)
            {
                yield return new WaitForEndOfFrame();
            }
        }
    }

    private static void ForgetClassWide()
    {
        OnPlayerListRawReceived = null;
        OnReconnectDataRawReceived = null;
        reconnectData = new ReconnectData();
    }
}
