using System.Diagnostics;

namespace Fivefold.EndToEnd.Tests;

/// <summary>Starts the built game as a separate process, the way a player or CI does.</summary>
public static class GameProcess
{
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Fivefold.slnx")))
                {
                    return dir.FullName;
                }
            }
            throw new InvalidOperationException("Run the tests from inside the repository.");
        }
    }

    /// <summary>The game's entry assembly, built in the same configuration as these tests.</summary>
    public static string GameAssembly
    {
        get
        {
            string configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            string path = Path.Combine(RepositoryRoot, "src", "Game.App", "bin", configuration, "net10.0", "Fivefold.Game.App.dll");
            if (!File.Exists(path))
            {
                throw new FileNotFoundException("Build the solution before running the end-to-end tests.", path);
            }
            return path;
        }
    }

    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(IEnumerable<string> arguments, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120,
        IReadOnlyCollection<string>? provoked = null) =>
        RunAssembly(GameAssembly, arguments, environment, timeoutSeconds, provoked);

    /// <summary>
    /// Runs a built program of the repository with the given arguments and environment changes; its log must be
    /// clean (see <see cref="CleanLog"/>) but for lines holding one of the <paramref name="provoked"/> texts.
    /// </summary>
    public static Result RunAssembly(string assembly, IEnumerable<string> arguments, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120,
        IReadOnlyCollection<string>? provoked = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assembly);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        Patience.Apply(start.Environment);
        if (environment is not null)
        {
            foreach (var (key, value) in environment)
            {
                if (value is null)
                {
                    start.Environment.Remove(key);
                }
                else
                {
                    start.Environment[key] = value;
                }
            }
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // The timeout is the quiet machine's figure; a loaded one gets Patience's allowance.
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds * Patience.Factor)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeoutSeconds * Patience.Factor} s.");
        }
        var result = new Result(process.ExitCode, output.Result, errors.Result);
        // A window that never opened is tried again by its caller; its log says nothing of the game.
        if (!WindowNeverOpened(result))
        {
            CleanLog.Check($"{Path.GetFileNameWithoutExtension(assembly)} {string.Join(' ', arguments)}", result.Errors + result.Output, provoked);
        }

        return result;
    }

    /// <summary>
    /// Whether a window run never got its window because the virtual screen refused the connection
    /// (seen now and then on a machine running several virtual screens at once): worth one more try.
    /// </summary>
    public static bool DisplayRefused(Result result) =>
        result.ExitCode != 0 && (result.Output + result.Errors).Contains("Failed to open display", StringComparison.Ordinal);

    /// <summary>
    /// A window run that ended before its window did anything: the virtual screen refused it, or
    /// the window library fell over while opening it (an error exit with nothing written).
    /// </summary>
    public static bool WindowNeverOpened(Result result) =>
        DisplayRefused(result) || (result.ExitCode != 0 && result.Errors.Trim().Length == 0);

    /// <summary>
    /// Runs a window program on the given virtual screen and, when its window never opened (seen now
    /// and then with several virtual screens at once), up to three more times, each on a new screen.
    /// </summary>
    internal static Result InWindow(VirtualScreen screen, Func<string, Result> run)
    {
        var result = run(screen.Display);
        string screenLog = screen.Log;
        for (int attempt = 0; attempt < 3 && WindowNeverOpened(result); attempt++)
        {
            // A moment apart, on a screen of its own: the failures seen come in bursts when several
            // windows open at once.
            Thread.Sleep(1000);
            using var again = VirtualScreen.TryStart();
            if (again is null)
            {
                break;
            }
            result = run(again.Display);
            screenLog = again.Log;
        }
        // What the last screen said, so a window that never opened can be told from a server that fell over.
        return WindowNeverOpened(result) ? result with { Errors = result.Errors + "\nvirtual screen:\n" + screenLog } : result;
    }

    /// <summary>What a failed run said, for an assertion's message.</summary>
    public static string Describe(Result result) => $"exit code {result.ExitCode}\n{result.Errors}\n{result.Output}";

    public static string NewDataDirectory() => Directory.CreateTempSubdirectory("fivefold-e2e-").FullName;
}
