using System.Globalization;

namespace Fivefold;

/// <summary>
/// Opens the battle directly, offline, against computer opponents: the single-player lobby
/// carries the mode and the factions into the battle's set-up, the way the developer opens the
/// battle scene on its own.
/// </summary>
public static class EditorMatch
{
    static EditorMatch() => ClassWide.Forgets(typeof(EditorMatch), ResetClassWide);

    /// <summary>The result line of the last match that ended, or none.</summary>
    public static string? ResultLine { get; private set; }

    public static bool HasEnded => ResultLine is not null;

    /// <summary>Every slot is played by a computer opponent, the local one included.</summary>
    public static bool AllSlotsComputer { get; private set; }

    /// <summary>The difficulty the player chose for this battle's computer players; none for the editor's top one.</summary>
    public static AIDifficulty? ChosenDifficulty { get; private set; }

    /// <summary>The local player's match data this battle was opened with; a room's player properties stand in its place online.</summary>
    public static IReadOnlyDictionary<string, object?> LocalProperties { get; private set; } = new Dictionary<string, object?>();

    /// <summary>The options and output of the last battle opened this way (a tutorial's next lesson opens the same one again).</summary>
    public static (EditorMatchOptions Options, TextWriter? Output)? Last { get; private set; }

    /// <summary>Prepares the battle and requests the "Gameplay" scene; the caller's loop runs it.</summary>
    public static void Begin(EditorMatchOptions options, TextWriter? output = null) => Open(options, output, null);

    /// <summary>
    /// The same battle from the menu's one-player room: the room and the relay lobby go with it
    /// into the battle, whose offline helper leaves the relay and makes the room again offline.
    /// </summary>
    public static void BeginInSoloRoom(EditorMatchOptions options, IMatchNetwork soloRoom, TextWriter? output = null) => Open(options, output, soloRoom);

    private static void Open(EditorMatchOptions options, TextWriter? output, IMatchNetwork? soloRoom)
    {
        Last = (options, output);
        // Opened directly, the battle has not been through the sign-in scene's download.
        GameContent.DownloadNow(AddressableUpdateChecker.LABEL_FOR_MAINMENU.Concat(AddressableUpdateChecker.LABEL_FOR_GAMEPLAY));
        ResultLine = null;
        // An offline battle has no room to come back to: the keeper's rejoin handlers wait until the first scene sets it up again.
        LogicManager.Ins?.RemoveMatchHandlers();
        AllSlotsComputer = options.AllAi;
        ChosenDifficulty = options.Difficulty;
        LocalProperties = options.LocalProperties;
        GameRandom.InitState(options.Seed);
        if (soloRoom is null)
        {
            MatchNetwork.Client = null;
            // The main menu keeps its online lobby across loads; a battle opened on its own is never built on it.
            foreach (var online in Component.FindObjectsOfType<NetworkLobbyManager_Photon>(true))
            {
                GameObject.DestroyImmediate(online.gameObject);
            }
        }
        else
        {
            MatchNetwork.Client = soloRoom;
        }
        InGameDataCenter.maxPlayerPerTeam = options.PlayersPerTeam;
        InGameDataCenter.waveCount = options.MatchType == MatchType.RankedEndless ? InGameUtility.RankedEndlessWaveCount : options.WaveCount;
        InGameDataCenter.waveDuration = options.WaveDuration;
        InGameDataCenter.teamWinnerID = -1;
        GameplayOfflineHelper.MapId = options.MapId;
        GameplayOfflineHelper.OfflineMatchType = options.MatchType;
        GameplayOfflineHelper.isEditorMode = soloRoom is null;
        BattleGameData.EnsureLoaded();

        var lobbyObject = new GameObject("EditorLobby");
        GameObject.DontDestroyOnLoad(lobbyObject);
        var lobby = lobbyObject.AddComponent<LobbyManager>();
        int per = options.PlayersPerTeam;
        int local = Array.IndexOf(EditorMatchOptions.FactionNames, options.LocalFaction);
        for (int i = 0; i < per * 2; i++)
        {
            string name = i == 0 ? options.LocalFaction
                : i == 1 && options.OpponentFaction is { } opponent && Array.IndexOf(EditorMatchOptions.FactionNames, opponent) >= 0 ? opponent
                : EditorMatchOptions.FactionNames[(local + i) % EditorMatchOptions.FactionNames.Length];
            if (i == 1 && options.MatchType == MatchType.Tutorial)
            {
                // The lessons' computer plans are written for a Human opponent.
                name = TutorialManager.OpponentFaction;
            }
            lobby.LobbyFactions.Add(new LobbyFaction
            {
                factionName = (i == 0 ? "Player " : "AI ") + i.ToString(CultureInfo.InvariantCulture),
                factionType = new FactionTypeInfo { _name = name, code = name.ToLowerInvariant() },
                PlayerControlled = i == 0,
            });
        }
        // A battle left before its end leaves its driver behind; the new battle has one of its own.
        foreach (var old in Component.FindObjectsOfType<EditorMatchDriver>(true))
        {
            GameObject.Destroy(old.gameObject);
        }
        var driverObject = new GameObject("EditorMatchDriver");
        GameObject.DontDestroyOnLoad(driverObject);
        var driver = driverObject.AddComponent<EditorMatchDriver>();
        driver.output = output;
        SceneManager.LoadScene(GameplaySceneBuilder.SceneName);
    }

    /// <summary>
    /// Forgets the options of the last battle opened here, so a battle set up any other way
    /// (a scene built on its own, a fixture's battle) gets no computer player in the local slot,
    /// no chosen difficulty and no boosts of an earlier one.
    /// </summary>
    public static void ForgetOptions()
    {
        AllSlotsComputer = false;
        ChosenDifficulty = null;
        LocalProperties = new Dictionary<string, object?>();
    }

    internal static void OnEnded(string line, TextWriter? output)
    {
        ResultLine = line;
        output?.WriteLine(line);
    }

    /// <summary>The frame budget of a battle played to its end: far beyond any real match.</summary>
    public const int UntilEndFrames = 5_000_000;

    /// <summary>
    /// Runs a whole battle headless at a fixed step until its result is shown or the frame budget
    /// runs out. Answers 0 when the match ended, or when the budget ran out and no end was
    /// required; 1 when a required end did not come. <paramref name="scene"/> builds the battle
    /// scene (the director's own by default); the game passes the window's, so a seed plays the
    /// same battle headless as in the window; <paramref name="onLoopReady"/> runs once the loop
    /// exists, before the battle is opened (to start what the scene loads from).
    /// </summary>
    public static int RunHeadless(EditorMatchOptions options, TextWriter output, int maxFrames = 400_000, bool requireEnd = true, SceneBuilder? scene = null,
        Action? onLoopReady = null, Action<EngineLoop, bool>? afterFrame = null)
    {
        var loop = new EngineLoop();
        try
        {
            return RunFrames(loop, options, output, maxFrames, requireEnd, scene, onLoopReady, afterFrame);
        }
        finally
        {
            ClassWide.EndLoop(loop);
        }
    }

    private static int RunFrames(EngineLoop loop, EditorMatchOptions options, TextWriter output, int maxFrames, bool requireEnd, SceneBuilder? scene,
        Action? onLoopReady, Action<EngineLoop, bool>? afterFrame)
    {
        onLoopReady?.Invoke();
        SceneManager.Register(scene ?? new GameplaySceneBuilder(), -1);
        Begin(options, output);
        for (int frame = 0; frame < maxFrames && !HasEnded; frame++)
        {
            loop.Step(1f / 60f);
            afterFrame?.Invoke(loop, false);
        }
        // The battle's last state, while its scene still stands.
        afterFrame?.Invoke(loop, true);
        if (!HasEnded && requireEnd)
        {
            output.WriteLine("match did not end within " + maxFrames.ToString(CultureInfo.InvariantCulture) + " frames");
            return 1;
        }
        if (!HasEnded)
        {
            output.WriteLine("match still running after " + maxFrames.ToString(CultureInfo.InvariantCulture) + " frames");
        }
        return 0;
    }

    /// <summary>The end of a loop forgets the battle's options and its result line.</summary>
    internal static void ResetClassWide()
    {
        ForgetOptions();
        ResultLine = null;
    }
}
