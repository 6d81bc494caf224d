using System.Text.RegularExpressions;

namespace Fivefold.EndToEnd.Tests;

/// <summary>
/// A whole session runs clean: every process these tests start (games, the Server, its server
/// clients, whose lines reach the Server's log) writes no exception, refusal, drop, missing thing
/// or other error or warning line, except the few the game writes at error level by design. Each
/// process's log is checked when the test is done with it.
/// </summary>
public static class CleanLog
{
    /// <summary>One line the check lets pass: a pattern over the whole line and why it may stand.</summary>
    public sealed record Entry(string Pattern, string Reason)
    {
        private readonly Regex regex = new("^(?:" + Pattern + ")$", RegexOptions.CultureInvariant);

        public bool Matches(string line) => regex.IsMatch(line);
    }

    /// <summary>
    /// Lines the game writes at error or warning level by design: they report normal progress or
    /// a state the player meets in play, not a fault. Reviewed one by one; keep it short.
    /// </summary>
    public static readonly IReadOnlyList<Entry> Reviewed =
    [
        new(@"\[error\] \[Need Check\] OnDestroyCommand", "a destruction with no creation record; every faction defeat is one"),
        new(@"\[error\] ABANDON DETECTED!", "a player left a match before its end"),
        new(@"\[error\] \[Game Manager\]: There's no faction labeled as player controlled\.", "a battle of computer players only (--all-ai)"),
        new(@"\[warn\] Game data: no spreadsheet connector; the definitions keep their asset data", "a game with no services (offline) keeps the shipped definitions"),
        new(@"\[error\] Test, Load sprite will be paused, waiting download done! .*", "a profile that has not downloaded the content packs has no sprites to load"),
        new(@"\[error\] \[NEED CHECK\] ArmyBarUI\.OnHealthUpdated\(\) heroID: -?\d+ gx ada SetupHeroHelper!", "a hit unit has no model: the content packs are not in this profile"),
        new(@"\[warn\] \[InGameUtility\] the map model \S+ of \w+ did not load", "the content packs are not in this profile: a building keeps its plain shape"),
        new(@"\[error\] \[ArmyBuilding\] \w+: its model did not load; it stays as it is", "the content packs are not in this profile: a building keeps its plain shape"),
        new(@"\[warn\] \[InGameUtility\] the terrain of map \d+ did not load; the plain field stays", "the content packs are not in this profile: the battle is fought on the plain field"),
        new(@"(\[warn\] )?relay host: peer \d+ \(\w+\) (created|joined|rejoined) '[^']*' as actor \d+", "the relay host notes each room a peer enters (progress)"),
        new(@"(\[Server Room\] )?\S* ?refused actor \d+ a hero a team-mate holds", "a room's rule: one hero per team (a test picks a team-mate's hero)"),
        new(@"\[error\] GetPlayerProfilePicture: NotFound: no file at ""PlayerProfileImage/\w+\.png""", "a player who never uploaded a picture has none"),
    ];

    /// <summary>What a game writes while its Server is away: for the tests that stop or kill it, or point a game at nothing.</summary>
    public static readonly string[] ServerAway =
    [
        "services unreachable", "Disconnected: the database connection", "chat connection closed", "watch ended: Disconnected",
        "the game services cannot be reached", "The backend could not be reached", "ServiceUnavailable", "The realtime database cannot be reached",
    ];

    private static readonly Regex Suspect = new(
        @"^\[(error|warn)\]|Exception|PermissionDenied|refused|dropped|not found|^\s+at \S+\(|WARNING:|ERROR:",
        RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);

    /// <summary>The lines of <paramref name="log"/> the check flags and no list lets pass.</summary>
    public static IReadOnlyList<string> Faults(string log, IReadOnlyCollection<string>? provoked = null)
    {
        var faults = new List<string>();
        foreach (var raw in log.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (!Suspect.IsMatch(line))
            {
                continue;
            }

            if (Reviewed.Any(e => e.Matches(line)))
            {
                continue;
            }

            if (provoked is not null && provoked.Any(p => line.Contains(p, StringComparison.Ordinal)))
            {
                continue;
            }

            faults.Add(line);
        }
        return faults;
    }

    [ThreadStatic] private static (Exception Failure, DateTime At)? lastFailure;

    static CleanLog()
    {
        // A failure the test itself met must not be hidden by this check, which runs as the test's processes are disposed.
        AppDomain.CurrentDomain.FirstChanceException += (_, e) =>
        {
            if (e.Exception is Xunit.Sdk.XunitException or TimeoutException)
            {
                lastFailure = (e.Exception, DateTime.UtcNow);
            }
        };
    }

    /// <summary>Now, for <see cref="Check"/>'s <c>since</c>: taken when a process is started.</summary>
    public static DateTime Now => DateTime.UtcNow;

    /// <summary>
    /// Fails the test when <paramref name="who"/>'s log holds a line no list lets pass;
    /// <paramref name="provoked"/> are texts of lines the test brings about on purpose.
    /// </summary>
    public static void Check(string who, string log, IReadOnlyCollection<string>? provoked = null, DateTime? since = null)
    {
        var faults = Faults(log, provoked);
        if (Environment.GetEnvironmentVariable("FIVEFOLD_CLEANLOG_COLLECT") is { Length: > 0 } collect)
        {
            lock (typeof(CleanLog))
            {
                File.AppendAllLines(collect, faults.Select(f => who + "\t" + f));
            }

            return;
        }
        // The test's own failure on this thread since the process started comes first, so that it is not lost.
        string before = lastFailure is { } failed && since is { } start && failed.At >= start
            ? $"the test failed: {failed.Failure.Message}\nand besides, " : "";
        Assert.True(faults.Count == 0, $"{before}{who} logged {faults.Count} line(s) that are on no list of {nameof(CleanLog)}:\n"
            + string.Join("\n", faults.Take(40)) + "\n--- the log's last lines ---\n" + string.Join("\n", log.Split('\n').TakeLast(200)));
    }
}
