using System.Collections;
namespace Fivefold;

public partial class InGameUtility
{
    public const string TurretCode = "turret";
    public const string CoinBuildingCode = "goldmine";

    /// <summary>Votes of the local team's players, in the order of their first vote.</summary>
    public Dictionary<int, bool> surrenderPlayerDict = new();
    public Coroutine? surrenderCor;
    public double surrenderStartTime;

    /// <summary>The room key of a team's surrender table: one per team, so the two teams never overwrite each other.</summary>
    public static string SurrenderKey(int teamId) => "sr" + teamId;

    private static int LocalTeam => GameManager.PlayerFactionTeamID;

    /// <summary>
    /// Whether this device's player is in the faction's team. The room's server plays no faction,
    /// so it takes no part in either team's vote: the team's own devices carry it out.
    /// </summary>
    private static bool IsLocalTeamOf(int factionId) => GameManager.PlayerFactionID >= 0 && ConvertToTeam(factionId) == LocalTeam;

    /// <summary>A player of <paramref name="senderFactionId"/> started a vote; the sender is the relay's, never the payload's.</summary>
    public void OnSurrenderStart(int senderFactionId, double startTime, bool saveToCloud)
    {
        if (!IsLocalTeamOf(senderFactionId))
        {
            return;
        }
        surrenderCor ??= StartCoroutine(SurrenderCor(startTime));
        OnSurrenderUpdated(senderFactionId, true, saveToCloud);
    }

    public void OnSurrenderUpdated(int senderFactionId, bool status, bool saveToCloud)
    {
        if (!IsLocalTeamOf(senderFactionId) || surrenderPlayerDict.ContainsKey(senderFactionId))
        {
            return;
        }
        surrenderPlayerDict[senderFactionId] = status;
        gameplayUIManager?.UpdateSurrenderImg(surrenderPlayerDict.Count - 1, status);
        if (saveToCloud && Network is not null)
        {
            var table = new SurrenderData
            {
                fId = surrenderPlayerDict.Keys.ToArray(),
                val = surrenderPlayerDict.Values.ToArray(),
                st = surrenderStartTime,
            };
            RoomWriter?.Invoke(SurrenderKey(LocalTeam), EngineJson.ToJson(table));
        }
        OnSurrenderResult(false);
    }

    public IEnumerator SurrenderCor(double startTime)
    {
        surrenderStartTime = startTime;
        double end = startTime + InGameDataCenter.SURRENDER_TIME_OUT;
        gameplayUIManager?.ShowSurrenderUI(true);
        // The window is kept on the relay's clock: a restarted Server's relay starts it again.
        var clockJump = new RelayClockJump();
        bool onRelay = Network is not null;
        clockJump.Mark(MatchNetwork.Time, onRelay);
        while (true)
        {
            double now = MatchNetwork.Time;
            end += clockJump.Follow(now, onRelay);
            if (end <= now)
            {
                break;
            }
            if (gameplayUIManager is not null)
            {
                gameplayUIManager.surrenderTimerTxt = (end - now).ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
            }
            yield return null;
        }
        surrenderCor = null;
        OnSurrenderResult(true);
    }

    public void OnSurrenderResult(bool lastCheck)
    {
        int per = Math.Max(InGameDataCenter.maxPlayerPerTeam, 1);
        int computers = 0;
        for (int i = LocalTeam * per; i < LocalTeam * per + per; i++)
        {
            if (gameManager?.GetFaction(i)?.VxFactionData?.AIGeneral is not null)
            {
                computers++;
            }
        }
        int needed = computers > 0 ? per : per - 1;
        int yes = surrenderPlayerDict.Values.Count(v => v);
        if (computers + yes >= needed)
        {
            gameManager?.OnFactionDefeated(LocalTeam * per, true);
            // The vote is over: its panel and its window end with it, the votes stay as cast.
            EndSurrenderWindow();
            return;
        }
        if (lastCheck || computers + surrenderPlayerDict.Count >= needed)
        {
            surrenderPlayerDict.Clear();
            if (Network is not null)
            {
                RoomWriter?.Invoke(SurrenderKey(LocalTeam), null);
            }
            EndSurrenderWindow();
        }
    }

    private void EndSurrenderWindow()
    {
        gameplayUIManager?.ShowSurrenderUI(false);
        if (surrenderCor is not null)
        {
            StopCoroutine(surrenderCor);
            surrenderCor = null;
        }
    }

    /// <summary>A rejoin restores only its own team's running vote, from that team's room key.</summary>
    public void SurrenderReconnect(int[] fId, bool[] val, double startTime)
    {
        if (fId.Length == 0 || fId.Length != val.Length)
        {
            return;
        }
        OnSurrenderUpdated(fId[0], val[0], false);
        if (surrenderPlayerDict.Count > 0)
        {
            surrenderCor ??= StartCoroutine(SurrenderCor(startTime));
        }
    }

    private void OnBuildingDestroyed(Building building)
    {
        int team = building.FactionTeamId;
        if (team is < 0 or > 1)
        {
            return;
        }
        // Buildings set up from a definition carry its code, so the army component tells what they are.
        var army = building.GetComponent<ArmyBuilding>();
        if (army?.IsTurret() == true || building.code == TurretCode)
        {
            towerCount[team]--;
            if (towerCount[team] < 1)
            {
                if (GetTeamLeaderFaction(team)?.GetCapitalBuilding() is { } capital)
                {
                    capital.HealthComp.canBeAttacked = true;
                }
                announceManager?.OnAllTurretDestroyed(IsSameTeam(building));
            }
            else
            {
                announceManager?.OnTurretDestroyed(IsSameTeam(building));
            }
        }
        else if (army?.IsCoinTeamBuilding() == true || building.code == CoinBuildingCode)
        {
            isCoinTeamDestroyed[team] = true;
        }
    }

    private void OnFactionWin(FactionSlot defeated) => gameManager?.GetFaction(WinningLeaderOf(defeated.ID))?.VxFactionData?.OnDestroyCore();

    /// <summary>The last wave is settled: the winner's wave skill falls on the other team.</summary>
    public void OnPlayerWinLastWave(int winnerTeamId)
    {
        if (InGameDataCenter.hasTeamWinner)
        {
            return;
        }
        // Online the local record's view carries "OnFactionTeamWinner" to every peer, which take it
        // from the master only; so only the master sends it.
        if (GameManager.MultiplayerGame && !MatchNetwork.IsMasterClient)
        {
            return;
        }
        var record = VxFactionData ?? GetTeamLeaderFaction(winnerTeamId)?.VxFactionData;
        record?.SendToAll(nameof(VxFactionData.OnFactionTeamWinner), () => record.OnFactionTeamWinner(winnerTeamId), winnerTeamId);
        OnWaveWinnerSkillCasted(winnerTeamId);
    }

    /// <summary>
    /// The wave winner's skill: the losing team's leader falls. The winner's record has already sent
    /// the grid army when the field was empty; a second march would send the same units twice.
    /// </summary>
    public void OnWaveWinnerSkillCasted(int winnerTeamId)
    {
        int loser = (winnerTeamId + 1) % 2;
        if (gameManager is not null && !isMatchEnded)
        {
            gameManager.OnFactionDefeated(loser * Math.Max(InGameDataCenter.maxPlayerPerTeam, 1), true);
        }
    }

    /// <summary>
    /// Neither team has anything on the field or the grid at the last wave: the match can never be
    /// decided by the waves, so it ends without a winner, unless one side walked out of it for good.
    /// </summary>
    public void OnAbandon()
    {
        Log.Error("ABANDON DETECTED!");
        if (isMatchEnded || gameManager is null)
        {
            return;
        }
        int departed = GetDepartedTeamID();
        if (departed >= 0)
        {
            // The players who stayed win; the master settles it and every peer follows its winner.
            Log.Info("[Match End] every player of team " + departed + " has left the match for good");
            OnPlayerWinLastWave((departed + 1) % 2);
            return;
        }
        isAbandoned = true;
        OnMatchEnd();
        GameManager.GameState = GameState.lost;
        StartCoroutine(RunMatchEnd());
    }

    /// <summary>
    /// Online, the team whose human players have all left the room for good (their seats have fallen
    /// back to the master, as the scoring's away rule reads them) while the other team still has one
    /// present; -1 when there is none. A dropped player inside its rejoin window still holds its seat.
    /// </summary>
    public int GetDepartedTeamID()
    {
        if (!GameManager.MultiplayerGame || gameManager is null)
        {
            return -1;
        }
        var humans = new int[2];
        var present = new int[2];
        foreach (var slot in gameManager.GetFactions())
        {
            int team = ConvertToTeam(slot.ID);
            if (team is not (0 or 1) || slot.VxFactionData is { AIGeneral: not null })
            {
                continue;
            }
            humans[team]++;
            if (slot.LobbyFaction_Photon is { } seat && !seat.IsAi())
            {
                present[team]++;
            }
        }
        for (int team = 0; team < 2; team++)
        {
            int other = (team + 1) % 2;
            if (humans[team] > 0 && present[team] == 0 && present[other] > 0)
            {
                return team;
            }
        }
        return -1;
    }

    /// <summary>True when the match ended without a winner.</summary>
    public bool isAbandoned;

    public void OnMatchEnd()
    {
        isMatchEnded = true;
        waveManager.enabled = false;
        waveManager.isShown = false;
        UpdateManagerLite.Instance?.DeregisterSlicedUpdate(waveManager);
        RoomWriter?.Invoke("playerTtl", 2000);
    }

    public int GetCurrentWinnerTeamID()
    {
        var counts = gameplayUIManager?.teamUnitsCount;
        if (counts is null)
        {
            return -1;
        }
        if (counts[0] > 0)
        {
            return 0;
        }
        return counts[1] > 0 ? 1 : -1;
    }

    /// <summary>Whether a player of the team still has a unit on its grid that could march; gone entries do not count.</summary>
    public bool TeamHasPurchasedUnits(int team) => TeamRecords(team).Any(record => record.LivePurchasedUnitCount() > 0);

    /// <summary>The match records of a team's players, in slot order.</summary>
    public IEnumerable<VxFactionData> TeamRecords(int team)
    {
        int per = Math.Max(InGameDataCenter.maxPlayerPerTeam, 1);
        for (int k = 0; k < per; k++)
        {
            if (gameManager?.GetFaction(team * per + k)?.VxFactionData is { } record)
            {
                yield return record;
            }
        }
    }

    /// <summary>The template every war copy of a grid unit is made from.</summary>
    public Unit WarCopyTemplate => warUnitTemplate ?? spawnableHeroPrefab ?? GameplaySceneBuilder.SoldierTemplate();

    /// <summary>The local player's slot: its own army and that of the other team's player of the same in-team index march.</summary>
    public void StartSpawnAllUnitsOnGrid(int winnerTeamId) =>
        StartSpawnAllUnitsOnGrid(winnerTeamId, Math.Max(GameManager.PlayerFactionID, 0) % Math.Max(InGameDataCenter.maxPlayerPerTeam, 1));

    /// <summary>The slot of in-team index <paramref name="inTeamIndex"/>: that player of each team sends its own grid army.</summary>
    public void StartSpawnAllUnitsOnGrid(int winnerTeamId, int inTeamIndex) => StartCoroutine(SpawnAllUnitsOnGrid(winnerTeamId, inTeamIndex));

    /// <summary>Marches running at once (two slots may overlap a frame); the clock's flag stays up until the last ends.</summary>
    private int marchesRunning;

    /// <summary>The wave marches this device sent as the master (or offline) in this battle; each is a digest's boundary.</summary>
    private int marchesSent;

    /// <summary>
    /// Sends grid armies to war, spread over frames (a frame after every fifteenth unit). At a slot
    /// each team's player of that in-team index sends its own army, so every player's purchases
    /// fight in turn; a settled winner's march sends every grid army of the winning team.
    /// Whether this is a march after the last wave is read once, before anything is sent: the slot
    /// that reaches the last wave marks it while team 0's army is still on its way out, and team 1's
    /// last army must march all the same; the battlefield then settles the end.
    /// </summary>
    public IEnumerator SpawnAllUnitsOnGrid(int winnerTeamId, int inTeamIndex)
    {
        if (GameManager.MultiplayerGame && !MatchNetwork.IsMasterClient)
        {
            // Online the master alone sends armies: a march from a player's device (the settled
            // winner's, which every peer hears of) would send its own army a second time.
            yield break;
        }
        waveManager.isSpawning = true;
        marchesRunning++;
        bool afterLastWave = waveManager.isAtMaxWave;
        int per = Math.Max(InGameDataCenter.maxPlayerPerTeam, 1);
        if (winnerTeamId < 0 && (!GameManager.MultiplayerGame || MatchNetwork.IsMasterClient))
        {
            GetTeamLeaderFaction(0)?.VxFactionData?.MarkWaveBoundary(++marchesSent);
        }
        try
        {
            for (int team = 0; team < 2; team++)
            {
                var players = new List<VxFactionData>();
                if (winnerTeamId >= 0)
                {
                    if (team != winnerTeamId)
                    {
                        continue;
                    }
                    players.AddRange(TeamRecords(team));
                    if (!players.Any(p => p.purchasedUnit.Count > 0))
                    {
                        OnAbandon();
                    }
                }
                else
                {
                    if (afterLastWave)
                    {
                        int winner = GetCurrentWinnerTeamID();
                        if (winner >= 0)
                        {
                            OnPlayerWinLastWave(winner);
                            yield break;
                        }
                    }
                    if (gameManager?.GetFaction(team * per + ((inTeamIndex % per) + per) % per)?.VxFactionData is { } player)
                    {
                        players.Add(player);
                    }
                }
                var spawn = unitSpawnT[team];
                if (spawn is null)
                {
                    continue;
                }
                int sent = 0;
                foreach (var player in players)
                {
                    var army = player.purchasedUnit;
                    // Each army keeps its shape relative to its own grid.
                    var pivot = player.purchasedSpawnUnitPivot?.position ?? spawn.position;
                    bool farSide = LocalTeam == 1;
                    var rotation = spawn.rotation;
                    float flyingHeight = gameManager?.TerrainMgr?.GetFlyingHeight() ?? spawn.position.Y;
                    for (int i = 0; i < army.Count; i++)
                    {
                        var unit = army[i];
                        if (!EngineObject.IsAlive(unit))
                        {
                            army.RemoveAt(i);
                            i--;
                            continue;
                        }
                        var offset = farSide ? pivot - unit.transform.position : unit.transform.position - pivot;
                        var at = spawn.position + offset;
                        at.Y = unit.armyData?.armyPlace == ArmyPlace.Air ? flyingHeight : spawn.position.Y;
                        SpawnWarCopy(unit, team, at, rotation);
                        if (sent++ % 15 == 0)
                        {
                            yield return null;
                        }
                    }
                }
            }
        }
        finally
        {
            if (--marchesRunning <= 0)
            {
                marchesRunning = 0;
                waveManager.isSpawning = false;
            }
        }
    }

    /// <summary>
    /// What a war unit of a team marches on: the other team's core, or while that core cannot be
    /// attacked yet (its turrets stand), the nearest of those turrets; an order on an untouchable
    /// core would leave the unit standing at its spawn point for the rest of the match.
    /// </summary>
    public FactionEntity? MarchTarget(int team, Vector3 from)
    {
        var core = GetTeamLeaderFaction((team + 1) % 2)?.GetCapitalBuilding();
        if (core is null || core.HealthComp.canBeAttacked)
        {
            return core;
        }
        var turret = turrets.Where(t => EngineObject.IsAlive(t) && t.FactionTeamId != team && !t.EntityHealthComp.IsDead())
            .OrderBy(t => Vector3.DistanceSquared(t.transform.position, from)).FirstOrDefault();
        return turret ?? (FactionEntity)core;
    }

    /// <summary>A grid unit's war copy, marching on the other team's core.</summary>
    private void SpawnWarCopy(ArmyBase gridUnit, int team, Vector3 at, Quaternion rotation)
    {
        var target = MarchTarget(team, at);
        var war = gridUnit.Spawn(at, rotation, true);
        if (war is not null && target is not null && gameManager?.MvtMgr is { } movement)
        {
            movement.LaunchAttackLocal(war, target, target.transform.position, MovementManager.AttackModes.none, false);
            marchingUnits.Add(war);
            keepMarchingCor ??= StartCoroutine(KeepMarching());
        }
    }

    /// <summary>War units this device sent, watched until they fall.</summary>
    private readonly List<Unit> marchingUnits = new();
    private Coroutine? keepMarchingCor;

    /// <summary>
    /// A war unit that stands with nothing to do (its order came before it could move, or its target
    /// fell) marches on again; otherwise a last wave could never be settled by the battlefield.
    /// </summary>
    private IEnumerator KeepMarching()
    {
        while (!isMatchEnded)
        {
            yield return new WaitForSeconds(1f);
            marchingUnits.RemoveAll(u => !EngineObject.IsAlive(u) || u.IsDestroyed || u.EntityHealthComp.IsDead());
            foreach (var unit in marchingUnits)
            {
                if (unit.MovementComp is { } moving && !moving.IsMoving() && unit.AttackComp is { Target: null }
                    && MarchTarget(unit.FactionTeamId, unit.transform.position) is { } target && gameManager?.MvtMgr is { } movement)
                {
                    movement.LaunchAttackLocal(unit, target, target.transform.position, MovementManager.AttackModes.none, false);
                }
            }
        }
        keepMarchingCor = null;
    }
}
