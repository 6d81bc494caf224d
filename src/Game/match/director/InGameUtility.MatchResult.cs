using System.Collections;
using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;
namespace Fivefold;

public partial class InGameUtility
{
    /// <summary>The four arrays the scoring hands over, kept for the result screen and checks.</summary>
    public MatchHistoryPlayerData[] lastMatchResults = [];
    public DataManager.MatchProfile[] lastMatchProfiles = [];
    public PlayFabBackend.MatchBonus[] lastMatchBonus = [];
    public int[] lastPlayerPoints = [];
    public bool isMatchResultShown;
    public int endMatchType;

    /// <summary>The JSON of the last result broadcast (relay event 5) this device sent.</summary>
    public string? lastBroadcastResult;

    private bool matchEndStarted;

    public static bool IsAllowedToSaveMatchHistory => MatchNetwork.IsMasterClient;

    /// <summary>The signed-in player's backend id: the player record's, else the backend client's.</summary>
    public static string SignedInPlayerId =>
        DataManager.Ins?.profile.playFabID is { Length: > 0 } id ? id : PlayFabBackend.Ins?.playFabID ?? "";

    private void OnGameStateUpdated()
    {
        if (GameManager.GameState == GameState.running && !GameManager.Initialized)
        {
            // The battle manager's set-up has just handed out the scene's keys: the turrets and the
            // champion buildings take theirs here, on every peer alike, before any command can arrive.
            BuildTurrets();
            BuildChampionBuildings();
            BuildGoldMines();
            return;
        }
        BeginMatchEnd();
    }

    /// <summary>
    /// Once the game state turns to won or lost: the end of the match, then the scoring. The
    /// framework HUD's menu update calls it; it runs once however many callers see the state.
    /// </summary>
    public void BeginMatchEnd()
    {
        if (GameManager.GameState is not (GameState.won or GameState.lost) || matchEndStarted)
        {
            return;
        }
        matchEndStarted = true;
        OnMatchEnd();
        StartCoroutine(RunMatchEnd());
    }

    /// <summary>The match-end flow: scoring, then the master's result is stored, broadcast and shown.</summary>
    private IEnumerator RunMatchEnd()
    {
        var room = Network;
        endMatchType = room is not null ? RoomInt(room, "typ", (int)MatchType.AI)
            : GameplayOfflineHelper.tutorialManager is not null ? (int)MatchType.Tutorial : (int)MatchType.AI;
        yield return CalculateMatchResultAsync(OnMatchResultCalculated);
    }

    private void OnMatchResultCalculated(MatchHistoryPlayerData[] records, DataManager.MatchProfile[] profiles, PlayFabBackend.MatchBonus[] bonus, int[] points)
    {
        lastMatchResults = records;
        lastMatchProfiles = profiles;
        lastMatchBonus = bonus;
        lastPlayerPoints = points;
        if (endMatchType == (int)MatchType.Tutorial)
        {
            StartCoroutine(ShowMatchResult(records, GameplayOfflineHelper.tutorialManager is { } tutorial ? tutorial.OnMatchEndAndTransitionEndGameDone : null));
            return;
        }
        if (!SaveMatchResult(records, profiles, bonus, points))
        {
            // Not the master: the result screen comes from the master's broadcast.
            return;
        }
        if (GameManager.MultiplayerGame && Network is { } room)
        {
            var data = new MatchHistoryData
            {
                mode = RoomInt(room, "mode", 0),
                matchType = endMatchType,
                playerMatchData = records,
            };
            lastBroadcastResult = EngineJson.ToJson(data);
            // Reliable: a lost result would leave the other players without a result screen.
            room.RaiseEvent((byte)PhotonEventCode.MatchResult, lastBroadcastResult, MatchEventReceivers.Others, true, 0, true);
            // In a server room the server client, the master, is the one device that stores the result.
            ServerManager.UploadMatchResult(records, profiles, bonus, points);
        }
        StartCoroutine(ShowMatchResult(records));
    }

    public bool SaveMatchResult(MatchHistoryPlayerData[] playerMatchResults, DataManager.MatchProfile[] playerMatchProfile, PlayFabBackend.MatchBonus[] matchBonus, int[] playerPoints)
    {
        if (!MatchNetwork.IsMasterClient)
        {
            return false;
        }
        if (Network is not null)
        {
            return true;
        }
        if (PlayFabBackend.Ins is not { } backend)
        {
            return true;
        }
        MatchHistoryManager.SaveMatchHistory((int)GameMode.OneVsOne, (int)MatchType.AI, playerMatchResults, SignedInPlayerId,
            () => Log.Info("[MatchHistory Debug] success saving Match history"));
        // All four arrays go up in ranked order, so entry k of each belongs to the same player.
        var ranked = playerMatchResults.Where(r => r is not null).ToArray();
        var profiles = ranked.Select(r => playerMatchProfile[r.factionId]).ToArray();
        var bonus = ranked.Select(r => matchBonus[r.factionId]).ToArray();
        backend.SaveMatchProfiles(ranked.Select(r => r.playFabID).ToArray(), profiles, bonus, playerPoints, (int)MatchType.AI, null);
        return true;
    }

    /// <summary>
    /// The closing sequence and the result screen. The outcome shown is the one in the records
    /// (the master's), not this device's own game state.
    /// </summary>
    public IEnumerator ShowMatchResult(MatchHistoryPlayerData[] records, Action? onWinTransitionDone = null)
    {
        if (isMatchResultShown)
        {
            yield break;
        }
        isMatchResultShown = true;
        var own = records.FirstOrDefault(r => r.factionId == GameManager.PlayerFactionID);
        bool isWin = own?.isWin ?? GameManager.GameState == GameState.won;
        MatchStateText.RecordEnd();
        StartCoroutine(ShutDownUnits());
        var shownTeam = isWin ? (LocalTeam + 1) % 2 : LocalTeam;
        if (GetTeamLeaderFaction(((shownTeam % 2) + 2) % 2)?.GetCapitalBuilding() is { } core && EngineObject.IsAlive(core))
        {
            yield return SweepCameraTo(core);
        }
        else
        {
            yield return new WaitForSecondsRealtime(1.75f);
        }
        announceManager?.OnMatchDone(isWin);
        yield return new WaitForSecondsRealtime(1f);
        if (GameplayOfflineHelper.tutorialManager is { } tutorial)
        {
            tutorial.OnMatchEnded();
            // Each lesson is a battle of its own: the battle loads again and the tutorial goes on
            // at the step its lesson stored. The last lesson ends over the result screen instead
            // (loading again would start the tutorial over, for ever).
            if (tutorial.HasLessonLeft)
            {
                ReloadTutorialBattle();
                yield break;
            }
        }
        else if (onWinTransitionDone is not null)
        {
            onWinTransitionDone();
            yield break;
        }
        gameplayUIManager?.ShowMatchResult(isWin, LocalTeam, records);
        gameManager?.UIMgr?.winMenu?.SetActive(true);
        MatchResultShown?.Invoke(records);
        // The tutorial's last hint comes over the result screen.
        onWinTransitionDone?.Invoke();
    }

    /// <summary>Seconds the loading overlay stays after the tutorial's battle has loaded again.</summary>
    public const float TutorialReloadOverlaySeconds = 5f;

    public const string NextLessonLoadingText = "The next lesson is loading";

    /// <summary>The loading overlay stays over the load of the next lesson's battle and goes a little after it.</summary>
    private void ReloadTutorialBattle()
    {
        if (gameplayUIManager?.loadSceneLoadingObj is { } loading)
        {
            var holder = loading.transform.root.gameObject;
            if (loading.transform.Find("LoadingTitle")?.GetComponentInChildren<Text>(true) is { } title)
            {
                title.text = NextLessonLoadingText;
            }
            // The loader gives this load no progress: no percentage stands still at 0.
            if (gameplayUIManager.loadingPercTxt is { } percent)
            {
                percent.text = "";
            }
            loading.SetActive(true);
            GameObject.DontDestroyOnLoad(holder);
            GameObject.Destroy(holder, TutorialReloadOverlaySeconds);
        }
        // The battle of the next lesson is a tutorial match too. One opened on this device takes its
        // seats from the single-player lobby, which the battle's set-up used up: it is opened the same way again.
        GameplayOfflineHelper.OfflineMatchType = MatchType.Tutorial;
        if (GameplayOfflineHelper.OfflineRelay is { OfflineMode: true, InRoom: true } relay
            && EditorMatch.Last is { Options.MatchType: MatchType.Tutorial } soloLesson)
        {
            // A lesson from the menu's solo room: the next one is played from the same offline room.
            StartCoroutine(SoloRoomMatch.Open(relay, soloLesson.Options, soloLesson.Output));
        }
        else if (Network is null && EditorMatch.Last is { Options.MatchType: MatchType.Tutorial } tutorialMatch)
        {
            EditorMatch.Begin(tutorialMatch.Options, tutorialMatch.Output);
        }
        else if (SceneLoader.Ins is { } loader && ContentScenes.IsRegistered(GameplaySceneBuilder.SceneName))
        {
            loader.LoadBattleScene(true);
        }
        else
        {
            SceneManager.LoadScene(SceneManager.GetActiveScene().name);
        }
    }

    public const float CameraSweepTime = 1.25f;

    /// <summary>
    /// The camera glides to the fallen core (in front of it for the enemy's), which then loses its model.
    /// An invisible marker carries the camera so its own follow keeps it smooth.
    /// </summary>
    private IEnumerator SweepCameraTo(Building core)
    {
        var camera = gameManager?.CamMgr;
        camera?.SetEnablePan(false);
        var marker = new GameObject("CameraSweepMarker");
        var limit = camera?.PanLimit ?? default;
        var target = core.transform.position;
        if (core.FactionTeamId != LocalTeam)
        {
            target += 7f * Vector3.Transform(Vector3.UnitZ, core.transform.rotation) * new Vector3(0f, 0f, 1f);
        }
        target = limit.Clamp(target);
        var from = camera?.lookAt ?? target;
        marker.transform.position = from;
        camera?.SetFollowTarget(marker.transform);
        for (float t = 0f; t < CameraSweepTime; t += MathF.Max(Time.unscaledDeltaTime, 0.001f))
        {
            marker.transform.position = Vector3.Lerp(from, target, t / CameraSweepTime);
            yield return null;
        }
        marker.transform.position = target;
        GameObject.Destroy(marker);
        if (EngineObject.IsAlive(core))
        {
            core.GetComponent<BuildingHealth>()?.ForceDestroyModel();
        }
        yield return new WaitForSecondsRealtime(0.5f);
    }

    /// <summary>Raised once the result screen is filled.</summary>
    public event Action<MatchHistoryPlayerData[]>? MatchResultShown;

    private IEnumerator ShutDownUnits()
    {
        if (gameManager is null)
        {
            yield break;
        }
        int live = 0;
        foreach (var entity in gameManager.GetAllFactionEntities().ToArray())
        {
            if (!EngineObject.IsAlive(entity))
            {
                continue;
            }
            if (entity.ArmyBase is { } army)
            {
                // The view first: the deactivation must not travel to the other peers, who shut their own down.
                if (army.photonView is { } view)
                {
                    view.IsEnabled = false;
                }
                army.Activate(false);
            }
            if (entity.GetComponentInChildren<Animator>() is { } animator)
            {
                animator.playbackTime = 0f;
            }
            if (entity is Unit unit && unit.movementComp is { } movement)
            {
                movement.enabled = false;
            }
            if (entity.ArmyBase is ArmyUnit unitArmy)
            {
                unitArmy.OnMatchResult();
            }
            if (++live % 10 == 0)
            {
                yield return new WaitForEndOfFrame();
            }
        }
    }

    public void AddUnitKilledCount()
    {
        unitKilledCount++;
        gameplayUIManager?.RefreshUnitKilledCount(unitKilledCount);
    }

    public void AddUnitDeadCount()
    {
        unitDeadCount++;
        gameplayUIManager?.RefreshUnitDeadCount(unitDeadCount);
    }

    public void OnReconnectReceivedUnitKillAndDead(int totalUnitKilled, int totalUnitLost)
    {
        unitKilledCount = totalUnitKilled;
        unitDeadCount = totalUnitLost;
        gameplayUIManager?.RefreshUnitKilledCount(unitKilledCount);
        gameplayUIManager?.RefreshUnitDeadCount(unitDeadCount);
    }

    /// <summary>The scoring, one player per frame; the caller starts the routine.</summary>
    public IEnumerator CalculateMatchResultAsync(Action<MatchHistoryPlayerData[], DataManager.MatchProfile[], PlayFabBackend.MatchBonus[], int[]> onDone)
    {
        isMatchEnded = true;
        var scoring = new MatchScoring(gameManager!, isAbandoned ? MatchScoring.NoWinner : gameManager!.destroyedCoreTeamID);
        yield return new WaitForEndOfFrame();
        for (int i = 0; i < scoring.TotalPlayer; i++)
        {
            scoring.ScorePlayer(i);
            yield return new WaitForEndOfFrame();
        }
        for (int t = 0; t < 2; t++)
        {
            scoring.GiveAwards(t);
            yield return new WaitForEndOfFrame();
            scoring.RankTeam(t);
        }
        onDone(scoring.sortedPlayerMatchResults, scoring.playerMatchProfiles, scoring.matchBonus, scoring.playerPoints);
    }
}
