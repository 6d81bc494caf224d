using System.Collections;
using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>
/// The live computer opponent: before each of its wave slots it places the plan table's heroes
/// on its grid, sells and upgrades between waves by the plan, and requests its champion 20 s
/// into the match. It runs only on the master client; its decisions reach the other peers
/// through the record's remote calls and the relayed unit creation.
/// </summary>
public class PlannedAI : AIGeneral
{
    public const float ChampionRequestDelay = 20f;
    public const float PlacementWindow = 10f;
    public const float ClearingWindowEnd = 20f;
    public const int SalesPerFrame = 6;
    public const int UpgradesPerFrame = 4;
    public const string DefaultPlacementCode = "M16";
    /// <summary>The goto height that marks a unit created on the placement grid.</summary>
    public const float GridUnitMarkerY = 9.999f;
    /// <summary>The flying height of a battle without a terrain manager.</summary>
    public const float FlyingHeight = 3f;

    public FactionSlot? factionSlot;
    public VxFactionData? vxFactionData;
    public PlannedAIData? plannedAIData;
    public int teamID;
    public int cachedAIID;
    public bool hasSpawnChampion;
    public bool isSpawnToGridTime;
    public bool isSpawnUnitToGrid;
    public int usedRandomIndex;
    public bool isNeedClearUnit;
    public int lastWave = -1;
    public List<int> idToSellList = new(6);
    public List<int> aiToSpawnHeroIDs = new();
    /// <summary>The template grid heroes are made from; none takes the director's spawnable hero template.</summary>
    public Unit? spawnableHeroPrefab;

    public override VxFactionData? GetVxFactionData() => vxFactionData;

    public override FactionSlot? GetFactionSlot() => factionSlot;

    public void Init(FactionSlot fs, VxFactionData? data)
    {
        factionSlot = fs;
        vxFactionData = data;
        data?.SetupAI(this);
        // One computer player per slot: a fallback opponent given to the slot before stands down.
        foreach (var other in GetComponents<AIGeneral>())
        {
            if (!ReferenceEquals(other, this))
            {
                Destroy(other);
            }
        }

        teamID = InGameUtility.ConvertToTeam(fs.ID);
        SetDifficulty(ChooseDifficulty(fs, fs.GetCapitalBuilding()?.GameMgr?.Network), RaceOf(fs));
        enabled = MatchNetwork.IsMasterClient;
        Init();
    }

    /// <summary>
    /// Online the custom room's placement of this computer player decides, then the room's
    /// difficulty, then the game's; offline the editor's battles play at the top difficulty,
    /// unless the player chose one when opening the battle.
    /// </summary>
    public static AIDifficulty ChooseDifficulty(FactionSlot fs, IMatchNetwork? network)
    {
        if (!GameManager.MultiplayerGame || network is not { } room)
        {
            return GameplayOfflineHelper.isLocalMatch ? EditorMatch.ChosenDifficulty ?? AIDifficulty.Insane : InGameDataCenter.aiDifficulty;
        }

        if (room.GetRoomProperty("chAi") is { } raw)
        {
            if (ChangeAiCustom.ParseSeats(raw as string) is { } placed)
            {
                int seat = fs.LobbyFaction_Photon?.index ?? fs.ID;
                int at = placed.position.IndexOf(seat);
                if (at >= 0 && at < placed.difficult.Count && Enum.IsDefined((AIDifficulty)placed.difficult[at]))
                {
                    return (AIDifficulty)placed.difficult[at];
                }

                Log.Error("[PlannedAI] no difficulty for lobby slot " + seat + " in the room's computer players (entry " + at + ")");
                return AIDifficulty.Insane;
            }
            Log.Error("[PlannedAI] the room's computer players are not readable");
        }
        if (room.GetRoomProperty("dif") is int roomDifficulty)
        {
            return (AIDifficulty)roomDifficulty;
        }

        return InGameDataCenter.aiDifficulty;
    }

    private static Race RaceOf(FactionSlot fs) =>
        Enum.TryParse<Race>(fs.GetTypeInfo()?.GetName(), true, out var race) ? race : Race.Human;

    public void SetDifficulty(AIDifficulty difficulty, Race race)
    {
        plannedAIData = GoogleBackend.Ins?.plannedAIDataContainerScriptableObject?.GetPlannedAIData(race, difficulty);
        Log.Info("AI Diffculty: " + difficulty);
    }

    public void SpawnUnitTimer(float seconds)
    {
        isWaveStarted = true;
        // The champion's delay is counted in the battle's own time, as after a wave start.
        startTime = Time.timeAsDouble;
        waveTimeOut = WaveClock + seconds;
    }

    protected override void Update()
    {
        UpdateWaveTimer();
        if (!isWaveStarted || (InGameUtility.Ins?.isMatchEnded ?? false))
        {
            return;
        }

        isSpawnToGridTime = curWaveTime > 0f && curWaveTime <= PlacementWindow;
        if (isSpawnToGridTime)
        {
            if (!isSpawnUnitToGrid && lastWave != curWave)
            {
                isNeedClearUnit = true;
                StartCoroutine(SpawnUnitToGrid());
                lastWave = curWave;
            }
        }
        else if (!isSpawnUnitToGrid && isNeedClearUnit && curWaveTime > PlacementWindow && curWaveTime < ClearingWindowEnd
            && !(InGameUtility.Ins?.waveManager.isSpawning ?? false))
        {
            cachedAIID = PlanWaveIndex();
            StartCoroutine(ClearUnits());
            StartCoroutine(UpgradeUnits());
        }
        if (!hasSpawnChampion && Time.timeAsDouble - startTime > ChampionRequestDelay)
        {
            hasSpawnChampion = true;
            RequestChampion();
        }
    }

    private void RequestChampion()
    {
        if (factionSlot is null || ChampionBuilding.ForTeam(teamID) is not { } champion)
        {
            return;
        }

        int mapId = ChampionBuilding.matchMapId;
        if (GameManager.MultiplayerGame && champion.photonView is not null)
        {
            champion.photonView.RPC(ChampionBuilding.SetChampionRpc, Services.Client.Relay.RpcTarget.AllBuffered, mapId, factionSlot.ID);
        }
        else
        {
            champion.SetChampion(mapId, factionSlot.ID);
        }
    }

    public int PlanWaveIndex()
    {
        if (plannedAIData is null || plannedAIData.heroID.Length == 0)
        {
            return 0;
        }

        int w = Math.Min(curWave, plannedAIData.heroID.Length - 1);
        if (plannedAIData.heroID[w] is null)
        {
            Log.Error($"[PlannedAI] plan wave {w} is missing");
            return 0;
        }
        return w;
    }

    private IEnumerator SpawnUnitToGrid()
    {
        isSpawnUnitToGrid = true;
        if (plannedAIData is not { heroID.Length: > 0 } plan || vxFactionData is null)
        {
            Log.Error("[PlannedAI] no plan table to place units from");
            isSpawnUnitToGrid = false;
            yield break;
        }
        int w = PlanWaveIndex();
        var variants = plan.heroID[w];
        usedRandomIndex = GameRandom.Range(0, variants.Length);
        var heroes = variants[usedRandomIndex];
        var codes = w < plan.heroPos.Length && usedRandomIndex < plan.heroPos[w].Length ? plan.heroPos[w][usedRandomIndex] : [];
        float direction = vxFactionData.transform.forward.Z;
        // The plan's codes are read on the computer player's own grid, never on its leader's.
        var own = vxFactionData;
        var reference = own.purchasedSpawnUnitPivot?.position ?? own.transform.position;
        var waiting = vxFactionData.purchasedUnit.ToList();
        var capital = factionSlot?.GetCapitalBuilding();
        for (int i = 0; i < heroes.Length; i++)
        {
            string code = i < codes.Length ? codes[i] : DefaultPlacementCode;
            var offset = DecodePlacement(code, out bool decoded) * direction;
            if (!decoded)
            {
                Log.Error($"[PlannedAI] placement code {code} of {plan.race} {plan.difficulty} wave {w} does not decode");
            }

            var position = reference - offset;
            position.Y = IsAirHero(heroes[i]) ? capital?.GameMgr?.TerrainMgr?.GetFlyingHeight() ?? FlyingHeight : reference.Y;
            var existing = waiting.FirstOrDefault(a => IsAlive(a) && a.choosedHeroId == heroes[i]);
            // Each unit takes a cell of the own grid of its own: never a teammate's, never one another unit holds.
            if (own.purchasedSpawnUnitPivot is not null)
            {
                var cell = InGameUtility.FreeCellOnOwnGrid(own, position, existing);
                position = new Vector3(cell.X, position.Y, cell.Z);
            }
            if (existing is not null)
            {
                existing.transform.position = position;
                // The unit kept from the last wave moves on every peer: its teammates see the grid,
                // and every peer holds the place the march and the match digest read.
                if (GameManager.MultiplayerGame)
                {
                    existing.RPC(ArmyBase.ChangePositionRpc, Services.Client.Relay.RpcTarget.All, VxSerializeUtil.SerializeVector3ToFloat(position));
                }

                waiting.Remove(existing);
            }
            else if ((spawnableHeroPrefab ?? InGameUtility.Ins?.spawnableHeroPrefab) is { } template && capital?.GameMgr?.UnitMgr is { } units && factionSlot is not null)
            {
                units.CreateUnit(template, factionSlot.ID, capital, false, true, heroes[i], 1, position, capital.transform.rotation, new Vector3(position.X, GridUnitMarkerY, position.Z));
            }

            yield return new WaitForSeconds(0.1f);
        }
        isSpawnUnitToGrid = false;
    }

    private static bool IsAirHero(int heroId) =>
        GoogleBackend.Ins?.heroesScriptableObject is { } heroes && heroId >= 0 && heroId < heroes.Count
        && heroes[heroId].armyInfoData.armyPlace == ArmyPlace.Air;

    /// <summary>A placement code: a letter (its code &amp; 31) and a number, as (number, 0, letter).</summary>
    public static Vector3 DecodePlacement(string code, out bool success)
    {
        success = code.Length >= 2 && int.TryParse(code.AsSpan(1), out _);
        if (!success)
        {
            return Vector3.Zero;
        }

        return new Vector3(int.Parse(code.AsSpan(1)), 0f, code[0] & 31);
    }

    private IEnumerator ClearUnits()
    {
        isNeedClearUnit = false;
        if (plannedAIData is not { heroID.Length: > 0 } plan || vxFactionData is null)
        {
            yield break;
        }

        var variants = plan.heroID[cachedAIID];
        usedRandomIndex = GameRandom.Range(0, variants.Length);
        aiToSpawnHeroIDs.Clear();
        aiToSpawnHeroIDs.AddRange(variants[usedRandomIndex]);
        idToSellList.Clear();
        idToSellList.AddRange(SaleIndices(vxFactionData.purchasedUnit.Select(a => a.choosedHeroId).ToList(), aiToSpawnHeroIDs));
        for (int start = 0; start < idToSellList.Count; start += SalesPerFrame)
        {
            int[] batch = idToSellList.Skip(start).Take(SalesPerFrame).ToArray();
            var data = vxFactionData;
            data.SendToAll("OnSellManySuccess", () => data.OnSellManySuccess(batch), batch);
            yield return null;
        }
        idToSellList.Clear();
        aiToSpawnHeroIDs.Clear();
    }

    /// <summary>
    /// Which bought units go: each one whose hero the plan variant names again (the variant's
    /// entry is used up), at its index once the sold units before it are gone.
    /// </summary>
    public static List<int> SaleIndices(IReadOnlyList<int> purchasedHeroIds, List<int> variant)
    {
        var remaining = new List<int>(variant);
        var indices = new List<int>();
        int kept = 0;
        foreach (int id in purchasedHeroIds)
        {
            if (remaining.Remove(id))
            {
                indices.Add(kept);
            }
            else
            {
                kept++;
            }
        }
        return indices;
    }

    private IEnumerator UpgradeUnits()
    {
        int t = curWave;
        if (plannedAIData is null || t >= plannedAIData.heroUpgrade.Length || plannedAIData.heroUpgrade[t] is not { } upgrades || vxFactionData is null)
        {
            yield break;
        }

        if (!MatchNetwork.IsMasterClient)
        {
            yield break;
        }

        var data = vxFactionData;
        for (int i = 0; i < upgrades.Length; i++)
        {
            int heroId = upgrades[i];
            data.SendToAll("UpgradeHero_RPC", () => data.UpgradeHero_RPC(heroId), heroId);
            // The first upgrade goes alone, then four per frame.
            if (i == 0 || (i % UpgradesPerFrame) == 0)
            {
                yield return null;
            }
        }
    }

    public override void OnWaveTimeOut() => StartCoroutine(AdvanceWave());

    private IEnumerator AdvanceWave()
    {
        yield return new WaitForSeconds(2f);
        curWave++;
    }
}
