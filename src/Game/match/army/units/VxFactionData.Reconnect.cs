using Fivefold.Engine.Diagnostics;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The master's answer to a returning player: the request arrives on the requester's own record
/// (the same view on every peer), so "this" is the requester's record here.
/// </summary>
public partial class VxFactionData
{
    public const string GetReconnectDataCall = "GetReconnectData";
    public const string ReceivedReconnectDataCall = "ReceivedReconnectData";
    public const int GoldMinesPerPlayer = 3;

    /// <summary>The requester's own match data in the snapshot.</summary>
    [Serializable]
    public sealed class ReconnectData
    {
        public int[] selectedSpell = [];
        public int[] spawnedUnitKey = [];
        public int[] heroId = [];
        public int[] goldMineId = [];
        public int[] heroLvl = [];
        public int[] heroCreatedCount = [];
        public int[] goldMineLvl = [];
        public float[][] heroPos = [];
        public int killCount;
        public int unitLostCount;
        public int goldHas;
        public int ultiCasted;

        /// <summary>
        /// The level of each of the requester's gold mines, by mine, as the mines stand on the
        /// master. <see cref="goldMineLvl"/> is the record's own map, which the upgrades key by the
        /// level they raise from, so it cannot say which mine stands at which level.
        /// </summary>
        public int[] mineLevels = [];
    }

    /// <summary>The other players' gold mines, and the team mates' grid positions, in the snapshot.</summary>
    [Serializable]
    public sealed class ReconnectDataForOthers
    {
        public List<OthersData> data = new();

        [Serializable]
        public sealed class OthersData
        {
            public int fId;
            public int[] goldMineLvl = [1, 1, 1];
            public int[] spawnedUnitKey = [];
            public float[][] heroPos = [];
        }
    }

    /// <summary>The requester's record; a short answer leaves out the grid units, which the returning device still has.</summary>
    public ReconnectData BuildReconnectData(bool withGridUnits)
    {
        var record = new ReconnectData
        {
            selectedSpell = SpellsInSlots(),
            goldMineId = goldMineLvl.Keys.ToArray(),
            goldMineLvl = goldMineLvl.Values.ToArray(),
            heroId = ownedUnitData.Keys.ToArray(),
            heroLvl = ownedUnitData.Values.Select(o => o.level).ToArray(),
            heroCreatedCount = ownedUnitData.Values.Select(o => o.createdCount).ToArray(),
            killCount = matchResultNormalUnitKilled + matchResultRareUnitKilled + matchResultLegendaryUnitKilled,
            unitLostCount = matchResultUnitLost,
            goldHas = Match?.ResourceMgr?.GetResourceAmount(factionID, InGameDataCenter.defaultCurrencyName) ?? 0,
            ultiCasted = GetMatchResultCastedSpecialSpell(),
            mineLevels = goldMineUpgrade.Select(m => EngineObject.IsAlive(m) ? m.level : 1).ToArray(),
        };
        if (withGridUnits)
        {
            (record.spawnedUnitKey, record.heroPos) = GridUnitsOf(this);
        }
        return record;
    }

    /// <summary>
    /// The spells in the player's slots. Only the player's own device fills its slots; it publishes
    /// them, and the master answers with what it published. Before it has, the master answers with
    /// the spells the server client published for that player's seat, -1 where there is none (the
    /// second only with the extra slot): a player who owns no spell is not handed the first spell
    /// of the book on the way back.
    /// </summary>
    private int[] SpellsInSlots()
    {
        if (isLocal || hasPublishedSpells || Match?.Network is not { } room || LobbySeat is not { OwnerActorNumber: > 0, isComputerSeat: false } seat)
        {
            return (int[])selectedSpell.Clone();
        }
        int Chosen(int slot) => room.GetPlayerProperty(seat.OwnerActorNumber, InGameUtility.ChosenSpellKeyPrefix + slot.ToString(System.Globalization.CultureInfo.InvariantCulture)) switch
        {
            int id and >= 0 => id,
            long id and >= 0 and <= int.MaxValue => (int)id,
            _ => -1,
        };
        bool extraSlot = room.GetPlayerProperty(seat.OwnerActorNumber, "esa") is true;
        var spells = new int[selectedSpell.Length];
        for (int slot = 0; slot < spells.Length; slot++)
        {
            spells[slot] = slot == 0 || extraSlot ? Chosen(slot) : -1;
        }
        return spells;
    }

    private static (int[] keys, float[][] positions) GridUnitsOf(VxFactionData data)
    {
        var standing = data.purchasedUnit.Where(IsAlive).ToList();
        return (standing.Select(u => u.EntityKey).ToArray(),
            standing.Select(u => VxSerializeUtil.SerializeVector3ToFloat(u.transform.localPosition)).ToArray());
    }

    /// <summary>
    /// Every player but the requester, as the master sees them: each one's gold-mine levels, and
    /// for the requester's team mates the grid positions. A mine's upgrade reaches the other
    /// devices once, when it is bought, so a device that was away knows no one's levels but from
    /// here, the opponents' included. A grid drop moves the unit only on its own team's devices,
    /// so the other team's units stay where the returning device's replay makes them, as they do
    /// on every device of its team. The master's own seat does not choose: the server client,
    /// the master of every online room, holds none.
    /// </summary>
    public static ReconnectDataForOthers BuildReconnectDataForOthers(int requester)
    {
        var others = new ReconnectDataForOthers();
        int team = InGameUtility.ConvertToTeam(requester);
        foreach (var slot in Match?.GetFactions() ?? [])
        {
            // A seat without a spell book holds no player of this match.
            if (slot.ID == requester || slot.VxFactionData is not { } data || data.spellBookEntity?.FactionEntity is null)
            {
                continue;
            }
            var entry = new ReconnectDataForOthers.OthersData { fId = slot.ID };
            for (int mine = 0; mine < GoldMinesPerPlayer; mine++)
            {
                entry.goldMineLvl[mine] = MineLevel(data, mine);
            }
            if (InGameUtility.ConvertToTeam(slot.ID) == team)
            {
                (entry.spawnedUnitKey, entry.heroPos) = GridUnitsOf(data);
            }
            others.data.Add(entry);
        }
        return others;
    }

    /// <summary>A mine's level as the mine stands; a player without mines has only his record's map to go by, 1 where it holds none.</summary>
    private static int MineLevel(VxFactionData data, int mine)
    {
        if (data.goldMineUpgrade.Length > 0)
        {
            return mine < data.goldMineUpgrade.Length && EngineObject.IsAlive(data.goldMineUpgrade[mine]) ? data.goldMineUpgrade[mine].level : 1;
        }
        return data.goldMineLvl.GetValueOrDefault(mine, 1);
    }

    /// <summary>
    /// The snapshot for this record's player: without a disconnect time the whole match, with one
    /// only the effect records made after it (and none of the requester's grid units).
    /// </summary>
    public string BuildReconnectAnswer(double? disconnectTime)
    {
        var running = GameplayReconnectManager.reconnectData;
        var answer = new Fivefold.ReconnectData
        {
            VxFactionReconnectData = BuildReconnectData(withGridUnits: disconnectTime is null),
            VxFactionReconnectDataOthers = BuildReconnectDataForOthers(factionID),
            cachedCreatedEntityData = running.cachedCreatedEntityData,
        };
        answer.SaveGameFieldReconnectData();
        answer.factionCounters = CountersOfEveryFaction();
        double after = disconnectTime ?? 0;
        answer.effectorReconnectData = CreatedAfter(ArmyReconnectRecords.effectorReconnectData, r => r.createdTime, after);
        answer.effectReceiverReconnectData = CreatedAfter(ArmyReconnectRecords.receiverReconnectData, r => r.createdTime, after);
        return EngineJson.ToJson(answer);
    }

    /// <summary>Every faction's counters and gold as this device (the master) holds them: a computer player's counters from its controller.</summary>
    public static List<Fivefold.ReconnectData.FactionCounters> CountersOfEveryFaction()
    {
        var all = new List<Fivefold.ReconnectData.FactionCounters>();
        foreach (var slot in Match?.GetFactions() ?? [])
        {
            if (slot.VxFactionData is not { } data)
            {
                continue;
            }
            var counters = data.AIGeneral is { } computer && EngineObject.IsAlive(computer) ? MatchCounters.From(computer) : MatchCounters.From(data);
            all.Add(new Fivefold.ReconnectData.FactionCounters
            {
                fId = slot.ID, counters = counters, incomeThroughMs = data.IncomeThroughMs,
                gold = Match?.ResourceMgr?.GetResourceAmount(slot.ID, InGameDataCenter.defaultCurrencyName) ?? 0,
            });
        }
        return all;
    }

    /// <summary>Records made after the time; the list is in creation order, so the scan stops at the first one at or before it.</summary>
    public static List<T> CreatedAfter<T>(List<T> records, Func<T, double> createdTime, double after)
    {
        if (after <= 0)
        {
            return records.ToList();
        }
        int first = records.Count;
        while (first > 0 && createdTime(records[first - 1]) > after)
        {
            first--;
        }
        return records.GetRange(first, records.Count - first);
    }

    [RemoteCall]
    public void GetReconnectData(MessageInfo info) => AnswerReconnectData(null, info);

    [RemoteCall]
    public void GetReconnectData(double disconnectTime, MessageInfo info) => AnswerReconnectData(disconnectTime, info);

    /// <summary>Only the master answers, and only the player who owns this record's seat: a snapshot holds another player's gold and spells.</summary>
    private void AnswerReconnectData(double? disconnectTime, MessageInfo info)
    {
        if (!MatchNetwork.IsMasterClient || photonView is null || info.Sender is not { } sender)
        {
            return;
        }
        if (LobbySeat is not { } seat || seat.OwnerActorNumber != sender.ActorNumber || seat.isComputerSeat)
        {
            Log.Warning($"[VxFactionData] {factionID}: a snapshot request from {sender} refused: the seat is not theirs");
            return;
        }
        if (disconnectTime is { } at && (double.IsNaN(at) || double.IsInfinity(at)))
        {
            Log.Warning($"[VxFactionData] {factionID}: a snapshot request from {sender} refused: the disconnect time is not a number");
            return;
        }
        string json = BuildReconnectAnswer(disconnectTime);
        Log.Info($"[VxFactionData] {factionID}: snapshot of {json.Length} characters for {sender}");
        photonView.RPC(ReceivedReconnectDataCall, sender, json);
    }

    /// <summary>A snapshot counts only from the master, on this player's own record, while a restore waits for it.</summary>
    [RemoteCall]
    public void ReceivedReconnectData(string json, MessageInfo info)
    {
        if (info.Sender is not { IsMasterClient: true } || !isLocal || GameplayReconnectManager.OnReconnectDataRawReceived is not { } receive)
        {
            Log.Warning($"[VxFactionData] {factionID}: a snapshot from {info.Sender?.ToString() ?? "nobody"} refused: not asked for, or not from the master");
            return;
        }
        Log.Info($"[VxFactionData] {factionID}: snapshot received, {json.Length} characters");
        receive(json);
    }

    /// <summary>Asks the master for the snapshot; a disconnect time above 0 asks for a short one.</summary>
    public void RequestReconnectData(double disconnectTime)
    {
        if (photonView is null)
        {
            return;
        }
        if (disconnectTime > 0)
        {
            photonView.RPC(GetReconnectDataCall, RpcTarget.MasterClient, disconnectTime);
        }
        else
        {
            photonView.RPC(GetReconnectDataCall, RpcTarget.MasterClient);
        }
    }
}
