using System.Globalization;
using Fivefold;

namespace Varrow;

/// <summary>
/// The command relay of a battle. It hands out the keys by which every peer names the same
/// entity, sends match commands as relay event 4 to every player (the sender included), and
/// runs each received command through the operation's local form. The sender applies its own
/// command only when the relay hands it back, so every peer applies all commands in the one
/// order the relay delivers them. Offline nothing is sent: sending forms call their local forms.
/// </summary>
public class InputManager : SingletonBehaviour<InputManager>
{
    static InputManager() => ClassWide.Forgets(typeof(InputManager), ResetClassWide);

    public const int lastKeyStart = 37;
    public const int lastKeyReusableStart = 101;
    public const int lastKeyEnd = 2998;
    public const int MAX_RETRY_QUEUED_NETWORK_INPUT = 60;

    private static readonly Dictionary<int, Entity> spawnedObjectsMap = new();

    public static List<Entity> spawnablePrefabs = new();

    public bool snapDistanceEnabled = true;
    public float snapDistance = 0.5f;
    public int lastKey = lastKeyStart;

    /// <summary>Who receives every match-command event: everyone, the sender included.</summary>
    public static MatchEventReceivers sendInputRaiseEvOption = MatchEventReceivers.All;
    public Queue<NetworkInput> queuedNetworkInput = new(100);
    private GameManager? gameMgr;

    public static InputManager? Instance => Ins;

    public GameManager? GameMgr => gameMgr;

    public static Dictionary<int, Entity> SpawnedObjects => spawnedObjectsMap;

    public static NetworkFactionManager_Photon? FactionManager_Photon { get; set; }

    /// <summary>Where relay event 1 (skill events) goes; the frame-rate governor plays them back.</summary>
    public static Action<SkillEventFromServerData>? SkillEventReceived { get; set; } = SkillEventInbox.Deliver;

    public void Init(GameManager gameMgr)
    {
        this.gameMgr = gameMgr;
        if (Ins is { } older && !ReferenceEquals(older, this) && !older.IsDestroyed)
        {
            GameObject.Destroy(older.gameObject);
        }
        TakeIns();
        spawnedObjectsMap.Clear();
        queuedNetworkInput.Clear();
        // The creation records describe this battle's keys only.
        GameplayReconnectManager.reconnectData = new ReconnectData();
    }

    // The battle hands the manager its game in Init; that is when it becomes the instance.
    protected override void Awake()
    {
    }

    /// <summary>
    /// Whether an entity still holds its key. Only what commands decide counts (a death or a
    /// destruction), never a destruction delay, so every peer skips the same keys.
    /// </summary>
    public static bool IsLive(Entity? entity) =>
        entity is not null
        && !entity.IsDestroyed
        && !(entity is FactionEntity { EntityHealthComp.isDead: true })
        && !(entity is Resource { collected: true, amount: <= 0, infiniteAmount: false });

    /// <summary>
    /// Keys a purchase leaves free for what the units already bought will still make (their war
    /// copies each wave, spells, summons): past it a purchase is refused, so no creation runs out.
    /// </summary>
    public const int PurchaseKeyReserve = 200;

    /// <summary>Whether more than the purchase reserve of keys is free; cheap while the registry is far from full.</summary>
    public static bool HasKeysToSpare() =>
        spawnedObjectsMap.Count + PurchaseKeyReserve < lastKeyEnd - lastKeyStart + 1 || FreeKeyCount() > PurchaseKeyReserve;

    /// <summary>Keys no live entity holds.</summary>
    public static int FreeKeyCount()
    {
        int live = 0;
        foreach (var (key, entity) in spawnedObjectsMap)
        {
            if (key >= lastKeyStart && key <= lastKeyEnd && IsLive(entity))
            {
                live++;
            }
        }
        return lastKeyEnd - lastKeyStart + 1 - live;
    }

    /// <summary>Hands out the next free key and registers the entity under it.</summary>
    public int RegisterObject(Entity newEntity)
    {
        int tried = 0;
        while (IsLive(spawnedObjectsMap.GetValueOrDefault(lastKey)))
        {
            lastKey++;
            if (lastKey > lastKeyEnd)
            {
                lastKey = lastKeyReusableStart;
            }
            if (++tried > lastKeyEnd)
            {
                string message = "[Input Manager] No free entity key is left for " + newEntity.name + ".";
                Log.Error(message);
                throw new InvalidOperationException(message);
            }
        }
        if (lastKey > lastKeyEnd)
        {
            lastKey = lastKeyReusableStart;
            return RegisterObject(newEntity);
        }
        spawnedObjectsMap[lastKey] = newEntity;
        return lastKey++;
    }

    public void OnFactionSlotsInitialized()
    {
        if (gameMgr?.NetworkManager_Photon is { } lobby)
        {
            spawnablePrefabs = lobby.spawnablePrefabs;
        }
        Log.Info("[Input Manager] spawning the entities of " + (gameMgr?.GetFactionCount() ?? 0) + " factions");
        foreach (var slot in gameMgr?.GetFactions() ?? new List<FactionSlot>())
        {
            slot.SpawnFactionEntities(gameMgr!);
        }
        Log.Info("[Input Manager] faction entities spawned");
    }

    public static void SendInput(NetworkInput command, Entity? source, Entity? target, bool waitServerRespond) =>
        SendInput(command, source, target, GameManager.PlayerFactionID, waitServerRespond);

    public static void SendInput(NetworkInput command, Entity? source, Entity? target, int customFactionID, bool waitServerRespond)
    {
        FactionManager_Photon ??= NetworkLobbyFaction_Photon.MyNLF?.thisMgr;
        if (source is null)
        {
            command.sourceID = -1;
        }
        else if (command.sourceMode == (byte)InputMode.create)
        {
            command.sourceID = spawnablePrefabs.FindIndex(p => p is not null && p.name == source.name);
        }
        else
        {
            command.sourceID = source.MultiplayerKey;
        }
        command.targetID = target?.MultiplayerKey ?? -1;
        command.factionID = customFactionID;
        if (!GameManager.MultiplayerGame)
        {
            // Offline a command is its own local form, run at once.
            Instance?.LaunchCommand(command);
            return;
        }
        var client = MatchNetwork.Client;
        if (client is null)
        {
            Log.Error("[Input Manager] A match command was sent without a relay room: " + command);
            return;
        }
        client.RaiseEvent((byte)PhotonEventCode.VarrowCommand, VxSerializeUtil.Serialize(command), sendInputRaiseEvOption, true);
    }

    /// <summary>
    /// Every relay event of the room, with the relay's authenticated sender. The player-list
    /// exchange of a rejoin is answered even before a battle is set up: a player coming back
    /// learns the seats while its battle scene holds the managers back.
    /// </summary>
    public static void OnRoomEvent(byte code, object? content, int senderActor)
    {
        switch (code)
        {
            case (byte)PhotonEventCode.ReconPlayerNLF:
                OnPlayerListRequest(senderActor);
                break;
            case (byte)PhotonEventCode.ReconPlayerNLFComing:
                OnPlayerListReply(content, senderActor);
                break;
            default:
                Instance?.OnEvent(code, content, senderActor);
                break;
        }
    }

    /// <summary>Every relay event of the room, with the relay's authenticated sender.</summary>
    public void OnEvent(byte code, object? content, int senderActor)
    {
        switch (code)
        {
            case (byte)PhotonEventCode.SkillEvent:
                OnSkillEvent(content, senderActor);
                break;
            case (byte)PhotonEventCode.ReconPlayerNLF:
                OnPlayerListRequest(senderActor);
                break;
            case (byte)PhotonEventCode.ReconPlayerNLFComing:
                OnPlayerListReply(content, senderActor);
                break;
            case (byte)PhotonEventCode.VarrowCommand:
                OnCommandEvent(content, senderActor);
                break;
            case (byte)PhotonEventCode.MatchResult:
                OnMatchResult(content, senderActor);
                break;
            case (byte)PhotonEventCode.ReconSnapshotMark:
                OnSnapshotMark(senderActor);
                break;
            case >= 200:
                break;
            default:
                Log.Info("<color=red>Unknown PhotonEventCode: " + code + "</color>");
                break;
        }
    }

    private static bool FromMaster(int senderActor) => MatchNetwork.Client is not { } c || senderActor == c.MasterActorNumber;

    private void OnSkillEvent(object? content, int senderActor)
    {
        if (InGameUtility.Ins?.reconnectManager is { isReconnectingFromMainMenu: true })
        {
            return;
        }
        // Skill events are the master client's decisions; another peer must not forge them.
        if (!FromMaster(senderActor))
        {
            Log.Warning("[Input Manager] A skill event from actor " + senderActor + ", who is not the master client, was dropped.");
            return;
        }
        if (content is not object?[] { Length: 3 } data || data[0] is not int viewId || data[1] is not int skillEvent || data[2] is not object?[] param)
        {
            Log.Warning("[Input Manager] A skill event of the wrong shape was dropped.");
            return;
        }
        SkillEventReceived?.Invoke(new SkillEventFromServerData { skillViewId = viewId, skillEvent = skillEvent, param = param });
    }

    private static void OnPlayerListRequest(int senderActor)
    {
        // Only the master answers: a list from any other peer would be dropped by the asker anyway,
        // and every peer answering would multiply one request by the room's size.
        if (NetworkLobbyManager_Photon.Ins is not { } lobby || MatchNetwork.Client is not { IsMasterClient: true } client)
        {
            return;
        }
        string json = EngineJson.ToJson(lobby.GetAllPlayerNLFData());
        client.RaiseEvent((byte)PhotonEventCode.ReconPlayerNLFComing, json, MatchEventReceivers.OnePlayer, true, senderActor);
    }

    private static void OnPlayerListReply(object? content, int senderActor)
    {
        var receive = GameplayReconnectManager.OnPlayerListRawReceived;
        if (!FromMaster(senderActor) || receive is null)
        {
            Log.Warning("[Input Manager] A player list from actor " + senderActor + " was not asked for and was dropped.");
            return;
        }
        if (content is not string json)
        {
            Log.Warning("[Input Manager] A player list that is not text was dropped.");
            return;
        }
        try
        {
            receive(EngineJson.FromJson<PlayerNLFDataList>(json).data);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidCastException)
        {
            Log.Warning("[Input Manager] An unreadable player list was dropped: " + e.Message);
        }
    }

    private void OnMatchResult(object? content, int senderActor)
    {
        if (!FromMaster(senderActor) || content is not string json)
        {
            Log.Warning("[Input Manager] A match result from actor " + senderActor + " was dropped.");
            return;
        }
        try
        {
            var history = EngineJson.FromJson<MatchHistoryData>(json);
            gameMgr?.UIMgr?.ShowMatchResult(history.playerMatchData, null);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidCastException)
        {
            Log.Warning("[Input Manager] An unreadable match result was dropped: " + e.Message);
        }
    }

    /// <summary>The most commands a restore holds back; the time they come in is one round trip to the master.</summary>
    public const int MaxHeldCommands = 4096;

    // The commands the relay passed on behind a restore's snapshot ask, in their order, with their senders.
    private readonly List<(object? Content, int Sender)> heldCommands = new();
    private bool holdingCommands;
    private bool heldOverflowed;

    /// <summary>
    /// A restore's own mark, back from the relay: every command before it the master's battle
    /// took before the ask, so its snapshot holds them; the commands after it the master takes
    /// after the snapshot, so the restore runs them when its replay is done. A new ask starts
    /// again from its own mark. A mark of anyone else's is not this device's cut.
    /// </summary>
    private void OnSnapshotMark(int senderActor)
    {
        if (MatchNetwork.Client is not { } room || senderActor != room.LocalActorNumber || !CustomPhotonData.WasReconnecting)
        {
            return;
        }
        ResetHeldCommands(holding: true);
    }

    /// <summary>The commands held back since the restore's mark run now, in the order they came; none are held after.</summary>
    public void RunHeldCommands()
    {
        var held = heldCommands.ToList();
        ResetHeldCommands(holding: false);
        foreach (var (content, sender) in held)
        {
            OnCommandEvent(content, sender);
        }
    }

    /// <summary>A restore that gives up holds nothing back.</summary>
    public void ForgetHeldCommands() => ResetHeldCommands(holding: false);

    private void ResetHeldCommands(bool holding)
    {
        heldCommands.Clear();
        heldOverflowed = false;
        holdingCommands = holding;
    }

    private void OnCommandEvent(object? content, int senderActor)
    {
        if (CustomPhotonData.WasReconnecting)
        {
            if (holdingCommands)
            {
                if (heldCommands.Count < MaxHeldCommands)
                {
                    heldCommands.Add((content, senderActor));
                }
                else if (!heldOverflowed)
                {
                    heldOverflowed = true;
                    Log.Warning("[Input Manager] more match commands came during a restore than it holds back; the rest were dropped");
                }
            }
            return;
        }
        if (!VxSerializeUtil.TryDeserialize(content, out var command, out var error))
        {
            Log.Warning("[Input Manager] A malformed match command from actor " + senderActor + " was dropped: " + error);
            return;
        }
        if (!IsAllowedSender(command, senderActor))
        {
            Log.Warning("[Input Manager] A match command from actor " + senderActor + " for faction " + command.factionID
                + " that it does not own was dropped: " + command);
            return;
        }
        LaunchCommand(command);
    }

    /// <summary>
    /// The master client may send anything; any other player only for the faction it owns,
    /// about entities of that faction.
    /// </summary>
    private bool IsAllowedSender(NetworkInput command, int senderActor)
    {
        if (FromMaster(senderActor))
        {
            return true;
        }
        if (gameMgr?.GetFaction(command.factionID)?.LobbyFaction_Photon is not { } seat || seat.OwnerActorNumber != senderActor)
        {
            return false;
        }
        var mode = (InputMode)command.sourceMode;
        // Buildings fight for the master client alone: their target locks are its decisions.
        if (mode == InputMode.building && (InputMode)command.targetMode == InputMode.attack)
        {
            return false;
        }
        if (mode == InputMode.destroy && (InputMode)command.targetMode == InputMode.faction)
        {
            // A player gives up his own faction; a passed team vote gives up his team, whose
            // defeat is its leader's, from whichever teammate's device finds the vote passed.
            return command.value == command.factionID || IsTeamLeaderOf(command.value, command.factionID);
        }
        if (mode == InputMode.unitGroup)
        {
            return StringToUnitList(command.groupSourceID).All(u => u.FactionID == command.factionID);
        }
        if (mode is InputMode.create or InputMode.customCommand || command.sourceID < 0)
        {
            return true;
        }
        return SpawnedObjects.GetValueOrDefault(command.sourceID) switch
        {
            FactionEntity entity => entity.FactionID == command.factionID,
            // A resource is collected on behalf of the collecting unit, which must be the sender's.
            Resource => SpawnedObjects.GetValueOrDefault(command.targetID) is FactionEntity collector && collector.FactionID == command.factionID,
            // An entity this peer does not know cannot be shown to be the sender's.
            null => false,
            _ => false,
        };
    }

    private static bool IsTeamLeaderOf(int leader, int member)
    {
        int perTeam = Math.Max(CombatRules.PlayersPerTeam, 1);
        return leader >= 0 && member >= 0 && leader % perTeam == 0 && leader / perTeam == member / perTeam;
    }

    public void LaunchCommand(NetworkInput command)
    {
        switch ((InputMode)command.sourceMode)
        {
            case InputMode.create:
                OnCreateCommand(command);
                break;
            case InputMode.customCommand:
                CustomEvents.OnCustomCommand(command);
                break;
            case InputMode.destroy:
                OnDestroyCommand(command);
                break;
            case InputMode.unitGroup:
                OnUnitGroupMovementCommand(command);
                break;
            case InputMode.factionEntity:
                OnFactionEntityCommand(command);
                break;
            case InputMode.unit:
                OnUnitCommand(command);
                break;
            case InputMode.building:
                OnBuildingCommand(command);
                break;
            case InputMode.resource:
                OnResourceCommand(command);
                break;
            case InputMode.APC:
                OnAPCCommand(command);
                break;
            default:
                Log.Error("[Input Manager] Invalid input source mode!");
                break;
        }
    }

    private static T? Lookup<T>(int key) where T : Entity =>
        key >= 0 && SpawnedObjects.TryGetValue(key, out var entity) && entity is T typed && !typed.IsDestroyed ? typed : null;

    public void OnCreateCommand(NetworkInput command)
    {
        if (command.sourceID < 0 || command.sourceID >= spawnablePrefabs.Count || gameMgr is null)
        {
            Log.Warning("[Input Manager] A creation names no spawnable template (" + command.sourceID + ").");
            return;
        }
        var template = spawnablePrefabs[command.sourceID];
        Entity? created = null;
        switch ((InputMode)command.targetMode)
        {
            case InputMode.resource:
                created = gameMgr.ResourceMgr?.CreateResourceLocal(template as Resource, command.initialPosition);
                break;
            case InputMode.building:
                created = gameMgr.BuildingMgr?.CreatePlacedInstanceLocal(template as Building, command.initialPosition, command.targetPosition.Y,
                    Lookup<Building>(command.targetID)?.BorderComp, command.factionID,
                    command.value is 1 or 3, command.value is 2 or 3);
                break;
            case InputMode.unit:
                var unitTemplate = template as Unit;
                created = gameMgr.UnitMgr?.CreateUnitLocal(unitTemplate, command.factionID, Lookup<Building>(command.targetID),
                    command.value == 0, command.value == 2, command.valueA, command.valueB, command.initialPosition,
                    unitTemplate?.transform.rotation ?? Quaternion.Identity, command.targetPosition);
                break;
            default:
                Log.Error("[Input Manager] Invalid input target mode for creation command.");
                break;
        }
        // The record carries the key the entity really got: the key counter skips live keys
        // after it wraps, and the later destruction finds the record by that key.
        if (created is null)
        {
            Log.Warning("[Input Manager] A creation of template " + command.sourceID + " made nothing; it is not kept for a rejoin.");
            return;
        }
        bool isGridUnit = command.targetPosition.Y == Unit.GridUnitMarkerY;
        GameplayReconnectManager.reconnectData.cachedCreatedEntityData.Add(new CreatedEntityReconnectData
        {
            createdTime = MatchNetwork.Time,
            multiplayerKey = created.MultiplayerKey,
            buildingCreatorId = command.targetID,
            prefabId = command.sourceID,
            factionID = command.factionID,
            value = command.value,
            valueA = command.valueA,
            valueB = command.valueB,
            targetMode = command.targetMode,
            isGridUnit = isGridUnit,
            initialPosition = isGridUnit ? VxSerializeUtil.SerializeVector3ToFloat(command.initialPosition) : new float[3],
        });
    }

    public void OnDestroyCommand(NetworkInput command)
    {
        switch ((InputMode)command.targetMode)
        {
            case InputMode.faction:
                gameMgr?.OnFactionDefeatedLocal(command.value);
                if (GameManager.PlayerFactionID == GameManager.HostFactionID)
                {
                    NetworkFactionManager_Photon.HostFactionMgr?.OnFactionDefeated(command.value);
                }
                break;
            case InputMode.resource:
                Lookup<Resource>(command.sourceID)?.DestroyResourceLocal(command.targetID >= 0 ? Lookup<Unit>(command.targetID) : null);
                break;
            case InputMode.factionEntity:
                Lookup<FactionEntity>(command.sourceID)?.EntityHealthComp.DestroyFactionEntityLocal(command.value == 1);
                break;
            default:
                Log.Error("[Input Manager] Invalid input target mode for destroy command.");
                break;
        }
        var cache = GameplayReconnectManager.reconnectData.cachedCreatedEntityData;
        int index = cache.FindIndex(r => r.multiplayerKey == command.sourceID);
        if (index < 0)
        {
            Log.Error("[Need Check] OnDestroyCommand");
            return;
        }
        cache.RemoveAt(index);
        if (command.value == 0)
        {
            GameplayReconnectManager.reconnectData.OnDestroyedEntity(command.sourceID, MatchNetwork.Time);
        }
    }

    public void OnUnitGroupMovementCommand(NetworkInput command)
    {
        var units = StringToUnitList(command.groupSourceID);
        if (units.Count == 0 || gameMgr?.MvtMgr is not { } mvt)
        {
            return;
        }
        if ((InputMode)command.targetMode == InputMode.attack)
        {
            // An attack on the ground names no entity: the group attacks its way to the point.
            var target = command.targetID >= 0 ? Lookup<FactionEntity>(command.targetID) : null;
            if (command.targetID >= 0 && target is null)
            {
                return;
            }
            mvt.PrepareMove(units, command.targetPosition, target?.GetRadius() ?? 0f, target, InputMode.attack, command.playerCommand, true, (MovementManager.AttackModes)command.value, target);
            return;
        }
        mvt.PrepareMove(units, command.targetPosition, command.value, null, (InputMode)command.targetMode, command.playerCommand, false, MovementManager.AttackModes.none, null);
    }

    public void OnFactionEntityCommand(NetworkInput command)
    {
        var source = Lookup<FactionEntity>(command.sourceID);
        if (source is null)
        {
            // Its creation has not reached this peer yet: try again on a later frame.
            queuedNetworkInput.Enqueue(command);
            return;
        }
        var target = Lookup<FactionEntity>(command.targetID);
        switch ((InputMode)command.targetMode)
        {
            case InputMode.multipleAttack:
                source.MultipleAttackMgr?.EnableAttackLocal(command.value);
                break;
            case InputMode.health:
                source.EntityHealthComp.ApplyHealthCommand(command.value, target, command.valueA == 1, command.valueB == 1);
                break;
        }
    }

    public void OnUnitCommand(NetworkInput command)
    {
        var unit = Lookup<Unit>(command.sourceID);
        if (unit is null || gameMgr is null)
        {
            return;
        }
        if (snapDistanceEnabled && unit.MovementComp is { } movement && !movement.IsMoving()
            && Vector3.Distance(unit.transform.position, command.initialPosition) > snapDistance)
        {
            unit.transform.position = command.initialPosition;
        }
        var mode = (InputMode)command.targetMode;
        var mvt = gameMgr.MvtMgr;
        if (mode == InputMode.movement)
        {
            mvt?.PrepareMove(unit, command.targetPosition, command.value, null, InputMode.movement, command.playerCommand, false, MovementManager.AttackModes.none, null);
            return;
        }
        // An escape runs to a point and names no target, so it cannot wait for one.
        if (mode == InputMode.unitEscape)
        {
            unit.EscapeComp?.TriggerLocal(command.targetPosition);
            return;
        }
        var target = Lookup<Entity>(command.targetID);
        if (target is null)
        {
            return;
        }
        switch (mode)
        {
            case InputMode.multipleAttack:
                unit.MultipleAttackMgr?.EnableAttackLocal(command.value);
                break;
            case InputMode.collect:
                unit.CollectorComp?.SetTargetLocal(target as Resource);
                break;
            case InputMode.dropoff:
                unit.CollectorComp?.SendToDropOffLocal();
                break;
            case InputMode.attack:
                mvt?.PrepareMove(unit, command.targetPosition, target.GetRadius(), target, InputMode.attack, command.playerCommand, true, (MovementManager.AttackModes)command.value, target as FactionEntity);
                break;
            case InputMode.portal:
            case InputMode.APC:
                mvt?.PrepareMove(unit, command.targetPosition, command.value, target, mode, command.playerCommand, false, MovementManager.AttackModes.none, null);
                break;
            case InputMode.heal:
                unit.HealerComp?.SetTargetLocal(target as Unit);
                break;
            case InputMode.convertOrder:
                unit.ConverterComp?.SetTargetLocal(target as Unit);
                break;
            case InputMode.convert:
                unit.ConvertLocal(target as Unit, command.value);
                break;
            case InputMode.builder:
                unit.BuilderComp?.SetTargetLocal(target as Building);
                break;
        }
    }

    public void OnBuildingCommand(NetworkInput command)
    {
        var building = Lookup<Building>(command.sourceID);
        if (building is null || (InputMode)command.targetMode != InputMode.attack)
        {
            return;
        }
        building.AttackComp?.SetTargetLocal(Lookup<FactionEntity>(command.targetID), command.targetPosition);
    }

    public void OnResourceCommand(NetworkInput command)
    {
        var resource = Lookup<Resource>(command.sourceID);
        var target = Lookup<Entity>(command.targetID);
        if (resource is null || target is null || (InputMode)command.targetMode != InputMode.resource)
        {
            return;
        }
        resource.AddAmountLocal(command.value, target as Unit);
    }

    public void OnAPCCommand(NetworkInput command)
    {
        var carrier = Lookup<FactionEntity>(command.sourceID)?.APCComp;
        if (carrier is null)
        {
            return;
        }
        switch ((InputMode)command.targetMode)
        {
            case InputMode.APCEject:
                carrier.EjectLocal(Lookup<Unit>(command.targetID), command.value == 1);
                break;
            case InputMode.APCEjectAll:
                carrier.EjectAllLocal(command.value == 1);
                break;
        }
    }

    /// <summary>Once a frame: retries the commands whose acting entity this peer did not know yet.</summary>
    public void UpdateX()
    {
        int pending = queuedNetworkInput.Count;
        for (int i = 0; i < pending; i++)
        {
            var command = queuedNetworkInput.Dequeue();
            if (command.executedCount >= MAX_RETRY_QUEUED_NETWORK_INPUT)
            {
                continue;
            }
            command.executedCount++;
            LaunchCommand(command);
        }
    }

    public static string UnitListToString(IEnumerable<Unit> units) =>
        string.Join(",", units.Select(u => u.MultiplayerKey.ToString(CultureInfo.InvariantCulture)));

    public static List<Unit> StringToUnitList(string? text)
    {
        var list = new List<Unit>();
        if (string.IsNullOrEmpty(text))
        {
            return list;
        }
        foreach (var part in text.Split(','))
        {
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int key) && Lookup<Unit>(key) is { } unit)
            {
                list.Add(unit);
            }
        }
        return list;
    }

    /// <summary>The end of a loop forgets the relay and what the lobby handed it.</summary>
    internal static void ResetClassWide()
    {
        spawnedObjectsMap.Clear();
        spawnablePrefabs = new List<Entity>();
        sendInputRaiseEvOption = MatchEventReceivers.All;
        FactionManager_Photon = null;
        SkillEventReceived = SkillEventInbox.Deliver;
    }
}
