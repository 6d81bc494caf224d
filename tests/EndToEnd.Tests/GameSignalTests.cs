namespace Fivefold.EndToEnd.Tests;

/// <summary>Ctrl-C and TERM end a game that hosts its own services, its server-client child with it.</summary>
public sealed class GameSignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_ends_a_game_hosting_its_services_within_five_seconds_with_no_process_left_and_its_accounts_kept(string signal)
    {
        string profile = GameProcess.NewDataDirectory();
        var game = GameControl.Start("--verbose", "--data-dir", profile);
        List<(int Pid, string CommandLine)> children;
        string id;
        try
        {
            game.WaitOnline();
            id = game.Request("signin device-signal Sig", "signin");
            // The embedded services start their server client as a process of its own.
            var deadline = Patience.Deadline(60);
            while (!(children = GameControl.Descendants(game.ProcessId)).Any(c => c.CommandLine.Contains("--server-client", StringComparison.Ordinal)))
            {
                Assert.True(DateTime.UtcNow < deadline, "the game started no server client:\n" + game.Errors);
                Thread.Sleep(200);
            }
            // A run started as a background job without job control inherits an ignored INT, and so does
            // the game, as every program started there does (Ctrl-C cannot reach it); TERM then stands in.
            if (signal == "INT" && IgnoresInterrupt(Environment.ProcessId))
            {
                Assert.True(IgnoresInterrupt(game.ProcessId), "the game took an INT its parent ignores");
                signal = "TERM";
            }
            // A server client still opening its room while the services stop is refused its relay token.
            game.Expect("relay token refused: ServiceUnavailable");
            var (ended, code) = game.Signal(signal, 5);
            Assert.True(ended, $"the game was still running 5 s after {signal}:\n" + game.Errors);
            Assert.Equal(0, code);
        }
        finally
        {
            game.Dispose();
        }
        // The children go with it; a moment is left for the last one's exit to be reaped.
        var gone = Patience.Deadline(2);
        while (children.Any(c => Alive(c.Pid)) && DateTime.UtcNow < gone)
        {
            Thread.Sleep(100);
        }

        Assert.Empty(children.Where(c => Alive(c.Pid)).Select(c => c.CommandLine));

        // The stores closed whole: the same profile's services know the account again.
        using var again = GameControl.Start("--data-dir", profile);
        again.WaitOnline();
        Assert.Equal(id, again.Request("signin device-signal Sig", "signin"));
    }

    private static bool IgnoresInterrupt(int pid)
    {
        string line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
        return (mask & (1UL << 1)) != 0; // bit n-1 stands for signal n; INT is 2
    }

    private static bool Alive(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }
}
