/*
 * Runs the backend across real process boundaries, once with two client processes against one HTTP
 * server and once with a host process that is killed while it writes. Each test prepares an
 * account and its money in this process first, then ChildScript writes an F# script to disk and
 * starts it, and Finish collects its output and waits for its end. The first test judges the
 * children by the line they print, the second by a progress file and by the database they leave
 * behind. The checks on money and purchases then go to the host or the reopened database, not to
 * what a child reported.
 */
using System.Diagnostics;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

/// <summary>
/// Clients and hosts in processes of their own. Each child is an F# script run by the SDK's
/// interactive host, loading our assemblies from the test's output folder.
/// </summary>
public sealed class CrossProcessTests
{
    /// <summary>
    /// Takes the server address, title id and custom id as argv.[1] to argv.[3], since argv.[0] is
    /// the script itself. Answers arrive as callbacks queued on the dispatcher, so await has to
    /// drain it in a loop; merely blocking would leave the answer in the queue. The login result is
    /// dropped, and a failed login shows up through the purchase that follows it. The single
    /// PURCHASE line is what the test reads back.
    /// </summary>
    private const string ClientScript = """
        let dispatcher = QueuedDispatcher()
        let transport = new HttpBackendTransport(Uri(argv.[1]))
        let client = BackendClient(transport, dispatcher, BackendClientSettings(argv.[2]))

        let await (start: (obj -> unit) -> (BackendError -> unit) -> unit) =
            let answer = ref None
            start (fun value -> answer.Value <- Some(Ok value)) (fun error -> answer.Value <- Some(Error error))
            let clock = Diagnostics.Stopwatch.StartNew()
            while answer.Value.IsNone && clock.ElapsedMilliseconds < 300000L do
                if dispatcher.Drain() = 0 then Threading.Thread.Sleep 1
            match answer.Value with
            | Some result -> result
            | None -> failwith "no answer"

        await (fun ok err -> client.LoginWithCustomId(argv.[3], false, Action<LoginResult>(box >> ok), Action<BackendError>(err))) |> ignore
        match await (fun ok err -> client.PurchaseItem("sword", "GO", 100, Action<_>(box >> ok), Action<BackendError>(err))) with
        | Ok _ -> printfn "PURCHASE ok"
        | Error error -> printfn "PURCHASE %s" error.CodeName
        """;

    /// <summary>
    /// Takes the database path, title id, custom id and progress file as argv.[1] to argv.[4]. It
    /// calls Handle directly, without HTTP, and uses the session ticket from the login reply for
    /// each purchase. The count goes to a temporary file that is moved into place, so the polling
    /// test does not read a half-written number. It is written after the purchases it counts have
    /// returned, so it can lag behind the database but not run ahead of it.
    /// </summary>
    private const string HostScript = """
        let host = new BackendHost(BackendSettings(TitleId = argv.[2], DatabasePath = argv.[1]))
        let login = host.Handle(BackendOperations.LoginWithCustomId, BackendCredential.None,
                                sprintf "{\"titleId\":\"%s\",\"customId\":\"%s\"}" argv.[2] argv.[3])
        let ticket = Text.Json.Nodes.JsonNode.Parse(login.Body).["data"].["sessionTicket"].GetValue<string>()
        for i in 1 .. 20000 do
            host.Handle(BackendOperations.PurchaseItem, BackendCredential.Session(ticket),
                        "{\"itemId\":\"potion\",\"virtualCurrency\":\"GO\",\"price\":10}") |> ignore
            // The interactive host holds its console output back, so progress goes to a file.
            if i % 50 = 0 then IO.File.WriteAllText(argv.[4] + ".tmp", string i); IO.File.Move(argv.[4] + ".tmp", argv.[4], true)
        """;

    /// <summary>
    /// Both children log in to the same account, which holds the price of one sword. Exactly one
    /// purchase may succeed, whichever process gets there first.
    /// </summary>
    [Fact]
    public async Task TwoClientProcessesShareOneHostAndBuyOnce()
    {
        using var bed = new BackendTestBed();
        await using var server = new BackendHttpServer(bed.Host);
        await server.StartAsync();
        // The account must exist and be funded before the children start, because they log in to
        // it by this custom id.
        var (_, id) = bed.Guest("shared-account");
        bed.Fund(id, "GO", 100);

        using var script = new ChildScript(ClientScript);
        // ToList starts both processes here, so they run side by side before the test waits for
        // either.
        var children = Enumerable.Range(0, 2).Select(_ => script.Start(server.BaseAddress.ToString(), BackendTestBed.TitleId, "shared-account")).ToList();
        var outputs = await Task.WhenAll(children.Select(child => Finish(child)));
        // Output and error text come back as one string, so the last line with the prefix is
        // picked out and trimmed of any carriage return. A child that printed none yields null,
        // and the next check then shows the full output of both.
        var lines = outputs.Select(output => output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("PURCHASE "))).ToList();
        Assert.True(lines.All(l => l != null), string.Join("\n---\n", outputs));
        // The one that comes second finds the sword owned and is refused before any charge.
        Assert.Equal(["PURCHASE ItemAlreadyOwned", "PURCHASE ok"], lines.Order());
        // 100 funded less one sword at 100 leaves 0; a second charge or a charge without a grant
        // would break one of these two checks.
        Assert.Equal(0, bed.Balance(id, "GO"));
        Assert.Equal(1, bed.Host.PurchaseCount(id));
    }

    /// <summary>
    /// Kills a host at an arbitrary point of a purchase loop and reopens its database. Charge,
    /// grant and purchase record must agree afterwards, whatever the moment of the kill.
    /// </summary>
    [Fact]
    public async Task HostKilledDuringPurchasesRestartsWithOnlyWholePurchases()
    {
        string folder = Path.Combine(Path.GetTempPath(), "fivefold-killed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string db = Path.Combine(folder, "backend.db");
            var settings = new BackendSettings { TitleId = BackendTestBed.TitleId, DatabasePath = db };
            // Enough for the whole loop: 20,000 potions at 10 cost 200,000, so no purchase can be
            // refused for lack of money.
            const int start = 1_000_000;
            string id;
            // The setup bed is disposed before the child starts, so the two do not hold the
            // database at the same time.
            using (var setup = new BackendTestBed(settings))
            {
                id = setup.Guest("buyer").Id;
                setup.Fund(id, "GO", start);
            }

            using var script = new ChildScript(HostScript);
            string progress = Path.Combine(folder, "progress");
            var child = script.Start(db, BackendTestBed.TitleId, "buyer", progress);
            // A bound only: the kill comes as soon as 1000 purchases are in. The script host compiles the
            // script first, and on a machine eight builds share that alone can take minutes.
            var deadline = DateTime.UtcNow.AddMinutes(10);
            // Polls until the progress file shows 1000 purchases. If the deadline passes first,
            // the loop still falls through to the kill, and the lower bound on the recorded count
            // fails the test.
            while (!child.HasExited && DateTime.UtcNow < deadline && Bought(progress) < 1000)
            {
                await Task.Delay(2);
            }

            if (child.HasExited)
            {
                Assert.Fail("the host ended before it was killed:\n" + await Finish(child));
            }
            // "dotnet fsi" runs the script in a process of its own below the muxer: kill them all.
            child.Kill(entireProcessTree: true);
            // Waits for the killed process to be gone before the same database is opened again.
            await Finish(child);

            using var restarted = new BackendHost(settings);
            int recorded = restarted.PurchaseCount(id);
            // At least 1000 because progress is reported after the fact; below 20,000 because a
            // finished loop would mean the kill interrupted nothing.
            Assert.InRange(recorded, 1000, 19_999);
            // With 1,040 recorded purchases the balance must be 1,000,000 - 10,400 = 989,600. A
            // charge without its record, or the reverse, breaks the equality.
            Assert.Equal(start - 10 * recorded, restarted.Store.Read(() => restarted.Balance(id, "GO")));
            // Potions stack: every recorded purchase, and nothing else, added its three uses.
            long uses = (long)restarted.Store.Read(() => restarted.Store.Scalar("SELECT SUM(remaining_uses) FROM inventory WHERE player_id = $p0", id))!;
            Assert.Equal(3L * recorded, uses);
        }
        finally
        {
            // Pooled connections can keep the database file open after their owners are disposed,
            // which would make deleting the folder fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Reads the child's last reported count. A file that does not exist yet raises an IOException
    /// and counts as 0, as does text that is not a number, so the caller just polls again.
    /// </summary>
    private static int Bought(string progressFile)
    {
        try
        {
            return int.TryParse(File.ReadAllText(progressFile), out int bought) ? bought : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Takes over the process, disposes it and returns its standard output followed by its error
    /// text. Both reads start before the wait, since a child that fills an unread pipe would block
    /// and not exit.
    /// </summary>
    private static async Task<string> Finish(Process child)
    {
        using (child)
        {
            var output = child.StandardOutput.ReadToEndAsync();
            var errors = child.StandardError.ReadToEndAsync();
            // A bound for a child that hangs; a child that is only slow to start gets its time.
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(10));
            try
            {
                await child.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Ending the whole tree also closes the pipes, which lets the two pending reads
                // complete and return what was printed so far.
                child.Kill(entireProcessTree: true);
            }
            return await output + await errors;
        }
    }

    /// <summary>A script file that loads our assemblies; deleted with the object.</summary>
    private sealed class ChildScript : IDisposable
    {
        /// <summary>
        /// Resolved against the test's own output folder, so the child runs the same build as the
        /// test.
        /// </summary>
        private static readonly string[] Assemblies =
        [
            "SQLitePCLRaw.core.dll", "SQLitePCLRaw.provider.e_sqlite3.dll", "SQLitePCLRaw.batteries_v2.dll", "Microsoft.Data.Sqlite.dll",
            "Fivefold.Services.Client.dll", "Fivefold.Services.Host.dll",
        ];

        private readonly string path = Path.Combine(Path.GetTempPath(), "fivefold-child-" + Guid.NewGuid().ToString("N") + ".fsx");

        public ChildScript(string body)
        {
            // The empty last entry puts a line break between the header and the body. The raw
            // string literals have their common indentation removed, so the body starts at column
            // zero like the header, which F# needs.
            var header = Assemblies.Select(name => $"#r \"{Path.Combine(AppContext.BaseDirectory, name)}\"")
                .Concat(["open System", "open Fivefold.Services.Client.Backend", "open Fivefold.Services.Client.Transport",
                    "open Fivefold.Services.Host.Backend", "let argv = fsi.CommandLineArgs", ""]);
            File.WriteAllText(path, string.Join("\n", header) + body);
        }

        /// <summary>
        /// Arguments after the script path reach the script as argv.[1] onwards. Redirecting the
        /// streams requires UseShellExecute to be off. The caller owns the process and hands it to
        /// Finish.
        /// </summary>
        public Process Start(params string[] arguments)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string argument in new[] { "fsi", "--quiet", path }.Concat(arguments))
            {
                info.ArgumentList.Add(argument);
            }

            info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
            return Process.Start(info)!;
        }

        public void Dispose() => File.Delete(path);
    }
}
