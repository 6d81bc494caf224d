/*
 * Keeps one player's battle data on each peer and turns match events into statistics, AI notices
 * and relay calls. Setup assigns the ids and starts a coroutine that prepares the relay view,
 * waits for the seat's player, then reads name and skins, so those values arrive some frames after
 * Setup returns. The event handlers add to counters here or pass the event to the AIGeneral when a
 * living one controls the record. Most remote calls come as a pair: an overload taking MessageInfo
 * checks the sender, then hands over to a plain overload that can also run offline. The list of
 * bought units is shared state, because sales name units by their index in it.
 */
using System.Collections;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Timing;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// One player's record of one battle: the placement grid, the bought units waiting on it, the
/// base's default entities and spell book, hero levels, gold mines, skins and the match
/// statistics. Every peer keeps every player's record and feeds it from the same replicated
/// events, so the statistics agree. Its relay view (id 16 + faction id) carries the calls below.
/// </summary>
public partial class VxFactionData : Behaviour
{
    /// <summary>
    /// Runs once, before the class is first used, and registers ForgetListeners so the static
    /// events below can be emptied from outside.
    /// </summary>
    static VxFactionData() => ClassWide.ForgetsListeners(typeof(VxFactionData), ForgetListeners);

    /// <summary>
    /// Faction ids are added to both bases, so faction 3 uses view 19 for its record and 29 for its
    /// spell book. The ranges stay apart only while faction ids are below 10: faction 10 would get
    /// view 26, the spell book id of faction 0.
    /// </summary>
    public const int ViewIdBase = 16;
    public const int SpellBookViewIdBase = 26;
    public const int MaxPurchasedUnits = 30;
    public const int PlayerNameLength = 14;
    public const int SkinSlots = 75;

    public Behaviour[] groundGrid = [];
    public Transform? purchasedSpawnUnitPivot;
    public BoxCollider? spawnPlaceCol;
    /// <summary>
    /// The order matters: a sale sends an index into this list, so each peer must hold the same
    /// units at the same positions.
    /// </summary>
    public List<ArmyBase> purchasedUnit = new(MaxPurchasedUnits);
    public FactionEntity[] defaultEntity = [];
    public ArmyBase? spellBookEntity;
    public Transform? shopCamPosT;
    public ArmyBase[] goldMineUpgrade = [];
    public System.Numerics.Vector3 spawnPlaceMin;
    public System.Numerics.Vector3 spawnPlaceMax;
    /// <summary>
    /// Raised a single time by SetupDefaultEntity with whether a player controls the slot, then
    /// emptied. A listener added after that waits for another SetupDefaultEntity call.
    /// </summary>
    public event Action<bool>? forPlayerOnly;
    /// <summary>
    /// Hero ids already bought for the grid. A successful Add marks the first purchase of a hero,
    /// which is what the "Unique" counters count.
    /// </summary>
    public HashSet<int> purchasedUnitIdUnique = new();
    /// <summary>
    /// Level and purchase count by hero id. An entry is made by the first purchase or the first
    /// upgrade, whichever comes first, and the two start with different values.
    /// </summary>
    public Dictionary<int, OwnedUnitData> ownedUnitData = new(MaxPurchasedUnits);
    public Dictionary<int, int> goldMineLvl = new(3);
    public int[] selectedSpell = [-1, -1];
    /// <summary>
    /// Receives hero ids, unit counts and this record's faction id. The two arrays run in parallel:
    /// entry i of the counts belongs to entry i of the ids.
    /// </summary>
    public Action<int[], int[], int>? onSpectateDataReceived;
    public int[]? unitSkin;
    /// <summary>
    /// The value -1 means not looked up yet; PlatformSkinID fills it on first use.
    /// </summary>
    public int m_platformSkinID = -1;
    public int factionID = -1;
    public bool isLocal;
    public int viewID;
    public FactionSlot? slot;
    /// <summary>The relay view of this record; none offline.</summary>
    public NetworkView? photonView;

    /// <summary>
    /// The counts of units created, lost and killed, and those of casts seen by OnSkillCasted, skip
    /// a record run by a living AI general. Gold, damage dealt and spawned war units are added for
    /// both kinds of player.
    /// </summary>
    public int matchResultTotalGold;
    public int matchResultTotalGoldProduced;
    public int matchResultNormalUnitCreatedUnique;
    public int matchResultRareUnitCreatedUnique;
    public int matchResultLegendaryUnitCreatedUnique;
    public int matchResultNormalUnitCreated;
    public int matchResultRareUnitCreated;
    public int matchResultLegendaryUnitCreated;
    public int matchResultTotalUnit;
    public int matchResultUnitLost;
    public int matchResultNormalUnitKilled;
    public int matchResultRareUnitKilled;
    public int matchResultLegendaryUnitKilled;
    public int matchResultBuildingDestroyed;
    public bool matchResultIsChampionKiller;
    public bool matchResultIsInisiator;
    public int matchResultBuildingDestroyedAssist;
    public int matchResultChampionSlayerAssist;
    public int matchResultCoreDestroyerAssist;
    public int matchResultAirSuperiorityAssist;
    public bool matchResultIsCoreDestroyedByNormalUnit;
    public bool matchResultIsCoreDestroyedByRareUnit;
    public bool matchResultIsCoreDestroyedByLegendaryUnit;
    public bool matchResultIsCoreDestroyedByAirUnit;
    public int matchResultSpellCasted;
    public int matchResultHealSpellCasted;
    public int matchResultDmgSpellCasted;
    public int matchResultGoodBuffSpellCasted;
    public int matchResultBadBuffSpellCasted;
    public int matchResultCastedSpecialHuman;
    public int matchResultCastedSpecialRobot;
    public int matchResultCastedSpecialAngel;
    public int matchResultCastedSpecialDemon;
    public int matchResultCastedSpecialOrc;
    public int matchResultDmgDeal;
    public int matchResultDmgTaken;
    public bool matchResultIsDestroyer;
    /// <summary>
    /// War units on the field now: spawning adds one and a normal unit's death takes one away.
    /// matchResultTotalUnit only grows, so 10 spawned and 4 dead leave 6 here and 10 there.
    /// </summary>
    public int totalWarUnit;

    public bool isDisconnected;
    /// <summary>
    /// Memory of IsPurchasedUnitFull: the live count at the last question and the answer it gave.
    /// The starting values, 0 and false, already agree with an empty grid.
    /// </summary>
    public int lastPurchasedUnitCount;
    public bool lastIsPurchasedUnitFull;

    public string playerName { get; set; } = "";

    public AIGeneral? AIGeneral { get; set; }

    public List<ArmyBase> PurchasedUnit => purchasedUnit;

    public ArmyBase? SpellBookEntity => spellBookEntity;

    public Transform? PurchasedSpawnUnitPivot => purchasedSpawnUnitPivot;

    public ArmyBase[] GoldMineUpgrade => goldMineUpgrade;

    public Behaviour[] GroundGrid => groundGrid;

    public BoxCollider? SpawnPlaceCol => spawnPlaceCol;

    public Transform? ShopCamPosT => shopCamPosT;

    /// <summary>
    /// Tests that the general is still alive as well as assigned, so once its object is destroyed
    /// the handlers treat this record like a human player's.
    /// </summary>
    private bool IsAI => AIGeneral is not null && IsAlive(AIGeneral);

    /// <summary>
    /// Takes the manager from the match director first and from the input manager when there is no
    /// director. It may be null, so callers here use null checks.
    /// </summary>
    private static GameManager? Match => InGameUtility.Ins?.gameManager ?? InputManager.Instance?.GameMgr;

    // ---- set-up ----------------------------------------------------------------------

    public void Setup(bool local, int m_factionID)
    {
        // The ids must be set before SetupAsync starts, since the coroutine uses viewID to create
        // the view and factionID to find the seat.
        isLocal = local;
        factionID = m_factionID;
        viewID = ViewIdBase + m_factionID;
        // Registers with a view that was assigned beforehand. When there is none, SetupAsync
        // creates one and registers there, so a single Setup call registers once on either path.
        photonView?.AddRpcTarget(this);
        // The spell book's casts come from this player, not from the master.
        if (spellBookEntity?.skillUnit is { } book)
        {
            book.isSpellBook = true;
        }

        SetupGrid(local);
        StartCoroutine(SetupAsync());
    }

    private IEnumerator SetupAsync()
    {
        // Online the record's calls travel on its own view, the same id on every peer.
        if (GameManager.MultiplayerGame && photonView is null && Match?.Network?.CreateView(viewID) is { } view)
        {
            photonView = view;
            photonView.AddRpcTarget(this);
            // Remembers that the view was created here, so that OnDestroy resets the id of this
            // view but leaves one assigned from outside alone.
            ownsView = true;
        }
        if (GameManager.MultiplayerGame && photonView is not null)
        {
            photonView.ViewId = viewID;
            // Every record is the master's to drive; only the master may hand a view over.
            if (MatchNetwork.IsMasterClient && Match?.Network is { MasterActorNumber: > 0 } room && photonView.OwnerActorNr != room.MasterActorNumber)
            {
                photonView.TransferOwnership(room.MasterActorNumber);
            }

            if (spellBookEntity?.photonView is { } bookView)
            {
                bookView.ViewId = SpellBookViewIdBase + factionID;
            }
            // The seat's player may not have reached this peer yet.
            while (GetPhotonPlayer(factionID) is null)
            {
                yield return null;
            }
        }
        yield return new WaitForEndOfFrame();
        var seat = LobbySeat;
        // The name is picked in order: the seat's nickname, then the saved profile name for the
        // local player, then the slot's own name, then an empty text. The winner is cut to
        // PlayerNameLength, so a name of 20 characters keeps at most 14.
        string name = seat is not null && !string.IsNullOrEmpty(seat.ownerNickName)
            ? seat.ownerNickName
            : isLocal && DataManager.Ins is { } record && !string.IsNullOrEmpty(record.profile.displayName)
                ? record.profile.displayName
                : slot?.GetName() ?? Match?.GetFaction(factionID)?.GetName() ?? "";
        playerName = OstraHelper.LimitStr(name, PlayerNameLength);
        MoveToTeamBase();
        yield return new WaitForEndOfFrame();
        // Offline and for computer players the signed-in player's saved skins dress the units;
        // online a player's own choice travels as the seat player's "usk" property.
        if (!GameManager.MultiplayerGame || IsAI)
        {
            unitSkin = WholeSkinTable(DataManager.Ins?.gameplayData.usedUnitSkin);
        }
        else
        {
            unitSkin = WholeSkinTable(ReadIntArray(seat?.PhotonPlayerHash?.GetValueOrDefault(UnitSkinKey), SkinSlots));
        }
    }

    /// <summary>
    /// One skin per hero slot: a player's list names the heroes he dressed, and the heroes past its
    /// end (all of them, for a player who sent none) wear the default skin.
    /// </summary>
    private static int[] WholeSkinTable(int[]? skins)
    {
        // A new array starts with zeros, and 0 is the default skin here. A list of [4, 7] becomes
        // 75 entries: 4, 7 and then 73 zeros. Copying also keeps the saved list from being shared
        // with the match.
        var table = new int[SkinSlots];
        if (skins is not null)
        {
            Array.Copy(skins, table, Math.Min(skins.Length, SkinSlots));
        }

        return table;
    }

    public const string UnitSkinKey = "usk";
    public const string PlatformSkinKey = "psk";
    /// <summary>Most entries a spectate answer from a peer may carry (one per unit kind on the field).</summary>
    public const int MaxSpectateEntries = 100;

    /// <summary>The lobby seat this record's faction was built from, online.</summary>
    private NetworkLobbyFaction_Photon? LobbySeat => (slot ?? Match?.GetFaction(factionID))?.LobbyFaction_Photon;

    // The local player's record and the other team's leader stand at their team's base.
    private void MoveToTeamBase()
    {
        if (InGameUtility.Ins is not { } director)
        {
            return;
        }

        // Team 0 or 1 is required because the team number indexes basePosT. A record that is
        // neither the local player's nor the other team's leader keeps its position.
        int team = InGameUtility.ConvertToTeam(factionID);
        bool local = factionID == GameManager.PlayerFactionID;
        bool otherLeader = team != GameManager.PlayerFactionTeamID && director.IsTeamLeader(factionID);
        if ((local || otherLeader) && team is 0 or 1 && director.basePosT[team] is { } basePos)
        {
            transform.position = basePos.position;
        }
    }

    /// <summary>A player property holding whole numbers, as the relay passed it on; none when absent or not numbers.</summary>
    private static int[]? ReadIntArray(object? raw, int maxLength)
    {
        // Both branches copy, so a later change to the result cannot reach into the player's
        // property. A longer array is cut to maxLength rather than refused.
        if (raw is int[] ints)
        {
            return ints.Length > maxLength ? ints[..maxLength] : (int[])ints.Clone();
        }

        // A string can be enumerated as characters, so it has to be ruled out by name before the
        // loop.
        if (raw is not System.Collections.IEnumerable items || raw is string)
        {
            return null;
        }

        var list = new List<int>();
        foreach (var item in items)
        {
            // The limit is tested before the entry's type, so entries past maxLength are not
            // looked at and cannot spoil the result.
            if (list.Count == maxLength)
            {
                break;
            }

            // One entry that is not a whole number discards the whole list, since skipping it
            // would move later skins onto the wrong heroes.
            if (item is not (int or long or short or byte))
            {
                return null;
            }

            list.Add(Convert.ToInt32(item, System.Globalization.CultureInfo.InvariantCulture));
        }
        return list.ToArray();
    }

    /// <summary>Online the player owning the faction's lobby seat; offline the local player.</summary>
    public MatchPlayer? GetPhotonPlayer(int faction)
    {
        var room = Match?.Network;
        if (GameManager.MultiplayerGame)
        {
            // Null while the seat, its view or the view's owner is still unknown; SetupAsync
            // repeats the call until it gets a player.
            return Match?.GetFaction(faction)?.LobbyFaction_Photon?.View?.Owner;
        }

        // Offline there may be no room or no matching player, so a stand-alone player is built
        // from the profile, with actor number 1 when no room gives one.
        return room?.Players().FirstOrDefault(p => p.ActorNumber == room.LocalActorNumber)
            ?? new MatchPlayer(room?.LocalActorNumber ?? 1, DataManager.Ins?.profile.displayName ?? playerName, room?.LocalUserId, new Dictionary<string, object?>());
    }

    public void SetupDefaultEntity(FactionSlot fs)
    {
        // Stored first because LobbySeat and RaceOf prefer this slot and ask the match manager
        // only when it is null.
        slot = fs;
        var capital = fs.GetCapitalBuilding();
        foreach (var entity in defaultEntity)
        {
            if (entity is not null && IsAlive(entity))
            {
                SetupEntity(entity, fs, capital);
            }
        }
        if (spellBookEntity?.FactionEntity is { } book && IsAlive(book))
        {
            SetupEntity(book, fs, capital);
        }

        // Invoked after the entities have joined their faction, then cleared so that a repeated
        // call does not notify the same listeners twice.
        forPlayerOnly?.Invoke(fs.PlayerControlled);
        forPlayerOnly = null;
    }

    /// <summary>One entity of the base scenery joins the slot's faction: a building around the capital, anything else as a unit standing where it is.</summary>
    public void SetupEntity(FactionEntity entity, FactionSlot fs, Building? capital)
    {
        // The capital's own manager serves as a fallback for when Match finds none. With neither,
        // the entity is left without a faction.
        if ((Match ?? capital?.GameMgr) is not { } battle)
        {
            return;
        }

        if (entity is Building building)
        {
            building.Init(battle, fs.ID, false, capital?.BorderComp, false);
        }
        else if (entity is Unit unit)
        {
            unit.Init(battle, fs.ID, false, null, unit.transform.position, 1);
            // A unit's population is added here by hand, and the limits list below is updated for
            // buildings and units alike, so base scenery counts toward the faction's caps.
            fs.UpdateCurrentPopulation(unit.GetPopulationSlots());
        }
        fs.FactionMgr?.UpdateLimitsList(entity.GetCode(), entity.GetCategory(), true);
    }

    // The local player places units on its own grid cells; nobody touches another player's.
    private void SetupGrid(bool local)
    {
        foreach (var cell in groundGrid)
        {
            if (cell is null || !IsAlive(cell) || cell.GetComponent<BoxCollider>() is not { } box)
            {
                continue;
            }

            if (local)
            {
                box.enabled = true;
            }
            else
            {
                // The collider is destroyed, not switched off, so a later Setup with local set to
                // true could not bring these cells back. The cell object itself stays.
                Destroy(box);
            }
        }
    }

    public void SetupAI(AIGeneral controller) => AIGeneral = controller;

    // ---- statistics ------------------------------------------------------------------

    public void OnUnitCreated(Unit unit)
    {
        if (IsAI || unit.ArmyBase is not { } army)
        {
            return;
        }

        int id = army.choosedHeroId;
        if (!army.IsGridUnit())
        {
            if (army.IsNormalUnit())
            {
                CountByRarity(army, ref matchResultNormalUnitCreated, ref matchResultRareUnitCreated, ref matchResultLegendaryUnitCreated);
            }

            return;
        }
        if (purchasedUnitIdUnique.Add(id))
        {
            CountByRarity(army, ref matchResultNormalUnitCreatedUnique, ref matchResultRareUnitCreatedUnique, ref matchResultLegendaryUnitCreatedUnique);
        }

        if (ownedUnitData.TryGetValue(id, out var owned))
        {
            owned.createdCount++;
        }
        else
        {
            // A first purchase starts at level 1. If the hero was upgraded before being bought,
            // the entry exists already and only its count rises, so the level is kept.
            ownedUnitData[id] = new OwnedUnitData { level = 1, createdCount = 1 };
        }
    }

    /// <summary>
    /// Adds one to the counter of the army's rarity. A rarity outside the three is logged and
    /// not counted; an entity without a definition has none and counts nowhere.
    /// </summary>
    public static void CountByRarity(ArmyBase army, ref int normal, ref int rare, ref int legendary)
    {
        if (army.itemData is null)
        {
            return;
        }

        switch (army.itemData.rarity)
        {
            case Rarity.Normal: normal++; break;
            case Rarity.Rare: rare++; break;
            case Rarity.Legendary: legendary++; break;
            default:
                Log.Error($"[Match statistics] rarity {army.itemData.rarity} of {army.name} is not counted");
                break;
        }
    }

    public void OnWarUnitSpawned(Unit unit)
    {
        UpdateTotalWarUnit(1);
        matchResultTotalUnit++;
    }

    /// <summary>
    /// Runs on the record of the dead unit's owner: first the loss is booked here, then the kill is
    /// credited to the killer's record, found through its faction id. An AI on either side gets a
    /// notice in place of statistics.
    /// </summary>
    public void OnUnitDead(ArmyBase dead, ArmyBase? killer)
    {
        if (IsAI)
        {
            AIGeneral!.OnMyUnitKilled(dead, killer);
        }

        if (dead.IsNormalUnit())
        {
            // Stands outside the AI test below, because the count of units on the field is kept
            // for computer players too.
            UpdateTotalWarUnit(-1);
            if (!IsAI)
            {
                matchResultUnitLost++;
                // Damage taken is booked at death as the unit's full MaxHp, cut to a whole number.
                // Damage to a unit that survives is not added here.
                matchResultDmgTaken += (int)dead.MaxHp;
                // The top bar and the result's headline count the very losses the scored row holds.
                if (factionID == GameManager.PlayerFactionID && InGameUtility.Ins is { isMatchEnded: false } director)
                {
                    director.AddUnitDeadCount();
                }
            }
        }
        // Kills without a killer, by a building or by a champion credit nobody. A killer with no
        // faction entity counts as a building here, through the fallback to true.
        if (killer is null || (killer.FactionEntity?.IsBuilding() ?? true) || killer.isChampion)
        {
            return;
        }

        var record = RecordOf(killer.FactionID);
        if (record is null)
        {
            return;
        }

        if (record.IsAI)
        {
            if (dead.IsNormalUnit())
            {
                record.AIGeneral!.OnMyUnitKilling(killer, dead);
            }
            else if (dead.isChampion)
            {
                record.AIGeneral!.OnMyUnitKillChampion();
            }

            return;
        }
        if (dead.IsNormalUnit())
        {
            CountByRarity(dead, ref record.matchResultNormalUnitKilled, ref record.matchResultRareUnitKilled, ref record.matchResultLegendaryUnitKilled);
            if (record.factionID == GameManager.PlayerFactionID && InGameUtility.Ins is { isMatchEnded: false } director)
            {
                director.AddUnitKilledCount();
            }
        }
        else if (dead.isChampion)
        {
            record.matchResultIsChampionKiller = true;
        }
    }

    public void OnBuildingDestroyed(ArmyBase building, ArmyBase? killer)
    {
        // A champion's kill is left out of the statistics, and a computer player's kill goes only
        // to its general. A building that fell without a known killer still counts, but sets no
        // core flag.
        if (killer is { isChampion: true })
        {
            return;
        }

        if (killer is not null && RecordOf(killer.FactionID) is { IsAI: true } killerRecord)
        {
            killerRecord.AIGeneral!.OnMyUnitKilling(killer, building);
            return;
        }
        matchResultBuildingDestroyed++;
        if (killer is not null && building.FactionEntity is Building { FactionCapital: true })
        {
            // The air flag is independent of the rarity flags: a flying Rare unit that destroys
            // the capital sets both. A killer without a definition falls to the default case and
            // counts as normal.
            matchResultIsCoreDestroyedByAirUnit = killer.isFlyingUnit;
            switch (killer.itemData?.rarity)
            {
                case Rarity.Legendary: matchResultIsCoreDestroyedByLegendaryUnit = true; break;
                case Rarity.Rare: matchResultIsCoreDestroyedByRareUnit = true; break;
                default: matchResultIsCoreDestroyedByNormalUnit = true; break;
            }
        }
    }

    public void OnKillAssistReceived(ArmyBase killed, int count)
    {
        if (IsAI)
        {
            AIGeneral!.OnKillAssistReceived(killed, count);
            return;
        }
        // Assists are kept only where the spell book belongs to the local player. A record without
        // a spell book entity passes this test.
        if (spellBookEntity?.FactionEntity is { } book && !RTSHelper.VxIsLocalPlayer(book))
        {
            return;
        }

        if (killed.isChampion)
        {
            // The value replaces the old one instead of being added, so the caller must pass the
            // whole number of assists: 2 followed by 3 leaves 3.
            matchResultChampionSlayerAssist = count;
        }
        else if (killed.FactionEntity?.IsBuilding() ?? false)
        {
            matchResultBuildingDestroyedAssist = count;
        }
    }

    public void OnCoreDestroyAssistReceived(ArmyBase core, int count, int airCount)
    {
        if (IsAI)
        {
            AIGeneral!.OnCoreDestroyAssistReceived(core, count, airCount);
            return;
        }
        if (spellBookEntity?.FactionEntity is { } book && !RTSHelper.VxIsLocalPlayer(book))
        {
            return;
        }

        matchResultCoreDestroyerAssist = count;
        matchResultAirSuperiorityAssist = airCount;
    }

    public void OnSkillCasted(SkillUnit caster, SkillInfo skill, ArmyBase? target, System.Numerics.Vector3 position)
    {
        // Passive skills are dropped before anything else, so neither the general nor the counters
        // hear of them.
        if (skill.castRule.skillType == SkillStatus.Passive)
        {
            return;
        }

        if (IsAI)
        {
            AIGeneral!.OnMyUnitCastedSkill(skill);
            return;
        }
        // Casts by a building count as race specials, told apart by skill id, and return before
        // the general spell counters. An id outside 15 to 18 lands in the Orc counter.
        if (caster.armyBase?.FactionEntity?.IsBuilding() ?? false)
        {
            switch (skill.skillID)
            {
                case 15: matchResultCastedSpecialHuman++; break;
                case 16: matchResultCastedSpecialRobot++; break;
                case 17: matchResultCastedSpecialAngel++; break;
                case 18: matchResultCastedSpecialDemon++; break;
                default: matchResultCastedSpecialOrc++; break;
            }
            return;
        }
        // The effect flags are worked out on first need and must be filled before they are read
        // below.
        if (!skill.cacheData.hasInit)
        {
            SkillInfo.CacheData.HasInit(skill);
        }

        matchResultSpellCasted++;
        var flags = skill.cacheData;
        // The four tests are independent, so a spell that damages and also weakens raises two
        // counters while matchResultSpellCasted rises by one. The parts can therefore add up to
        // more than the total.
        if (flags.IsDamaging)
        {
            matchResultDmgSpellCasted++;
        }

        if (flags.IsHealing)
        {
            matchResultHealSpellCasted++;
        }

        if (flags.IsGoodBuff)
        {
            matchResultGoodBuffSpellCasted++;
        }

        if (flags.IsBadBuff)
        {
            matchResultBadBuffSpellCasted++;
        }
    }

    public void OnTotalGoldUpdated(int amount)
    {
        // Only income counts; a negative amount, such as a purchase, leaves the total as it is.
        if (amount > 0)
        {
            matchResultTotalGold += amount;
        }
    }

    /// <summary>
    /// The amount is a health change and negative for damage, so subtracting it raises the total:
    /// -25 adds 25.
    /// </summary>
    public void OnDamageDealed(int amount) => matchResultDmgDeal -= amount;

    public void OnDestroyCore() => matchResultIsDestroyer = true;

    public void OnChampionActivate() => matchResultIsInisiator = true;

    public void OnGoldProduced(int amount) => matchResultTotalGoldProduced += amount;

    public void OnGoldUpgraded(int goldMineId, int level) => goldMineLvl[goldMineId] = level;

    /// <summary>The local team's spectate button of this player shows the new count.</summary>
    public void UpdateTotalWarUnit(int add)
    {
        totalWarUnit += add;
        if (InGameUtility.ConvertToTeam(factionID) != GameManager.PlayerFactionTeamID || GameplayUIManager.Ins is not { } hud)
        {
            return;
        }

        // Turns the faction id into the seat within its team: with 5 players per team, faction 7
        // gives 2. Math.Max keeps the divisor at 1 or more, as a remainder by zero would throw.
        int index = factionID % Math.Max(InGameDataCenter.maxPlayerPerTeam, 1);
        if (index < hud.spectateItem.Length)
        {
            hud.spectateItem[index]?.OnTotalUnitUpdated(totalWarUnit);
        }
    }

    /// <summary>
    /// An unknown race falls through to the Orc counter, while OnSpellBookCasted counts an unknown
    /// race nowhere.
    /// </summary>
    public int GetMatchResultCastedSpecialSpell() => RaceOf() switch
    {
        Race.Angel => matchResultCastedSpecialAngel,
        Race.Demon => matchResultCastedSpecialDemon,
        Race.Human => matchResultCastedSpecialHuman,
        Race.Robot => matchResultCastedSpecialRobot,
        _ => matchResultCastedSpecialOrc,
    };

    public Race? RaceOf()
    {
        // The race is read from the name of the faction type, ignoring case. A missing or
        // unmatched name gives null, which callers have to handle.
        string? type = (slot ?? Match?.GetFaction(factionID))?.GetTypeInfo()?.GetName();
        return Enum.TryParse<Race>(type, true, out var race) ? race : null;
    }

    // ---- queries ---------------------------------------------------------------------

    /// <summary>Whether the grid holds its most units; only units still standing on it count.</summary>
    public bool IsPurchasedUnitFull()
    {
        int live = LivePurchasedUnitCount();
        // The answer is worked out again only when the live count changes. 29 live units are not
        // full and 30 are; one death on a full grid makes room at once, though the dead unit's
        // entry is still listed.
        if (live != lastPurchasedUnitCount)
        {
            lastPurchasedUnitCount = live;
            lastIsPurchasedUnitFull = live >= MaxPurchasedUnits;
        }
        return lastIsPurchasedUnitFull;
    }

    /// <summary>
    /// The grid units still standing: an entry whose unit was destroyed or died some other way
    /// than a sale stays in the list until the next wave walks it, and must not count.
    /// </summary>
    public int LivePurchasedUnitCount() => purchasedUnit.Count(IsLiveGridUnit);

    public static bool IsLiveGridUnit(ArmyBase? unit)
    {
        if (!IsAlive(unit))
        {
            return false;
        }

        // A unit without a faction entity counts as live. With one, it must be neither destroyed
        // nor out of health.
        return unit!.FactionEntity is not { } entity || !entity.IsDestroyed && !entity.EntityHealthComp.IsDead();
    }

    public void GetSpawnPlaceLimit(out System.Numerics.Vector3 min, out System.Numerics.Vector3 max)
    {
        // An X of 0 stands for not measured yet. The box is measured on the first call and kept,
        // so moving the collider later does not change the limits. Without a collider both results
        // stay at their stored values.
        if (spawnPlaceMin.X == 0f && spawnPlaceCol is not null)
        {
            var bounds = spawnPlaceCol.bounds;
            spawnPlaceMin = bounds.center - bounds.extents;
            spawnPlaceMax = bounds.center + bounds.extents;
        }
        min = spawnPlaceMin;
        max = spawnPlaceMax;
    }

    /// <summary>
    /// Looked up once and then kept, so a skin chosen after the first call is not seen. Another
    /// player's choice comes from the seat's property, with 0 when it is missing or no whole
    /// number; otherwise the local save is read by race.
    /// </summary>
    public int PlatformSkinID()
    {
        if (m_platformSkinID == -1)
        {
            var seat = LobbySeat;
            if (NetworkLobbyManager_Photon.Ins is not null && seat is not null && !seat.isLocalPlayer)
            {
                // Another player's platform is the one its seat player chose.
                m_platformSkinID = seat.PhotonPlayerHash?.GetValueOrDefault(PlatformSkinKey) is { } raw && raw is int or long or short or byte
                    ? Convert.ToInt32(raw, System.Globalization.CultureInfo.InvariantCulture)
                    : 0;
            }
            else
            {
                // This order is the layout of the saved platform skins, one place per race, with
                // Orc and unknown races sharing place 4. A save too short for the index gives skin
                // 0.
                int index = RaceOf() switch { Race.Human => 0, Race.Robot => 1, Race.Angel => 2, Race.Demon => 3, _ => 4 };
                var saved = DataManager.Ins?.gameplayData.usedPlatformSkin;
                m_platformSkinID = saved is not null && index < saved.Length ? saved[index] : 0;
            }
            Log.Info($"[VxFactionData] {factionID}: platform skin {m_platformSkinID}");
        }
        return m_platformSkinID;
    }

    // ---- spectating ------------------------------------------------------------------

    /// <summary>Counts this player's units on its team's strip of unit cards, one card per frame, and hands them to the callback.</summary>
    public void RequestSpectateData(Action<int[], int[], int> callback)
    {
        onSpectateDataReceived = callback;
        StartCoroutine(CollectSpectateData());
    }

    /// <summary>A running count reports nothing.</summary>
    public void CancelRequestSpectateData() => onSpectateDataReceived = null;

    private IEnumerator CollectSpectateData()
    {
        var ids = new List<int>();
        var counts = new List<int>();
        int team = InGameUtility.ConvertToTeam(factionID);
        // Copied to an array because the loop spreads over many frames and the live list may
        // change meanwhile, which would break the enumeration. A missing HUD gives an empty array,
        // and the callback then gets two empty lists.
        var cards = GameplayUIManager.Ins is { } hud && team is 0 or 1 ? hud.unitCardHUDItemList[team].ToArray() : [];
        foreach (var card in cards)
        {
            if (IsAlive(card) && card.unitList.Count > 0)
            {
                // A card can hold units of several teammates, so only those of this faction are
                // counted, and cards without any are left out.
                int mine = card.unitList.Count(u => IsAlive(u) && u.FactionID == factionID);
                if (mine > 0)
                {
                    ids.Add(card.unitList[0].choosedHeroId);
                    counts.Add(mine);
                }
            }
            yield return null;
        }
        // The callback is read here at the end and not when the count starts; that is what lets
        // CancelRequestSpectateData silence a count already running.
        onSpectateDataReceived?.Invoke(ids.ToArray(), counts.ToArray(), factionID);
    }

    [RemoteCall]
    public void RequestSpectateData_RPC(bool isReceiving, int[] heroWarId, int[] heroWarCount, MessageInfo info)
    {
        // Receivers read the two lists in parallel, so unequal lengths are refused before any
        // listener sees them, as are lists above the limit.
        if (info.Sender is null || heroWarId.Length != heroWarCount.Length || heroWarId.Length > MaxSpectateEntries)
        {
            Log.Warning($"[VxFactionData] {factionID}: a spectate answer from {info.Sender?.ToString() ?? "nobody"} refused: {heroWarId.Length} ids, {heroWarCount.Length} counts");
            return;
        }
        RequestSpectateData_RPC(isReceiving, heroWarId, heroWarCount);
    }

    public void RequestSpectateData_RPC(bool isReceiving, int[] heroWarId, int[] heroWarCount)
    {
        // One call serves both directions. With true it delivers an answer to the waiting
        // callback; with false this peer gathers its cards and sends them to the others with true,
        // which ends the exchange.
        if (isReceiving)
        {
            onSpectateDataReceived?.Invoke(heroWarId, heroWarCount, factionID);
            return;
        }
        var ids = new List<int>();
        var counts = new List<int>();
        foreach (var card in GameplayUIManager.Ins?.spawnedCardItem ?? [])
        {
            if (IsAlive(card) && card.isUsed && card.factionEntities.Count > 0)
            {
                ids.Add(card.factionEntities[0].FactionID);
                counts.Add(card.factionEntities.Count);
            }
        }
        if (photonView is not null)
        {
            photonView.RPC(nameof(RequestSpectateData_RPC), RpcTarget.Others, true, ids.ToArray(), counts.ToArray());
        }
    }

    private static VxFactionData? RecordOf(int faction) => Match?.GetFaction(faction)?.VxFactionData;

    // ---- remote calls ----------------------------------------------------------------

    private bool FromMaster(MessageInfo info, string call)
    {
        if (info.Sender is { IsMasterClient: true })
        {
            return true;
        }

        Log.Warning($"[VxFactionData] {factionID}: \"{call}\" from {info.Sender?.ToString() ?? "nobody"} refused: only the master sends it");
        return false;
    }

    /// <summary>
    /// Takes the faction from the relay's sender and not from an argument. Gives -1 when there is
    /// no sender, which the callers below test for or compare with factionID.
    /// </summary>
    private int SenderFaction(MessageInfo info) => info.Sender is { } sender ? ArmyMatch.FactionOfActor(sender.ActorNumber) : -1;

    /// <summary>Sends a call of this record to all peers, or runs it here offline.</summary>
    public void SendToAll(string call, Action offline, params object?[] args)
    {
        // The arguments must match the remote method without its MessageInfo, which the relay
        // supplies. The offline action has to do the same work, since it replaces the call when
        // there is no view.
        if (GameManager.MultiplayerGame && photonView is not null)
        {
            photonView.RPC(call, RpcTarget.All, args);
        }
        else
        {
            offline();
        }
    }

    [RemoteCall]
    public void UpgradeHero_RPC(int heroId, MessageInfo info)
    {
        if (FromMaster(info, "UpgradeHero_RPC"))
        {
            UpgradeHero_RPC(heroId);
        }
    }

    public void UpgradeHero_RPC(int heroId)
    {
        if (ownedUnitData.TryGetValue(heroId, out var owned))
        {
            owned.level++;
        }
        else
        {
            // A hero without an entry is at level 1 by default, so the first upgrade stores 2. The
            // purchase count starts at 0, for OnUnitCreated to raise when the hero is bought.
            ownedUnitData[heroId] = new OwnedUnitData { level = 2, createdCount = 0 };
        }
    }

    /// <summary>A sale comes from the master or from the player this record belongs to.</summary>
    [RemoteCall]
    public void OnSellSuccess(int unitIndex, MessageInfo info)
    {
        if (info.Sender is { IsMasterClient: true } || SenderFaction(info) == factionID)
        {
            OnSellSuccess(unitIndex);
        }
        else
        {
            Log.Warning($"[VxFactionData] {factionID}: a sale from {info.Sender?.ToString() ?? "nobody"} refused: not this player's");
        }
    }

    public void OnSellSuccess(int unitIndex)
    {
        if (unitIndex < 0 || unitIndex >= purchasedUnit.Count)
        {
            Log.Error($"[VxFactionData] sell index {unitIndex} is outside the bought units of faction {factionID}");
            return;
        }
        var army = purchasedUnit[unitIndex];
        // The entry is removed before the unit is checked, so an index naming a dead unit still
        // shortens the list by one. Skipping it would leave the peers with lists of different
        // lengths and make later indexes point at different units.
        purchasedUnit.RemoveAt(unitIndex);
        if (!IsAlive(army))
        {
            return;
        }

        army.FactionEntity?.Disable(true);
        army.OnDestroyX();
        // Gone at once for every list that asks (selection, counters), without counting as a death.
        if (army.FactionEntity?.EntityHealthComp is { } health)
        {
            health.DestroyFactionEntityLocal(true);
        }
        else
        {
            Destroy(army.gameObject);
        }
    }

    [RemoteCall]
    public void OnSellManySuccess(int[] unitIndex, MessageInfo info)
    {
        if (FromMaster(info, "OnSellManySuccess"))
        {
            OnSellManySuccess(unitIndex);
        }
    }

    public void OnSellManySuccess(int[] unitIndex)
    {
        // The indexes are applied in turn to a shrinking list. With A, B and C on the grid, [0, 1]
        // sells A and then C, while [1, 0] sells B and then A; a sender that means positions in
        // the list as it stood must send the highest first.
        foreach (int index in unitIndex)
        {
            OnSellSuccess(index);
        }
    }

    [RemoteCall]
    public void OnFactionTeamWinner(int teamId, MessageInfo info)
    {
        if (FromMaster(info, "OnFactionTeamWinner"))
        {
            OnFactionTeamWinner(teamId);
        }
    }

    public void OnFactionTeamWinner(int teamId)
    {
        var director = InGameUtility.Ins;
        var counts = director?.gameplayUIManager?.teamUnitsCount;
        Log.Info($"[VxFactionData] team winner {teamId}, units in battle {counts?[0] ?? 0} and {counts?[1] ?? 0}");
        // A winner already decided ends the call here, so a repeated message neither casts the
        // winner skill nor starts the march again.
        if (InGameDataCenter.hasTeamWinner)
        {
            return;
        }

        InGameDataCenter.teamWinnerID = teamId;
        // The leader is the team's first faction: with 5 players per team, team 1 gives faction 5.
        // The winner skill is cast from that player's spell book, whichever record received the
        // call.
        var leader = Match?.GetFaction(teamId * InGameDataCenter.maxPlayerPerTeam)?.VxFactionData;
        leader?.spellBookEntity?.skillUnit?.CastSkill(InGameDataCenter.WAVE_WINNER_SKILL_ID, false);
        // An empty battlefield cannot carry the win out: the winner's grid army marches.
        if (director is not null && counts is { Length: >= 2 } && counts[0] <= 0 && counts[1] <= 0)
        {
            director.StartSpawnAllUnitsOnGrid(teamId);
        }
    }

    [RemoteCall]
    public void OnSpellBookCasted(MessageInfo info)
    {
        // Accepts the owner or the master. Any other sender is dropped without a log entry.
        if (SenderFaction(info) == factionID || info.Sender is { IsMasterClient: true })
        {
            OnSpellBookCasted();
        }
    }

    public void OnSpellBookCasted()
    {
        switch (RaceOf())
        {
            case Race.Angel: matchResultCastedSpecialAngel++; break;
            case Race.Demon: matchResultCastedSpecialDemon++; break;
            case Race.Human: matchResultCastedSpecialHuman++; break;
            case Race.Orc: matchResultCastedSpecialOrc++; break;
            case Race.Robot: matchResultCastedSpecialRobot++; break;
        }
    }

    /// <summary>A ping shows when its sender plays on the local team; the faction is the sender's, never the payload's.</summary>
    [RemoteCall]
    public void ShowPing(float[] position, int factionId, MessageInfo info)
    {
        int sender = SenderFaction(info);
        // The position needs three numbers for X, Y and Z. A shorter array or a sender without a
        // faction is ignored, so the indexing below stays in range.
        if (sender < 0 || position.Length < 3)
        {
            return;
        }

        if (InGameUtility.ConvertToTeam(sender) == GameManager.PlayerFactionTeamID)
        {
            PingShown?.Invoke(new System.Numerics.Vector3(position[0], position[1], position[2]), sender);
        }
    }

    /// <summary>The map ping display listens here.</summary>
    public static event Action<System.Numerics.Vector3, int>? PingShown;

    /// <summary>A surrender vote of the sender's faction; the faction is the sender's, never the payload's.</summary>
    [RemoteCall]
    public void OnSurrenderReceived(int factionId, MessageInfo info)
    {
        int sender = SenderFaction(info);
        if (sender < 0)
        {
            return;
        }

        Log.Info($"[VxFactionData] surrender started by faction {sender} at {info.SentServerTime}");
        // Passes on the server time of sending and not the time of arrival, so listeners on all
        // peers can count from the same moment despite different delays.
        SurrenderStarted?.Invoke(sender, info.SentServerTime);
    }

    [RemoteCall]
    public void OnSurrenderReceived(int factionId, bool agree, MessageInfo info)
    {
        int sender = SenderFaction(info);
        if (sender >= 0)
        {
            SurrenderVoted?.Invoke(sender, agree);
        }
    }

    /// <summary>The director's surrender vote listens here (faction, start time).</summary>
    public static event Action<int, double>? SurrenderStarted;

    /// <summary>The director's surrender vote listens here (faction, agree).</summary>
    public static event Action<int, bool>? SurrenderVoted;

    /// <summary>The end of a loop forgets the listeners an object that never ran its OnDestroy left.</summary>
    internal static void ForgetListeners()
    {
        PingShown = null;
        SurrenderStarted = null;
        SurrenderVoted = null;
    }

    /// <summary>The master's mark of a wave boundary: every peer takes its match digest here, after the same commands.</summary>
    [RemoteCall]
    public void OnWaveBoundary(int boundary, MessageInfo info)
    {
        if (FromMaster(info, "OnWaveBoundary"))
        {
            MatchDigest.Take(boundary);
        }
    }

    /// <summary>Marks a wave boundary on every peer (the master's march), or here alone offline.</summary>
    public void MarkWaveBoundary(int boundary)
    {
        if (GameManager.MultiplayerGame && photonView is not null)
        {
            // Sent through the server so that the master, too, takes its digest when the message
            // comes back in order. Running it locally at once could put the master's digest ahead
            // of commands the others have already applied.
            photonView.RPC(nameof(OnWaveBoundary), RpcTarget.AllViaServer, boundary);
        }
        else
        {
            MatchDigest.Take(boundary);
        }
    }

    [RemoteCall]
    public void OnGoldResync(int amount, MessageInfo info)
    {
        if (!FromMaster(info, "OnGoldResync"))
        {
            return;
        }

        var resources = Match?.ResourceMgr;
        if (resources is null)
        {
            return;
        }

        // The resource manager takes a change and not a new total, so the difference is sent: 120
        // held and 100 announced gives -20. The gold changed is that of the receiving peer's own
        // player, whichever record the call arrives on.
        int current = resources.GetResourceAmount(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName);
        resources.UpdateResource(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName, amount - current);
    }

    private bool ownsView;

    protected override void OnDestroy()
    {
        // Taken off the view first, so the relay no longer calls into a destroyed record. The
        // static events are not touched here, since other records share them; ForgetListeners
        // empties those.
        photonView?.RemoveRpcTarget(this);
        if (ownsView && photonView is not null)
        {
            photonView.ViewId = 0;
        }

        Log.Info($"[VxFactionData] {factionID} destroyed");
    }
}
