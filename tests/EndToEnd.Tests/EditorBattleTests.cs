/*
 * Runs battles as processes of their own and judges them by their exit code, printed output and
 * report file. Each test hands GameProcess.Run an argument list: a battle that finishes must exit
 * with 0, a refused option with 2. The last test plays one seeded battle headless and again on a
 * virtual screen, then compares the lines Outcome picks from each output.
 */
namespace Fivefold.EndToEnd.Tests;

/// <summary>The battle opened on its own through the game's command line, headless, played to its end.</summary>
public class EditorBattleTests
{
    [Theory]
    [InlineData("0", "1v1")]
    [InlineData("2", "5v5")]
    public void A_battle_of_computer_players_plays_to_its_end_and_prints_the_result_last(string map, string mode)
    {
        var result = GameProcess.Run(
            ["--scene", "Gameplay", "--headless", "--all-ai", "--until-end", "--map", map, "--mode", mode, "--seed", "4",
                "--data-dir", GameProcess.NewDataDirectory()],
            timeoutSeconds: 240);
        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        // The outer Trim drops the closing line break, so the last piece of the split is the last
        // printed line and not an empty string.
        string last = result.Output.Trim().Split('\n')[^1].Trim();
        // A battle without a winner passes too ("none"); the anchors refuse any other text on that
        // line.
        Assert.Matches(@"^match ended: winner team (0|1|none) after \d+ waves$", last);
    }

    [Fact]
    public void A_headless_battle_writes_its_last_match_state_to_the_report()
    {
        string report = Path.Combine(GameProcess.NewDataDirectory(), "report.txt");
        var result = GameProcess.Run(
            ["--scene", "Gameplay", "--headless", "--all-ai", "--until-end", "--waves", "1", "--wave-seconds", "5", "--seed", "4",
                "--data-dir", GameProcess.NewDataDirectory(), "--report", report],
            timeoutSeconds: 240);
        // The exit code comes first, so a failed run shows its output instead of only a missing
        // report.
        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Assert.True(File.Exists(report), "no report was written");
        var lines = File.ReadAllLines(report);
        // Written at the end: the battle is over in it.
        Assert.Contains(lines, l => l.StartsWith("state ", StringComparison.Ordinal) && l != "state running");
        Assert.Contains(lines, l => l.StartsWith("director-waves ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last case passes an option with no value after it; the others pass a value that must be
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("--map", "7")]
    [InlineData("--mode", "4v4")]
    [InlineData("--faction", "Elf")]
    [InlineData("--wave-seconds", "0.5")]
    [InlineData("--seed")]
    public void A_bad_battle_option_is_named_and_the_game_exits_with_2(params string[] option)
    {
        var result = GameProcess.Run(["--scene", "Gameplay", "--headless", "--until-end", .. option]);
        Assert.Equal(2, result.ExitCode);
        // Only the option's name is looked for, so "--map 7" needs "Fivefold: --map" in the
        // errors, whatever follows it.
        Assert.Contains("Fivefold: " + option[0], result.Errors);
    }

    [Fact]
    public void A_battle_option_without_the_battle_scene_is_refused()
    {
        // No --scene is given here, which is what makes --mode an error although 3v3 follows it.
        var result = GameProcess.Run(["--headless", "--frames", "10", "--mode", "3v3"]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--mode needs --scene Gameplay", result.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_sees_only_warnings_and_errors_unless_asked_for_every_line(bool verbose)
    {
        string[] battle = ["--scene", "Gameplay", "--headless", "--all-ai", "--until-end", "--waves", "2", "--wave-seconds", "5",
            "--data-dir", GameProcess.NewDataDirectory()];
        var result = GameProcess.Run(verbose ? [.. battle, "--verbose"] : battle, timeoutSeconds: 240);
        Assert.True(result.ExitCode == 0, result.Errors);
        int info = result.Errors.Split('\n').Count(l => l.StartsWith("[info] ", StringComparison.Ordinal));
        // The two runs have different bounds: a verbose run needs at least 21 info lines, a quiet
        // one fails on a single one.
        Assert.True(verbose ? info > 20 : info == 0, info + " info lines");
        if (!verbose)
        {
            // What is left for the player is only what went wrong: no progress line stands among them.
            Assert.Empty(CleanLog.Faults(result.Errors));
        }
    }

    /// <summary>The player lines and the result line the battle prints when it ends.</summary>
    private static string[] Outcome(string output) => output.Split('\n').Select(l => l.Trim())
        .Where(l => l.StartsWith("player ", StringComparison.Ordinal) || l.StartsWith("match ended:", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_seed_plays_the_same_battle_in_the_window_as_headless()
    {
        using var screen = VirtualScreen.TryStart();
        if (screen is null)
        {
            // No virtual screen on this machine: the window cannot be checked here.
            return;
        }
        // Both runs share this list, seed included, so they differ only in --headless, the profile
        // directory and the display.
        string[] battle = ["--scene", "Gameplay", "--all-ai", "--until-end", "--seed", "2", "--map", "0", "--mode", "1v1", "--waves", "3", "--wave-seconds", "8"];
        var headless = GameProcess.Run([.. battle, "--headless", "--data-dir", GameProcess.NewDataDirectory()], timeoutSeconds: 240);
        GameProcess.Result RunWindow(VirtualScreen on) => GameProcess.Run([.. battle, "--data-dir", GameProcess.NewDataDirectory()],
            new Dictionary<string, string?> { ["DISPLAY"] = on.Display }, timeoutSeconds: 240);
        var window = RunWindow(screen);
        // Only a refused display earns a second try; any other failure goes on to the assertions
        // below.
        if (GameProcess.DisplayRefused(window))
        {
            // Once more on a second screen, which takes another display while the first holds its own.
            using var again = VirtualScreen.TryStart();
            // Without a second screen the refused result is kept and judged like any other.
            window = again is null ? window : RunWindow(again);
        }
        Assert.True(headless.ExitCode == 0, headless.Output + headless.Errors);
        Assert.True(window.ExitCode == 0, window.Output + window.Errors);
        var expected = Outcome(headless.Output);
        // Outcome keeps the printed order, so the result line must come after the player lines;
        // the 3 matches --waves 3.
        Assert.Matches(@"^match ended: winner team (0|1|none) after 3 waves$", expected[^1]);
        // A 1v1 battle has two players. Checking the headless lines first keeps the comparison
        // below from passing on two outputs that both lack them.
        Assert.Equal(2, expected.Count(l => l.StartsWith("player ", StringComparison.Ordinal)));
        Assert.Equal(expected, Outcome(window.Output));
    }
}
