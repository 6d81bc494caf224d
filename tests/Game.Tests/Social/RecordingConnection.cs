using System.Collections.Concurrent;
using System.Diagnostics;
using Fivefold.Services.Client.Database;

namespace Fivefold.Game.Tests.Social;

/// <summary>One request a game client sent, where in the game's code it was made, and the host's answer.</summary>
public sealed class RecordedCall(string caller, DatabaseWireMessage request, DatabaseCallSites.Site? site)
{
    public string Caller { get; } = caller;
    public DatabaseWireMessage Request { get; } = request;
    public DatabaseCallSites.Site? Site { get; } = site;
    public DatabaseWireMessage? Answer { get; set; }

    /// <summary>A listener that has no event yet (an empty node) and was not cancelled stands: the host refuses at once.</summary>
    public bool Admitted => Answer is { Op: DatabaseWireMessage.Event } or { Op: DatabaseWireMessage.Reply, Ok: true }
        || (Answer is null && Request.Op == DatabaseWireMessage.Listen);

    public bool IsRead => Request.Op is DatabaseWireMessage.Get or DatabaseWireMessage.Listen or DatabaseWireMessage.GetFile or DatabaseWireMessage.GetFileMetadata;

    public override string ToString() => $"{Request.Op} /{Request.Path}{Request.Key} as {Caller} from {Site?.ToString() ?? "no game code"}";
}

/// <summary>A client's channel that notes every request it carries and the answer to it.</summary>
public sealed class RecordingConnection(IDatabaseConnection inner, string caller, ConcurrentQueue<RecordedCall> calls) : IDatabaseConnection
{
    private static readonly HashSet<string> Requests =
    [
        DatabaseWireMessage.Get, DatabaseWireMessage.Set, DatabaseWireMessage.Update, DatabaseWireMessage.Listen,
        DatabaseWireMessage.PutFile, DatabaseWireMessage.SetFileMetadata, DatabaseWireMessage.GetFile, DatabaseWireMessage.GetFileMetadata,
    ];

    private readonly ConcurrentDictionary<long, RecordedCall> open = new();

    public void Start(Action<string> onMessage, Action onClosed) => inner.Start(text =>
    {
        var message = DatabaseWireMessage.Parse(text);
        if (message is not null && message.Op is DatabaseWireMessage.Reply or DatabaseWireMessage.Cancel or DatabaseWireMessage.Event)
        {
            // A listener is answered by its first event (admitted) or its cancel (refused), under its listener number.
            long id = message.Op == DatabaseWireMessage.Reply ? message.Id : message.Listener;
            if (open.TryRemove(id, out var call))
            {
                call.Answer = message;
            }
        }
        onMessage(text);
    }, onClosed);

    public bool Send(string message)
    {
        var request = DatabaseWireMessage.Parse(message);
        if (request?.Op is { } op && Requests.Contains(op))
        {
            var call = new RecordedCall(caller, request, DatabaseCallSites.Caller(new StackTrace(true)));
            open[op == DatabaseWireMessage.Listen ? request.Listener : request.Id] = call;
            calls.Enqueue(call);
        }
        return inner.Send(message);
    }

    public void Dispose() => inner.Dispose();
}
