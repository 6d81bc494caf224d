using System.Diagnostics;
using Fivefold.Services.Client.Hosting;

namespace Fivefold.Server;

/// <summary>
/// The dedicated server clients of one installation, each a headless process of its own
/// (Fivefold.Server in its server-client mode) signed in with the server identity. One runs
/// from the start; another starts when every running one holds as many battles as it may, up
/// to a bound; one that ends unexpectedly is started again. The server key reaches a child
/// through its environment, never its command line; a child ends when its standard input
/// closes, so none outlives the process that started it.
/// </summary>
public sealed class ServerClientProcesses : IDisposable
{
    public const string ServerKeyVariable = "FIVEFOLD_SERVER_KEY";

    /// <summary>What a child writes when it can take no more battles, and when it can again.</summary>
    public const string FullLine = "Fivefold.Server client: full";
    public const string OpenLine = "Fivefold.Server client: open";
    public const string ReadyLine = "Fivefold.Server client: ready";

    private static readonly TimeSpan QuickDeath = TimeSpan.FromSeconds(10);

    private readonly ServiceEndpoints endpoints;
    private readonly string serverKey;
    private readonly string dataDirectory;
    private readonly Action<string> log;
    private readonly int maxProcesses;
    private readonly object gate = new();
    private readonly List<Child> children = [];
    private bool stopping;
    private TimeSpan restartDelay = TimeSpan.FromSeconds(1);

    public ServerClientProcesses(ServiceEndpoints endpoints, string serverKey, string dataDirectory, Action<string> log, int maxProcesses = 4)
    {
        this.endpoints = endpoints ?? throw new ArgumentNullException(nameof(endpoints));
        ArgumentException.ThrowIfNullOrEmpty(serverKey);
        if (endpoints.Server <= 0)
        {
            throw new ArgumentException("the server clients find the services through the health port", nameof(endpoints));
        }

        this.serverKey = serverKey;
        this.dataDirectory = dataDirectory;
        this.log = log;
        this.maxProcesses = Math.Max(1, maxProcesses);
    }

    /// <summary>The running children's process ids.</summary>
    public IReadOnlyList<int> ProcessIds
    {
        get
        {
            lock (gate)
            {
                return children.Where(c => !c.Exited).Select(c => c.Process.Id).ToList();
            }
        }
    }

    public void Start() => Launch();

    private void Launch()
    {
        lock (gate)
        {
            if (stopping || children.Count(c => !c.Exited) >= maxProcesses)
            {
                return;
            }

            var start = new ProcessStartInfo
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var (program, leading) = ServerProgram();
            start.FileName = program;
            foreach (string argument in leading)
            {
                start.ArgumentList.Add(argument);
            }

            start.ArgumentList.Add("--server-client");
            start.ArgumentList.Add("--connect");
            start.ArgumentList.Add($"{(endpoints.Host.Contains(':') ? "[" + endpoints.Host + "]" : endpoints.Host)}:{endpoints.Server}");
            if (endpoints.Pin is { } pin)
            {
                start.ArgumentList.Add("--pin");
                start.ArgumentList.Add(pin.Hex);
            }
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(dataDirectory);
            start.Environment[ServerKeyVariable] = serverKey;
            Process process;
            try
            {
                process = Process.Start(start) ?? throw new InvalidOperationException("no process");
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                log("Fivefold.Server: a server client cannot start: " + e.Message);
                return;
            }
            var child = new Child(process, DateTime.UtcNow);
            children.Add(child);
            process.OutputDataReceived += (_, e) => OnLine(child, e.Data);
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    log(e.Data);
                }
            };
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => OnExited(child);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            log($"Fivefold.Server: server client process {process.Id} started");
        }
    }

    /// <summary>This program again: its own executable, or the dotnet host with its assembly, from the folder it runs in.</summary>
    private static (string Program, string[] Leading) ServerProgram()
    {
        string assembly = Path.Combine(AppContext.BaseDirectory, "Fivefold.Server.dll");
        string? host = Environment.ProcessPath;
        if (host is not null && Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return (host, [assembly]);
        }

        string apphost = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Fivefold.Server.exe" : "Fivefold.Server");
        return File.Exists(apphost) ? (apphost, []) : ("dotnet", [assembly]);
    }

    private void OnLine(Child child, string? line)
    {
        if (line is null)
        {
            return;
        }

        bool grow;
        lock (gate)
        {
            if (line == FullLine)
            {
                child.Full = true;
            }
            else if (line == OpenLine)
            {
                child.Full = false;
            }
            else
            {
                return;
            }

            var running = children.Where(c => !c.Exited).ToList();
            grow = line == FullLine && running.All(c => c.Full);
        }
        if (grow)
        {
            log("Fivefold.Server: every server client holds its most battles; starting another");
            Launch();
        }
    }

    private void OnExited(Child child)
    {
        TimeSpan delay;
        lock (gate)
        {
            child.Exited = true;
            children.Remove(child);
            if (stopping)
            {
                return;
            }

            int code = child.Process.ExitCode;
            // A child that keeps dying at once must not be restarted in a tight loop.
            restartDelay = DateTime.UtcNow - child.Started < QuickDeath ? TimeSpan.FromTicks(Math.Min(restartDelay.Ticks * 2, TimeSpan.FromSeconds(30).Ticks)) : TimeSpan.FromSeconds(1);
            delay = restartDelay;
            if (children.Any(c => !c.Exited && !c.Full))
            {
                delay = TimeSpan.Zero;
            }

            log($"Fivefold.Server: server client process {child.Process.Id} ended with {code}; starting another");
        }
        child.Process.Dispose();
        _ = Task.Delay(delay).ContinueWith(_ => Launch(), TaskScheduler.Default);
    }

    /// <summary>Closes every child's input, so each stops its rooms and ends; no child is started again. Returns at once.</summary>
    public void BeginStop()
    {
        List<Child> running;
        lock (gate)
        {
            if (stopping)
            {
                return;
            }

            stopping = true;
            running = children.ToList();
        }
        foreach (var child in running)
        {
            try
            {
                child.Process.StandardInput.Close();
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
            }
        }
    }

    /// <summary>Stops the children (see <see cref="BeginStop"/>); any still running after <paramref name="wait"/> is ended.</summary>
    public void Dispose() => Dispose(TimeSpan.FromSeconds(2.5));

    public void Dispose(TimeSpan wait)
    {
        BeginStop();
        List<Child> running;
        lock (gate)
        {
            running = children.ToList();
        }

        var deadline = DateTime.UtcNow + wait;
        foreach (var child in running)
        {
            try
            {
                int left = (int)Math.Max(0, (deadline - DateTime.UtcNow).TotalMilliseconds);
                // The child is one process of its own. Ending a whole process tree searches every
                // process on the machine for descendants, which took seconds on a busy one.
                if (!child.Process.WaitForExit(left))
                {
                    child.Process.Kill();
                }
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
            }
        }
    }

    private sealed class Child(Process process, DateTime started)
    {
        public Process Process { get; } = process;

        public DateTime Started { get; } = started;

        public bool Full { get; set; }

        public bool Exited { get; set; }
    }
}
