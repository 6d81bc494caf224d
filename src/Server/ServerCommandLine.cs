/*
 * Turns the argument array into options for Program, which runs either as the full Server or as
 * one server client. Parse walks the arguments once and stops at the first mistake, handing back
 * the half-filled object with an error text, so a caller checks the error before it reads any
 * option. PortOption maps an option's name to a service name, and the ports collected that way
 * stay apart until Apply lays them over the loaded settings. Program writes a first settings file
 * before it calls Apply, so overrides do not end up in that file.
 */
using System.Globalization;
using Fivefold.Services.Host.Hosting;

namespace Fivefold.Server;

/// <summary>The Server's command-line options: its data folder and a port override per service.</summary>
public sealed class ServerCommandLine
{
    /// <summary>
    /// Null when not given; Program then falls back to DefaultDataDirectory.
    /// </summary>
    public string? DataDirectory { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Run as one dedicated server client of the Server at <see cref="Connect"/>; the Server starts these itself.</summary>
    public bool ServerClient { get; private set; }

    /// <summary>
    /// Kept as typed, after a trial parse. After a parse without error it is non-null exactly when
    /// ServerClient is true, which Program relies on when it passes it on.
    /// </summary>
    public string? Connect { get; private set; }

    public Fivefold.Services.Client.Hosting.CertificatePin? Pin { get; private set; }

    /// <summary>Ports given on the command line, by service name; they win over the settings file.</summary>
    public Dictionary<string, int> Ports { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Written by hand, not built from the cases in Parse: a new option or a changed default has to
    /// be entered here too.
    /// </summary>
    public const string Usage = """
        Usage: Fivefold.Server [options]
          --data-dir DIR        keep settings (server.json), keys and stores in DIR
                                (default: $XDG_DATA_HOME/fivefold/server, else ~/.local/share/fivefold/server)
          --port N              the server's own port: /health and /endpoints (default 7770)
          --relay-port N        relay, UDP (default 7771)
          --chat-port N         chat, UDP (default 7772)
          --backend-port N      backend, HTTP (default 7773)
          --database-port N     realtime database, WebSocket (default 7774)
          --sheets-port N       sheets stand-in, TCP (default 7775)
          --content-port N      content stand-in, HTTP (default 7776)
          --help                show this text
          --server-client --connect HOST:PORT [--pin HASH]
                                run as one dedicated server client of that Server (the
                                Server starts these itself; the server key comes from
                                FIVEFOLD_SERVER_KEY, and it ends when its input closes)
        A port of 0 lets the system choose. Every service listens on 127.0.0.1 unless
        server.json gives an "address" (0.0.0.0 for every one): then the backend, database,
        sheets, content and health ports speak TLS, with the certificate file server.json
        names ("certificate", a PKCS#12 file; its password from FIVEFOLD_CERTIFICATE_PASSWORD)
        or else one the Server makes in DIR on first start. The Server prints its hash.
        Games join with: Fivefold.Game.App --connect HOST[:PORT] [--pin HASH]
        """;

    /// <summary>
    /// Options may come in any order, and a repeated one overwrites the earlier value. Help does
    /// not end the walk, so "--help --nonsense" still reports the unknown option.
    /// </summary>
    public static ServerCommandLine Parse(string[] args, out string? error)
    {
        var result = new ServerCommandLine();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // The next argument, or null at the end of the array. A case that uses it must also
            // advance i, or the value would be read as an option on the next turn.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (arg)
            {
                case "--help":
                case "-h":
                    result.ShowHelp = true;
                    break;
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--data-dir needs a folder";
                        return result;
                    }
                    result.DataDirectory = value;
                    i++;
                    break;
                case "--server-client":
                    result.ServerClient = true;
                    break;
                case "--connect":
                    if (value is null || !Fivefold.Services.Client.Hosting.ServiceEndpoints.TryParseAddress(value, out _, out _))
                    {
                        error = "--connect needs HOST:PORT";
                        return result;
                    }
                    result.Connect = value;
                    i++;
                    break;
                case "--pin":
                    if (!Fivefold.Services.Client.Hosting.CertificatePin.TryParse(value, out var pin))
                    {
                        error = "--pin needs the certificate hash: 64 hex digits";
                        return result;
                    }
                    result.Pin = pin;
                    i++;
                    break;
                case var option when PortOption(option) is { } service:
                    // NumberStyles.None takes digits only, so "-1", "+80" and " 80" fail, as does
                    // a number too large for an int. That leaves only the upper bound to test: 0
                    // and 65535 pass, 65536 does not.
                    if (value is null || !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                    {
                        error = option + " needs a port number from 0 to 65535";
                        return result;
                    }
                    result.Ports[service] = port;
                    i++;
                    break;
                default:
                    error = $"unknown option '{Printable(arg)}'";
                    return result;
            }
        }
        // True when just one of the two was given. This waits until the loop is over because
        // either may come first.
        if (result.ServerClient != (result.Connect is not null))
        {
            error = "--server-client and --connect go together";
        }
        return result;
    }

    /// <summary>The settings with this command line's ports applied.</summary>
    public ServerSettings Apply(ServerSettings settings)
    {
        // Starts from the file's ports, so a service not named on the command line keeps its
        // setting. The result is a copy of the settings record; the one passed in keeps its own
        // ports.
        var ports = settings.Ports;
        foreach (var (service, port) in Ports)
        {
            ports = ports.With(service, port);
        }

        return settings with { Ports = ports };
    }

    /// <summary>
    /// An empty XDG_DATA_HOME counts as unset. With /data in it the result is
    /// /data/fivefold/server; without it, .local/share/fivefold/server under the user's home.
    /// </summary>
    public static string DefaultDataDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "fivefold", "server");
    }

    /// <summary>
    /// Gives "relay" for "--relay-port" by cutting two characters in front and five behind, and
    /// null for anything that is no port option. "--port" must be matched first: it also ends in
    /// "-port", and the same cut on its six characters would be an invalid range and throw.
    /// "--server-port" is refused, leaving one spelling for the server's own port.
    /// </summary>
    private static string? PortOption(string option) => option switch
    {
        "--port" => "server",
        _ when option.StartsWith("--", StringComparison.Ordinal) && option.EndsWith("-port", StringComparison.Ordinal)
            && ServicePorts.Names.Contains(option[2..^5]) && option[2..^5] != "server" => option[2..^5],
        _ => null,
    };

    /// <summary>
    /// Limits what an unknown argument can put into the error line: 64 characters at most, with
    /// line breaks, escapes and other control characters shown as question marks.
    /// </summary>
    private static string Printable(string text) => new(text.Take(64).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
