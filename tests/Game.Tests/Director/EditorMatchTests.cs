/*
 * Runs a complete headless match between computer players and checks its exit code and closing
 * line. Log lines are collected through a sink for the test's lifetime; then the sink is removed
 * and the class-wide match state reset.
 */
using Fivefold.Engine.Diagnostics;

namespace Fivefold.Game.Tests.Director;

public sealed class EditorMatchTests : IDisposable
{
    private readonly List<string> lines = new();
    private readonly IDisposable sink;

    public EditorMatchTests()
    {
        Log.ConsoleEnabled = false;
        sink = Log.AddSink((level, text) => { lock (lines) { lines.Add(level + " " + text); } });
    }

    public void Dispose()
    {
        sink.Dispose();
        DirectorFixture.ResetClassWideState();
    }

    [Theory]
    [InlineData(0, "1v1")]
    public void A_whole_battle_of_computer_players_plays_to_its_end_and_scores(int map, string mode)
    {
        var options = EditorMatchOptions.Parse(["--map", map.ToString(), "--mode", mode, "--seed", "7", "--all-ai", "--until-end", "--waves", "4", "--wave-seconds", "10"], out var error);
        Assert.Null(error);
        var output = new StringWriter();
        int code = EditorMatch.RunHeadless(options, output, 60 * 400);
        // Written before the asserts on the result, so the log is there when one fails.
        File.WriteAllLines("/tmp/director-log.txt", lines);
        Assert.True(code == 0, output.ToString());
        // The last output line is the one checked; `none` as winner passes too.
        Assert.Matches(@"^match ended: winner team (0|1|none) after \d+ waves$", output.ToString().Trim().Split('\n')[^1]);
    }
}
