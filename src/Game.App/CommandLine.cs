/*
 * Turns the argument array into one options object, plus an error text that is null when
 * everything fits together. Parse walks the arguments once from left to right and stops at the
 * first unknown or malformed one; after the walk it checks which options need or exclude each
 * other. Battle options are not interpreted here: they are collected as raw strings and handed to
 * EditorMatchOptions.Parse when a battle is requested. The result is returned on failure too, only
 * partly filled, so the error has to be looked at before the properties are used.
 */
using System.Globalization;
using Fivefold;
using Fivefold.Engine.Hosting;

namespace Fivefold.GameApp;

/// <summary>The game's command-line options.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }

    /// <summary>
    /// Zero means the option was not given, since parsing refuses 0 as a value.
    /// </summary>
    public int Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public string? DataDirectory { get; private set; }

    /// <summary>
    /// Kept exactly as typed, so it may still carry a ":PORT" part; a reader has to split it again
    /// with ServiceEndpoints.TryParseAddress.
    /// </summary>
    public string? ConnectHost { get; private set; }

    /// <summary>The hash of the certificate the Server at <see cref="ConnectHost"/> presents; its TCP services are reached over TLS.</summary>
    public Fivefold.Services.Client.Hosting.CertificatePin? Pin { get; private set; }

    /// <summary>No services at all: today's offline battle and menus.</summary>
    public bool Offline { get; private set; }

    /// <summary>Loopback port of the test-control channel; null when off, 0 for any free port (the channel reports the one it took).</summary>
    public int? ControlPort { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>
    /// Only a blank name is refused during parsing; whether such a scene exists is not checked. It
    /// stays null when a battle is asked for through --script alone.
    /// </summary>
    public string? SceneName { get; private set; }

    /// <summary>
    /// Recorded here and also in MatchArgs, so code outside the battle can ask without searching
    /// the list.
    /// </summary>
    public bool AllComputer { get; private set; }

    public string? Script { get; private set; }

    public string? ReportPath { get; private set; }

    public bool Development { get; private set; }

    /// <summary>Every log line, the informational ones too; a player sees only warnings and errors.</summary>
    public bool Verbose { get; private set; }

    /// <summary>The battle's own options (map, mode, faction, ...), in the order given, for the battle to read.</summary>
    public List<string> MatchArgs { get; } = new();

    /// <summary>
    /// Derived from MatchArgs rather than stored, so the flag and what the battle reads cannot
    /// disagree.
    /// </summary>
    public bool UntilEnd => MatchArgs.Contains("--until-end");

    /// <summary>Battle options that take a value.</summary>
    private static readonly string[] MatchValueOptions = ["--map", "--mode", "--faction", "--type", "--seed", "--waves", "--wave-seconds"];

    /// <summary>The scripts the game can play by itself.</summary>
    public static readonly string[] Scripts = ["battle"];

    /// <summary>
    /// The column of the closing quotes sets how much indentation is stripped, so each line of text
    /// must be indented at least that far to compile. The text is written by hand: an option added
    /// to the switch in Parse has to be added here as well.
    /// </summary>
    public const string Usage = """
        Usage: Fivefold.Game.App [options]
          --headless           run without a window (with --frames N, or --scene Gameplay --until-end)
          --frames N           run N frames, then exit
          --screenshot PATH    save a PNG of the last frame when the window closes
          --data-dir DIR       keep the profile (preferences, caches) in DIR
          --connect HOST[:PORT]
                       use the services of a Server at HOST (port 7770 unless given)
                       instead of hosting them in this process
          --pin SHA256         the certificate hash a Server on another machine prints
                       at start: its services are reached over TLS, to that
                       certificate only (needed for any HOST but this machine)
          --offline            host no services and reach none: offline play only
          --scene NAME         start in the named scene (Gameplay: an offline battle;
                       FrameworkLobby, FrameworkScenarios, FrameworkMultiplayer,
                       FrameworkMap: the strategy framework's menus and map;
                       Balancing with --dev: the balancing screen)
          --all-ai             computer players in every slot of the battle, yours included
          --map N              battle map id (0 to 2)
          --mode M             1v1, 3v3 or 5v5
          --faction NAME       your faction: Human, Robot, Angel, Demon or Orc
          --type T             match type number (1 computer opponents, 0 custom)
          --seed N             seed of the battle's random numbers
          --waves N            wave count
          --wave-seconds S     wave duration in seconds (2 to 600)
          --until-end          play the battle to its end, print "match ended: ..." and exit
          --script battle      play a short battle by itself through the pointer (implies --scene Gameplay)
          --report PATH        in a battle, write the match state and drawn probes of the last frame
                               (without --script, also once a second while the battle runs)
          --verbose            log everything (by default only warnings and errors)
          --dev                development build: ten quick presses anywhere open the developer panel
          --control PORT       with --dev: let a test drive the game through 127.0.0.1:PORT
          --help               show this text
        """;

    /// <summary>Reads the options; a wrong one gives an error text instead.</summary>
    public static CommandLine Parse(string[] args, out string? error)
    {
        var result = new CommandLine();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Shares the loop's index and moves it forward, so a value is not read again as an
            // option. With "--frames 10 --offline", i goes from 0 to 1 here, "10" is returned, and
            // the loop carries on at 2. At the end of the array it returns null and leaves i
            // alone. The next argument is taken whatever it looks like, leading dashes included.
            string? Next()
            {
                if (i + 1 >= args.Length)
                {
                    return null;
                }
                return args[++i];
            }
            // Names match exactly, case included. Giving an option twice keeps the later value,
            // except for battle options, which are all appended to MatchArgs.
            switch (arg)
            {
                case "--headless":
                    result.Headless = true;
                    break;
                case "--frames":
                    string? count = Next();
                    // NumberStyles.None admits digits only, so "+5", "-5", " 5" and "1,000" fail,
                    // as does a number too large for an int. "0" parses and is then refused by the
                    // last test, which keeps 0 free to mean "not given".
                    if (count is null || !int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return result;
                    }
                    result.Frames = frames;
                    break;
                case "--screenshot":
                    result.ScreenshotPath = Next();
                    if (string.IsNullOrWhiteSpace(result.ScreenshotPath))
                    {
                        error = "--screenshot needs a file path";
                        return result;
                    }
                    break;
                case "--data-dir":
                    result.DataDirectory = Next();
                    if (string.IsNullOrWhiteSpace(result.DataDirectory))
                    {
                        error = "--data-dir needs a folder";
                        return result;
                    }
                    break;
                case "--connect":
                    result.ConnectHost = Next();
                    // Only the form is tested, so the parsed host and port are discarded.
                    if (result.ConnectHost is null || !Fivefold.Services.Client.Hosting.ServiceEndpoints.TryParseAddress(result.ConnectHost, out _, out _))
                    {
                        error = "--connect needs HOST or HOST:PORT";
                        return result;
                    }
                    break;
                case "--pin":
                    if (!Fivefold.Services.Client.Hosting.CertificatePin.TryParse(Next(), out var pin))
                    {
                        error = "--pin needs the Server's certificate hash: 64 hex digits";
                        return result;
                    }
                    // Stored only once it has parsed. Whether --connect accompanies it is checked
                    // after the loop, because that option may come later.
                    result.Pin = pin;
                    break;
                case "--offline":
                    result.Offline = true;
                    break;
                case "--control":
                    string? port = Next();
                    // Unlike --frames, 0 is a valid value here; "70000" parses as a number but
                    // falls outside the port range.
                    if (port is null || !int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int controlPort) || controlPort is < 0 or > 65535)
                    {
                        error = "--control needs a port number from 0 to 65535 (0: any free port)";
                        return result;
                    }
                    result.ControlPort = controlPort;
                    break;
                case "--scene":
                    result.SceneName = Next();
                    if (string.IsNullOrWhiteSpace(result.SceneName))
                    {
                        error = "--scene needs a scene name";
                        return result;
                    }
                    break;
                case "--all-ai":
                    result.AllComputer = true;
                    // The flag goes to the battle too, which reads its options from this list
                    // alone.
                    result.MatchArgs.Add(arg);
                    break;
                case "--until-end":
                    result.MatchArgs.Add(arg);
                    break;
                // The pattern matches any string, so the guard alone decides; listing a new option
                // in MatchValueOptions is enough to have it collected here. Only a missing value
                // is caught at this point.
                case var option when MatchValueOptions.Contains(option):
                    string? value = Next();
                    if (value is null)
                    {
                        error = option + " needs a value";
                        return result;
                    }
                    // Name and value go in as neighbours, name first: "--map 2" becomes the two
                    // entries "--map" and "2". The check for stray battle options below relies on
                    // that order to report a name and not a value.
                    result.MatchArgs.Add(option);
                    result.MatchArgs.Add(value);
                    break;
                case "--script":
                    result.Script = Next();
                    if (result.Script is null || !Scripts.Contains(result.Script))
                    {
                        error = "--script needs one of: " + string.Join(", ", Scripts);
                        return result;
                    }
                    break;
                case "--report":
                    result.ReportPath = Next();
                    if (string.IsNullOrWhiteSpace(result.ReportPath))
                    {
                        error = "--report needs a file path";
                        return result;
                    }
                    break;
                case "--verbose":
                    result.Verbose = true;
                    break;
                case "--dev":
                    result.Development = true;
                    // This is process-wide state, set as soon as the option is met; it stays set
                    // even if a later argument makes parsing fail.
                    Application.isDevelopmentBuild = true;
                    break;
                case "--help":
                case "-h":
                    // Parsing continues after this, so the flag can come back together with an
                    // error, as with "--help --headless".
                    result.ShowHelp = true;
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return result;
            }
        }
        // The combination checks wait until all arguments are read, so the order on the command
        // line does not matter. They set the error without returning, so when several fail, a
        // later check can replace an earlier message.
        if (result.Offline && result.ConnectHost is not null)
        {
            error = "--offline and --connect exclude each other";
        }
        // A loopback host such as "localhost:7770" passes without a pin, and a pin given for it is
        // accepted too.
        if (result.Pin is not null && result.ConnectHost is null)
        {
            error = "--pin needs --connect";
        }
        else if (result.ConnectHost is { } connect && result.Pin is null && !IsThisMachine(connect))
        {
            // Passwords and session tickets must not cross a network in the clear.
            error = "a Server on another machine is reached over TLS: give its certificate hash with --pin (the Server prints it when it starts)";
        }
        // Compared with null and not with 0, because port 0 is a real request for any free port.
        if (result.ControlPort is not null && !result.Development)
        {
            error = "--control needs --dev";
        }
        // Either route counts as a battle, so --script battle needs no --scene beside it.
        bool battle = result.Script is "battle" || result.SceneName == GameplaySceneBuilder.SceneName;
        if (result.ReportPath is not null && !battle)
        {
            error = "--report needs --script or --scene " + GameplaySceneBuilder.SceneName;
        }
        // "--all-ai" also holds for a battle opened later from the first scene's button.
        if (!battle && result.MatchArgs.FirstOrDefault(a => a != "--all-ai") is { } alone)
        {
            // Names the first battle option other than --all-ai: "--all-ai --map 1" without a
            // battle reports "--map".
            error = alone + " needs --scene " + GameplaySceneBuilder.SceneName;
        }
        else if (battle && error is null)
        {
            // The battle's options are checked here, so a bad value stops the game before it starts.
            EditorMatchOptions.Parse(result.MatchArgs, out error);
        }
        // Without a window nobody can close the game, so something else must end the run: a frame
        // count, a battle played to its end, or the control channel with its quit command.
        // "--headless --script battle" alone is therefore refused until --until-end or one of the
        // others is added. An error found earlier is kept, as this check runs only when there is
        // none.
        if (error is null && result.Headless && result.Frames == 0 && !(battle && result.UntilEnd) && result.ControlPort is null)
        {
            error = "--headless needs --frames N (or --scene Gameplay --until-end, or --control PORT)";
        }
        return result;
    }

    /// <summary>Whether HOST[:PORT] names this machine (loopback), where services may be reached without TLS.</summary>
    public static bool IsThisMachine(string address) =>
        Fivefold.Services.Client.Hosting.ServiceEndpoints.TryParseAddress(address, out string host, out _)
        && (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip)));
}
