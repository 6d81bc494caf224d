using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Fivefold.EndToEnd.Tests;

/// <summary>
/// A headless game process driven through its control channel, as a person would drive the
/// window: press, type, read, wait for a scene or a text. The "status" commands read the
/// outcome of the development session's online requests.
/// </summary>
public sealed class GameControl : IDisposable
{
    private readonly Process process;
    private readonly TcpClient client;
    private readonly StreamReader reader;
    private readonly StreamWriter writer;
    private const string ListeningPrefix = "Fivefold: control channel on 127.0.0.1:";
    private readonly StringBuilder errors = new();

    private string token = "";

    private GameControl(Process process, TcpClient client, int port)
    {
        Port = port;
        this.process = process;
        this.client = client;
        var stream = client.GetStream();
        reader = new StreamReader(stream, new UTF8Encoding(false));
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    private readonly List<string> provoked = new();
    private readonly DateTime started = CleanLog.Now;

    /// <summary>Texts of log lines the test brings about on purpose (a stopped Server, a refused peer): the clean-log check lets them pass.</summary>
    public void Expect(params string[] texts)
    {
        lock (provoked)
        {
            provoked.AddRange(texts);
        }
    }

    /// <summary>The control port, for tests of the channel itself.</summary>
    public int Port { get; }

    public string Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }
    }

    /// <summary>Starts a headless game with the given options (--connect, --offline, ...) and a fresh profile.</summary>
    public static GameControl Start(params string[] options) => Start(new Dictionary<string, string>(), options);

    /// <summary>As <see cref="Start(string[])"/>, with more environment; a "--data-dir" among the options keeps that profile instead.</summary>
    public static GameControl Start(IReadOnlyDictionary<string, string> environment, params string[] options)
    {
        string token = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in new[] { GameProcess.GameAssembly, "--headless", "--dev", "--control", "0",
                     "--data-dir", GameProcess.NewDataDirectory() }.Concat(options))
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["FIVEFOLD_CONTROL_TOKEN"] = token;
        Patience.Apply(start.Environment);
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var errors = new StringBuilder();
        // The game binds a port the system picks and logs it: no other process can take it between a look and the bind.
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (errors)
            {
                errors.AppendLine(e.Data);
            }

            if (e.Data.StartsWith(ListeningPrefix, StringComparison.Ordinal)
                && int.TryParse(e.Data.AsSpan(ListeningPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int bound))
            {
                listening.TrySetResult(bound);
            }
        };
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the game ended before it listened"));
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        int port;
        try
        {
            if (!listening.Task.Wait(Patience.Deadline(60) - DateTime.UtcNow))
            {
                throw new TimeoutException($"the game did not open its control channel within {60 * Patience.Factor} s");
            }

            port = listening.Task.Result;
        }
        catch (Exception e) when (e is AggregateException or TimeoutException)
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.WaitForExit(10_000);
            string exit = process.HasExited ? $"the game ended with {process.ExitCode}" : "the game did not start";
            lock (errors)
            {
                throw new InvalidOperationException($"{exit}:\n{errors}");
            }
        }
        var client = new TcpClient();
        client.Connect("127.0.0.1", port);
        var game = new GameControl(process, client, port);
        lock (errors)
        {
            game.errors.Append(errors);
        }

        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (game.errors) { game.errors.AppendLine(e.Data); } } };
        game.token = token;
        Assert.Equal("ok hello", game.Send("hello " + token));
        return game;
    }

    /// <summary>A second connection of the test's own, with the token: the channel's answer to its hello (null: closed unanswered).</summary>
    public string? HelloAgain(out TcpClient connection)
    {
        connection = new TcpClient();
        connection.Connect("127.0.0.1", Port);
        var stream = connection.GetStream();
        stream.Write(Encoding.UTF8.GetBytes("hello " + token + "\n"));
        try
        {
            return new StreamReader(stream).ReadLine();
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>The channel's reply when the game's main thread did not take the command up in time.</summary>
    public const string NoAnswer = "error the game did not answer in time";

    /// <summary>One command, one reply line (escapes undone).</summary>
    public string Send(string command)
    {
        writer.WriteLine(command);
        string reply = reader.ReadLine() ?? throw new IOException("the game closed its control channel:\n" + Errors);
        return reply.Replace("\\n", "\n").Replace("\\\\", "\\");
    }

    /// <summary>The value of an "ok" reply; an error fails the test.</summary>
    public string Ok(string command)
    {
        string reply = Send(command);
        Assert.True(reply.StartsWith("ok ", StringComparison.Ordinal), $"'{command}' answered '{reply}'");
        return reply[3..];
    }

    public void Press(string button) => Ok("press " + button);

    public void Type(string field, string text) => Ok($"type {field} {text}");

    public string Read(string name) => Ok("read " + name);

    public string Scene => Ok("scene");

    public string PopUp => Ok("popup");

    /// <summary>
    /// Polls a question until its reply satisfies <paramref name="done"/>; returns that reply.
    /// <paramref name="seconds"/> is the most it takes on a quiet machine: the bound is <see cref="Patience"/>'s.
    /// </summary>
    public string WaitFor(string command, Func<string, bool> done, int seconds = 20)
    {
        var deadline = Patience.Deadline(seconds);
        string reply;
        // A main thread too busy to answer says nothing of the question: it is asked again.
        while ((reply = Send(command)) == NoAnswer || !done(reply))
        {
            if (DateTime.UtcNow > deadline)
            {
                // What the screen shows besides: a pop-up (a failed request, a timed-out sign-in) says why the game stands still.
                string popup = command == "popup" ? reply : Send("popup");
                throw new TimeoutException($"'{command}' still answers '{reply}' after {seconds * Patience.Factor} s (pop-up: {popup})\n{Errors}");
            }
            Thread.Sleep(50);
        }
        return reply;
    }

    /// <summary>Waits until the game's standard error holds <paramref name="text"/>: its log lines reach the test a moment after they are written.</summary>
    public void WaitForError(string text, int seconds = 20)
    {
        var deadline = Patience.Deadline(seconds);
        while (!Errors.Contains(text, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"'{text}' not logged after {seconds * Patience.Factor} s\n{Errors}");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>Waits until the game has reached its services (at start, the first answer takes a moment).</summary>
    public void WaitOnline(int seconds = 20) => WaitFor("services", r => r == "ok up", seconds);

    public void WaitForScene(string scene, int seconds = 20) => WaitFor("scene", r => r == "ok " + scene, seconds);

    public void WaitForText(string text, int seconds = 20) => WaitFor("has-text " + text, r => r == "ok true", seconds);

    /// <summary>A fresh profile first downloads the content packs, then offers the sign-in choices.</summary>
    public void PassTheContentDownload()
    {
        WaitFor("popup", reply => reply.Contains("Update Available"));
        Press("AcceptButton");
        WaitForText("Play as guest");
    }

    /// <summary>Registers an account through the sign-in screen and waits for the main menu.</summary>
    public void Register(string name)
    {
        PassTheContentDownload();
        Press("RegisterButton");
        Type("UsernameField", name);
        Type("E-mailField", name + "@example.org");
        Type("PasswordField", "secret-" + name);
        Type("RepeatpasswordField", "secret-" + name);
        Assert.Equal(name, Read("UsernameField"));
        Press("Create");
        // The sign-up may take as long as the request bound the tests give (a password hash on a busy Server).
        WaitForScene("MainMenuA", 30);
    }

    /// <summary>Runs a development-session request and waits for its outcome ("ok VALUE").</summary>
    public string Request(string command, string status, int seconds = 20)
    {
        Ok(command);
        string reply = WaitFor("status " + status, r => r != "pending", seconds);
        Assert.True(reply.StartsWith("ok ", StringComparison.Ordinal), $"'{command}' ended with '{reply}'\n{Errors}");
        return reply[3..];
    }

    public int ProcessId => process.Id;

    /// <summary>Sends INT or TERM as a terminal or a service manager does; answers whether the game ended within <paramref name="seconds"/>, and its exit code.</summary>
    public (bool Ended, int ExitCode) Signal(string signal, double seconds)
    {
        int number = signal switch { "INT" => 2, "TERM" => 15, _ => throw new ArgumentException($"no signal {signal}", nameof(signal)) };
        if (SendSignal(process.Id, number) != 0)
        {
            throw new InvalidOperationException($"the {signal} signal was not sent");
        }

        bool ended = process.WaitForExit(TimeSpan.FromSeconds(seconds));
        return (ended, ended ? process.ExitCode : -1);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>The running processes below <paramref name="pid"/> (children, theirs, and so on), with their command lines.</summary>
    public static List<(int Pid, string CommandLine)> Descendants(int pid)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int id))
            {
                continue;
            }

            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // "pid (name) state ppid ...": the name may hold spaces, so it is read from its closing bracket.
                string[] after = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (after[0] != "Z")
                {
                    parents[id] = int.Parse(after[1], System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            catch (IOException)
            {
            }
        }
        var found = new List<(int, string)>();
        var open = new Queue<int>([pid]);
        while (open.Count > 0)
        {
            int parent = open.Dequeue();
            foreach (var (child, _) in parents.Where(p => p.Value == parent))
            {
                string command = "";
                try
                {
                    command = File.ReadAllText($"/proc/{child}/cmdline").Replace('\0', ' ');
                }
                catch (IOException)
                {
                }
                found.Add((child, command));
                open.Enqueue(child);
            }
        }
        return found;
    }

    /// <summary>Ends the game at once, as a crash or a killed process ends it: nothing is saved on the way out.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                Send("quit");
                process.WaitForExit(10_000);
            }
        }
        catch (IOException)
        {
        }
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
        // Its last lines reach the readers once it has gone (bounded: a child still holding the pipe does not hold the test).
        process.WaitForExit(10_000);
        // A run that wants every game's log, passed or failed, names a folder for them.
        if (Environment.GetEnvironmentVariable("FIVEFOLD_TEST_LOGS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, $"game-{DateTime.UtcNow:HHmmss}-{Port}.log"), Errors);
        }
        client.Dispose();
        process.Dispose();
        lock (provoked)
        {
            CleanLog.Check($"the game on control port {Port}", Errors, provoked.ToArray(), started);
        }
    }
}
