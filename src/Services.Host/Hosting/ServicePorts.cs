namespace Fivefold.Services.Host.Hosting;

/// <summary>The port of each service; 0 lets the system choose a free one.</summary>
public sealed record ServicePorts(int Server, int Relay, int Chat, int Backend, int Database, int Sheets, int Content)
{
    /// <summary>The ports a Server uses unless its settings say otherwise.</summary>
    public static readonly ServicePorts Defaults = new(7770, 7771, 7772, 7773, 7774, 7775, 7776);

    /// <summary>Every port chosen by the system: the embedded services and tests.</summary>
    public static readonly ServicePorts Free = new(0, 0, 0, 0, 0, 0, 0);

    /// <summary>The service names, as settings, options and health answers spell them.</summary>
    public static readonly string[] Names = ["server", "relay", "chat", "backend", "database", "sheets", "content"];

    public int this[string name] => name switch
    {
        "server" => Server,
        "relay" => Relay,
        "chat" => Chat,
        "backend" => Backend,
        "database" => Database,
        "sheets" => Sheets,
        "content" => Content,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "not a service name"),
    };

    public ServicePorts With(string name, int port) => name switch
    {
        "server" => this with { Server = port },
        "relay" => this with { Relay = port },
        "chat" => this with { Chat = port },
        "backend" => this with { Backend = port },
        "database" => this with { Database = port },
        "sheets" => this with { Sheets = port },
        "content" => this with { Content = port },
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "not a service name"),
    };
}
