/*
 * Lets the test assembly run as a second process that shares a database with the tests. The parent
 * calls Start, which launches this same assembly with a startup hook and passes the role and its
 * settings as environment variables; in the child, Run picks the role and turns its outcome into
 * an exit code. The client role exchanges greetings with the parent over a web socket, while the
 * writer role keeps updating a database file through an in-process host. Both roles drive their
 * own dispatcher, because their callbacks set the local flags that the loops wait on.
 */
using System.Diagnostics;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Database;

namespace Fivefold.Services.Tests.Database;

/// <summary>
/// A second game process for the cross-process tests: the test assembly started again with a
/// startup hook, running one of the roles below instead of tests.
/// </summary>
internal static class DatabaseChildProcess
{
    public const string ModeVariable = "FIVEFOLD_DATABASE_CHILD";
    public const string ClientMode = "client";
    public const string WriterMode = "writer";
    public const string ReadyLine = "ready";

    /// <summary>
    /// Returns as soon as the process is launched, so the child may not be signed in yet. Both
    /// output streams are redirected, which is what lets the caller wait for the ready line or read
    /// an exception text.
    /// </summary>
    public static Process Start(string mode, IReadOnlyDictionary<string, string> environment)
    {
        var assembly = typeof(DatabaseChildProcess).Assembly.Location;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(assembly);
        // The runtime loads a startup hook before the assembly's own entry point, so the role gets
        // control before the normal program would.
        start.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        start.Environment[ModeVariable] = mode;
        // Copied last, so an entry with the same name as one set above replaces it.
        foreach (var (key, value) in environment)
        {
            start.Environment[key] = value;
        }

        return Process.Start(start) ?? throw new InvalidOperationException("could not start the child process");
    }

    /// <summary>
    /// Exit codes tell the parent what happened: 0 for success, 2 for a client exchange that failed
    /// or ran out of time, 3 for an unknown mode and 4 for an exception, whose text goes to
    /// standard error.
    /// </summary>
    public static int Run(string mode)
    {
        try
        {
            return mode switch
            {
                ClientMode => RunClient(),
                WriterMode => RunWriter(),
                _ => 3,
            };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return 4;
        }
    }

    /// <summary>
    /// A missing setting throws, which Run reports as exit code 4.
    /// </summary>
    private static string Setting(string name) =>
        Environment.GetEnvironmentVariable(name) ?? throw new InvalidOperationException($"{name} is not set");

    /// <summary>Announces itself, waits for the parent's greeting, answers it.</summary>
    private static int RunClient()
    {
        var dispatcher = new QueuedDispatcher();
        var connection = WebSocketDatabaseConnection.ConnectAsync(new Uri(Setting("FIVEFOLD_DB_URI"))).GetAwaiter().GetResult();
        using var client = new DatabaseClient(connection, dispatcher);
        string? me = null;
        bool failed = false;
        client.Auth.SignInWithToken(Setting("FIVEFOLD_DB_TOKEN"), user => me = user.UserId, _ => failed = true);
        bool greeted = false, answered = false;
        // Bounds only, generous for a busy machine: the parent ends the exchange as soon as it has the answer.
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromMinutes(5) && !failed && !answered)
        {
            dispatcher.Drain();
            // The paths below need the user id, so this waits for sign-in; the flag keeps later
            // passes from registering the listener again.
            if (me is not null && !greeted)
            {
                greeted = true;
                client.Reference($"PlayerInfo/{Setting("FIVEFOLD_DB_PEER")}/lastOnline").ListenValue(s =>
                {
                    if ((string?)s.Value == "parent-says-hi")
                    {
                        client.Reference($"PlayerInfo/{me}/lastOnline").SetValue("child-saw-parent", () => answered = true, _ => failed = true);
                    }
                }, _ => failed = true);
                // Written after the listener is registered, so the child is already listening when
                // the parent sees the announcement and replies.
                client.Reference($"PlayerInfo/{me}/lastOnline").SetValue("child-ready", null, _ => failed = true);
            }
            Thread.Sleep(1);
        }
        return answered ? 0 : 2;
    }

    /// <summary>Writes records and paired values to a database file until it is killed.</summary>
    private static int RunWriter()
    {
        var verifier = new DevelopmentTokenVerifier();
        var host = new DatabaseHost(new DatabaseHostOptions { DatabaseFile = Setting("FIVEFOLD_DB_FILE") }, verifier);
        var dispatcher = new QueuedDispatcher();
        var client = new DatabaseClient(host.ConnectInProcess(), dispatcher);
        bool signedIn = false;
        client.Auth.SignInWithToken(verifier.Issue("server", administrator: true), _ => signedIn = true);
        var durable = client.Reference("Durable");
        var clock = Stopwatch.StartNew();
        // Until the parent kills it, which it does once the ready line is out; the bound only stops an orphan.
        for (long i = 0; clock.Elapsed < TimeSpan.FromMinutes(10); i++)
        {
            while (!signedIn) { dispatcher.Drain(); Thread.Sleep(1); }
            bool done = false;
            // Record k20 does not exist: i = 20 overwrites k0 with seq 20. Within a record the
            // fields all come from the same i, and pair/x and pair/y change in one update, so a
            // half-stored update would show up as values that disagree.
            durable.UpdateChildren(new Dictionary<string, object?>
            {
                [$"k{i % 20}"] = new Dictionary<string, object?> { ["seq"] = i, ["a"] = i, ["b"] = $"text-{i}", ["c"] = new Dictionary<string, object?> { ["d"] = i } },
                ["pair/x"] = i,
                ["pair/y"] = i,
            }, () => done = true, e => throw new InvalidOperationException(e.ToString()));
            // One update is in flight at a time; the next number is not sent until this one is
            // acknowledged.
            while (!done)
            {
                dispatcher.Drain();
            }

            // By now updates 0 to 200 are acknowledged, so each of the 20 records has been
            // overwritten several times before the parent acts.
            if (i == 200)
            {
                Console.Out.WriteLine(ReadyLine);
            }
        }
        return 0;
    }
}
