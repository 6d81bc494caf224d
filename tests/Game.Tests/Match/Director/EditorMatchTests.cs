/*
 * Runs whole battles without a window through EditorMatch and checks the option parser that feeds
 * them. The two headless battle tests parse command-line style arguments, assert that no error
 * came back, and hand the options to RunHeadless, whose return code and written output are then
 * judged. The lobby test opens its battle through Begin instead and steps an engine loop of its
 * own. Battles leave static state behind, so Dispose resets it after each test, and the
 * constructor switches console logging off before each one.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;

namespace Fivefold.Game.Tests.Match.Director;

public sealed class EditorMatchTests : IDisposable
{
    public EditorMatchTests() => Log.ConsoleEnabled = false;

    public void Dispose() => DirectorFixture.ResetClassWideState();

    /// <summary>
    /// Crosses each map index below GameplayMaps.Count with the three modes, so a map added to that
    /// count gets its three cases with no edit here.
    /// </summary>
    public static TheoryData<int, string> MapsAndModes()
    {
        var data = new TheoryData<int, string>();
        for (int map = 0; map < GameplayMaps.Count; map++)
        {
            foreach (var mode in new[] { "1v1", "3v3", "5v5" })
            {
                data.Add(map, mode);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(MapsAndModes))]
    public void A_battle_of_computer_players_plays_from_loading_to_the_scored_end(int map, string mode)
    {
        var options = EditorMatchOptions.Parse(["--map", map.ToString(), "--mode", mode, "--seed", "7", "--all-ai", "--until-end", "--waves", "4", "--wave-seconds", "10"], out var error);
        Assert.Null(error);
        var output = new StringWriter();
        int code = EditorMatch.RunHeadless(options, output, 60 * 300);
        // The collected output doubles as the failure message, so a non-zero code comes with what
        // the battle wrote.
        Assert.True(code == 0, output.ToString());
        // Trim has to come first: the output ends in a line break, and splitting it untrimmed
        // would make the last element an empty string.
        string last = output.ToString().Trim().Split('\n')[^1];
        Assert.Matches(@"^match ended: winner team (0|1|none) after \d+ waves$", last);
    }

    [Fact]
    public void The_windows_battle_over_the_shipped_packs_wears_the_content_models_and_logs_no_content_fault()
    {
        var options = EditorMatchOptions.Parse(["--map", "2", "--mode", "5v5", "--seed", "7", "--all-ai", "--until-end", "--waves", "2", "--wave-seconds", "10"], out var error);
        Assert.Null(error);
        string cache = Path.Combine(Path.GetTempPath(), "fivefold-battle-content-" + Guid.NewGuid().ToString("N"));
        var faults = new List<string>();
        int looks = 0;
        // Renderers vanish as units fall, so the handler recounts at each unit creation and keeps
        // the highest figure. It is held in a variable because the finally block must remove the
        // same delegate.
        CustomEvents.UnitEventHandler count = _ => looks = Math.Max(looks, Component.FindObjectsOfType<Fivefold.Engine.Rendering.SkinnedMeshRenderer>().Length);
        // The sink keeps each error, but a warning only if it mentions "load" in any letter case
        // or contains "[Content".
        using (Log.AddSink((level, line) =>
        {
            // The cycling attack's set-up line is written at error level by design; it is no content fault.
            if (level >= LogLevel.Warning && (level >= LogLevel.Error || line.Contains("load", StringComparison.OrdinalIgnoreCase) || line.Contains("[Content", StringComparison.Ordinal))
                && line != "[MultiAttackSkill] OnSetupDone")
            {
                // List is not built for concurrent writes, so the lock covers lines logged from
                // other threads.
                lock (faults)
                {
                    faults.Add(line);
                }
            }
        }))
        {
            try
            {
                var output = new StringWriter();
                int code = EditorMatch.RunHeadless(options, output, 60 * 300, scene: new BattleWindowSceneBuilder(), onLoopReady: () =>
                {
                    GameContent.Start(new Fivefold.Services.Host.Content.ContentHost(Path.Combine(Application.dataPath, "content")), cache);
                    CustomEvents.UnitCreated += count;
                });
                Assert.True(code == 0, output.ToString());
            }
            finally
            {
                CustomEvents.UnitCreated -= count;
                GameContent.UnregisterSounds();
                Directory.Delete(cache, recursive: true);
            }
        }
        Assert.Empty(faults);
        // Cores, towers, the champions' halls, gold mines and the units themselves.
        Assert.True(looks > 20, $"{looks} content models on the field");
    }

    [Fact]
    public void An_offline_battle_opened_after_the_menus_online_lobby_exists_is_played_offline_with_every_slot()
    {
        using var loop = new Fivefold.Engine.Hosting.EngineLoop();
        SceneManager.Register(new GameplaySceneBuilder(), -1);
        var kept = new GameObject("MenuLobby");
        kept.AddComponent<NetworkLobbyManager_Photon>();
        // Proves the precondition: if no lobby existed here, the null check after the battle opens
        // would pass without showing anything.
        Assert.NotNull(NetworkLobbyManager_Photon.Ins);

        EditorMatch.Begin(EditorMatchOptions.Parse(["--mode", "1v1", "--seed", "3"], out _));
        // The outcome of Begin is read only after ten frames, which give the scene time to open
        // and its objects time to start.
        for (int i = 0; i < 10; i++)
        {
            loop.Step(1f / 60f);
        }

        Assert.Null(NetworkLobbyManager_Photon.Ins);
        Assert.False(GameManager.MultiplayerGame);
        Assert.Equal(2, InGameUtility.Ins!.gameManager!.GetFactionCount());
        // No frame follows in this test, so the objects are destroyed at once instead of being
        // queued for a later step.
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            GameObject.DestroyImmediate(root);
        }
    }

    /// <summary>
    /// Four cases pair an option with a value it does not accept; the bare "--seed" case has no
    /// value after it at all. The error must begin with the name of the offending option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--map", "9" }, "--map")]
    [InlineData(new[] { "--mode", "2v2" }, "--mode")]
    [InlineData(new[] { "--faction", "Elf" }, "--faction")]
    [InlineData(new[] { "--seed" }, "--seed")]
    [InlineData(new[] { "--wave-seconds", "1" }, "--wave-seconds")]
    public void Bad_battle_options_are_named_in_the_error(string[] args, string named)
    {
        EditorMatchOptions.Parse(args, out var error);
        Assert.NotNull(error);
        Assert.StartsWith(named, error);
    }

    [Fact]
    public void The_battle_options_choose_map_mode_faction_and_seed()
    {
        // "orc" must come back as "Orc", so the faction is matched regardless of case and returned
        // in the game's own spelling. "-4" must be read as the seed's value and not as another
        // option.
        var o = EditorMatchOptions.Parse(["--scene", "Gameplay", "--headless", "--map", "2", "--mode", "5v5", "--faction", "orc", "--seed", "-4", "--all-ai"], out var error);
        Assert.Null(error);
        Assert.Equal((2, GameMode.FiveVsFive, 5, "Orc", -4, true), (o.MapId, o.Mode, o.PlayersPerTeam, o.LocalFaction, o.Seed, o.AllAi));
    }
}
