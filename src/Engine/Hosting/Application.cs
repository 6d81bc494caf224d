using System.Diagnostics;
using System.Globalization;
using Fivefold.Engine.Diagnostics;

namespace Fivefold.Engine.Hosting;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Facts about the running application and the few services it asks of the machine.</summary>
public static class Application
{
    private static string? persistentDataPathValue;
    private static string? dataPathValue;

    public static event Action? quitting;

    public static bool isPlaying => EngineLoop.Current is not null;

    public static bool isEditor => false;

    public static bool isMobilePlatform => false;

    public static bool isBatchMode { get; set; }

    public static bool isDevelopmentBuild { get; set; }

    public static string platform => OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    public static string version { get; set; } = "0.1.0";

    public static string productName => "Fivefold";

    public static int targetFrameRate { get; set; } = -1;

    public static bool runInBackground { get; set; } = true;

    /// <summary>Reachability as the game sees it; tests and the offline switch set it.</summary>
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The profile folder: --data-dir, else $XDG_DATA_HOME/fivefold, else ~/.local/share/fivefold.</summary>
    public static string persistentDataPath
    {
        get => persistentDataPathValue ??= DefaultProfileFolder();
        set => persistentDataPathValue = value;
    }

    /// <summary>The game's shipped data folder (sheets, phrases, content).</summary>
    public static string dataPath
    {
        get => dataPathValue ??= FindDataFolder();
        set => dataPathValue = value;
    }

    /// <summary>The system language name in English ("English", "Indonesian", ...), from LANG.</summary>
    public static string systemLanguage
    {
        get
        {
            string lang = Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LANG") ?? "en";
            string code = lang.Split('.', '_', '-')[0];
            try
            {
                var culture = CultureInfo.GetCultureInfo(code, predefinedOnly: false);
                return string.IsNullOrEmpty(culture.EnglishName) || culture.EnglishName.StartsWith("Invariant", StringComparison.Ordinal) ? LanguageFromCode(code) : culture.EnglishName;
            }
            catch (CultureNotFoundException)
            {
                return LanguageFromCode(code);
            }
        }
    }

    private static string LanguageFromCode(string code) => code switch
    {
        "id" => "Indonesian",
        "ar" => "Arabic",
        "es" => "Spanish",
        "pt" => "Portuguese",
        "ru" => "Russian",
        "zh" => "Chinese",
        "ja" => "Japanese",
        "ko" => "Korean",
        "de" => "German",
        "fr" => "French",
        _ => "English",
    };

    /// <summary>The last address handed to <see cref="OpenURL"/>; tests read it.</summary>
    public static string? LastOpenedUrl { get; private set; }

    /// <summary>When false, OpenURL only records the address (tests, headless runs).</summary>
    public static bool LaunchBrowser { get; set; }

    /// <summary>Opens a web address in the user's browser. Only http and https addresses are opened.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return;
        }
        LastOpenedUrl = uri.AbsoluteUri;
        if (!LaunchBrowser)
        {
            return;
        }
        try
        {
            var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open a browser: {e.Message}");
        }
    }

    /// <summary>Ends the application after the current frame.</summary>
    public static void Quit() => EngineLoop.Current?.RequestQuit();

    internal static void RaiseQuitting()
    {
        try
        {
            quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static string DefaultProfileFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "fivefold");
    }

    private static string FindDataFolder()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable("FIVEFOLD_DATA");
        if (!string.IsNullOrEmpty(fromEnvironment) && Directory.Exists(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        // Shipped beside the binaries; in a source checkout, found by walking up to the repository's data folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "data");
            if (Directory.Exists(Path.Combine(candidate, "sheets")) || File.Exists(Path.Combine(candidate, "Phrases.tsv")))
            {
                return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "data");
    }
}
