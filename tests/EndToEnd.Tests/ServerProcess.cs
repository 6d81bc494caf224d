using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Fivefold.EndToEnd.Tests;

/// <summary>
/// A Server process on free loopback ports in a data folder of its own. The ports are written
/// to its settings file, so a restart on the same folder listens where the games expect it.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private static readonly string[] Services = ["server", "relay", "chat", "backend", "database", "sheets", "content"];

    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();
    private Process? process;

    private ServerProcess(string dataDirectory) => DataDirectory = dataDirectory;

    public string DataDirectory { get; }

    private readonly List<string> provoked = new();
    private readonly DateTime started = CleanLog.Now;

    /// <summary>Texts of log lines the test brings about on purpose: the clean-log check lets them pass.</summary>
    public void Expect(params string[] texts)
    {
        lock (provoked)
        {
            provoked.AddRange(texts);
        }
    }

    /// <summary>Where games point --connect.</summary>
    public string Address => $"127.0.0.1:{Port}";

    public int Port { get; private set; }

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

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

    /// <summary>The server client processes the Server says it started and has not seen end.</summary>
    public IReadOnlyList<int> ServerClientProcessIds
    {
        get
        {
            string log = Errors;
            var ended = System.Text.RegularExpressions.Regex.Matches(log, @"server client process (\d+) ended").Select(m => int.Parse(m.Groups[1].Value)).ToHashSet();
            return System.Text.RegularExpressions.Regex.Matches(log, @"server client process (\d+) started").Select(m => int.Parse(m.Groups[1].Value))
                .Where(id => !ended.Contains(id)).ToList();
        }
    }

    public static string ServerAssembly => GameProcess.GameAssembly.Replace(
        Path.Combine("src", "Game.App", "bin"), Path.Combine("src", "Server", "bin")).Replace("Fivefold.Game.App.dll", "Fivefold.Server.dll");

    /// <summary>Starts a Server in a fresh folder and waits until it says it is ready; <paramref name="moreSettings"/> are further fields of its server.json.</summary>
    public static ServerProcess Start(string? moreSettings = null)
    {
        for (int attempt = 1; ; attempt++)
        {
            var server = new ServerProcess(GameProcess.NewDataDirectory());
            var ports = FreePorts(Services.Length);
            server.Port = ports[0];
            string portList = string.Join(", ", Services.Select((name, i) => $"\"{name}\": {ports[i]}"));
            File.WriteAllText(Path.Combine(server.DataDirectory, "server.json"), $"{{ \"ports\": {{ {portList} }}{(moreSettings is null ? "" : ", " + moreSettings)} }}");
            try
            {
                server.Restart();
                return server;
            }
            catch (InvalidOperationException) when (attempt < 3 && server.Errors.Contains("the port is in use", StringComparison.Ordinal))
            {
                // A free port found a moment ago can be taken by a test starting beside this one: new ports.
            }
        }
    }

    /// <summary>Starts the process again on the same folder (after <see cref="Kill"/> or <see cref="Interrupt"/>).</summary>
    public void Restart()
    {
        lock (output)
        {
            output.Clear();
        }
        // A test run started in the background of a script inherits an ignored Ctrl-C, and an
        // ignored signal stays ignored across exec: `env` gives the server the default back so
        // the interrupt tests reach it however the run was started.
        var start = new ProcessStartInfo(DefaultSignalEnv is null ? "dotnet" : "env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (DefaultSignalEnv is not null)
        {
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add("dotnet");
        }
        // Its own server clients inherit the request bound.
        Patience.Apply(start.Environment);
        start.ArgumentList.Add(ServerAssembly);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDirectory);
        var started = Process.Start(start)!;
        started.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (output) { output.AppendLine(e.Data); } } };
        started.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (errors) { errors.AppendLine(e.Data); } } };
        started.BeginOutputReadLine();
        started.BeginErrorReadLine();
        process = started;
        var deadline = Patience.Deadline(60);
        while (!Output.Contains("Fivefold.Server: ready"))
        {
            if (started.HasExited)
            {
                // Its last lines may still be on their way: the wait lets the readers take them in.
                started.WaitForExit();
                throw new InvalidOperationException($"the server ended with {started.ExitCode}:\n{Errors}");
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the server did not get ready:\n" + Errors);
            }

            Thread.Sleep(20);
        }
    }

    static readonly string? DefaultSignalEnv = FindDefaultSignalEnv();

    static string? FindDefaultSignalEnv()
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("env", ["--default-signal=INT", "true"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            probe.WaitForExit();
            return probe.ExitCode == 0 ? "env" : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>Ctrl-C (INT) or TERM: returns the exit code and how long the server took to stop.</summary>
    public (int ExitCode, TimeSpan Took) Interrupt(string signal = "INT")
    {
        var running = process ?? throw new InvalidOperationException("not running");
        int number = signal switch
        {
            "INT" => 2,
            "TERM" => 15,
            _ => throw new ArgumentException($"no signal {signal}", nameof(signal)),
        };
        // Sent from this process: starting a kill command first would count its start-up, seconds on a busy machine, as the server's stop.
        var clock = Stopwatch.StartNew();
        if (SendSignal(running.Id, number) != 0)
        {
            throw new InvalidOperationException($"the {signal} signal was not sent: error {Marshal.GetLastPInvokeError()}");
        }

        if (!running.WaitForExit(30_000))
        {
            throw new TimeoutException("the server did not stop");
        }

        running.WaitForExit();
        return (running.ExitCode, clock.Elapsed);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>SIGKILL: no chance to flush anything.</summary>
    public void Kill()
    {
        process?.Kill();
        process?.WaitForExit();
    }

    public void Dispose()
    {
        if (process is { HasExited: false })
        {
            Kill();
        }

        process?.Dispose();
        // A run that keeps the games' logs keeps the Server's (and its server clients') beside them.
        if (Environment.GetEnvironmentVariable("FIVEFOLD_TEST_LOGS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, $"server-{DateTime.UtcNow:HHmmss}-{Port}.log"), Errors);
        }
        lock (provoked)
        {
            CleanLog.Check("the Server (and its server clients)", Errors + Output, provoked.ToArray(), started);
        }
    }

    /// <summary>Ports free for both TCP and UDP on loopback just now.</summary>
    public static int[] FreePorts(int count)
    {
        var ports = new List<int>();
        while (ports.Count < count)
        {
            using var tcp = new TcpListener(IPAddress.Loopback, 0);
            tcp.Start();
            int port = ((IPEndPoint)tcp.LocalEndpoint).Port;
            try
            {
                using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
            }
            catch (SocketException)
            {
                continue;
            }
            if (!ports.Contains(port))
            {
                ports.Add(port);
            }
        }
        return ports.ToArray();
    }
}
