using System.Text.Json.Nodes;
using Fivefold.Services.Client.Database;

namespace Fivefold.Services.Host.Database;

public sealed partial class DatabaseHost
{
    private static readonly DatabaseIdentity ServerIdentity = new("server", true);

    /// <summary>
    /// Host code with server rights changes one node in one step under the host's lock: no
    /// other request runs between the read and the write, so a count never loses a step and a
    /// claim is won once. <paramref name="change"/> gets a copy of the node (null when absent)
    /// and returns its new value; returning a value equal to the old writes nothing. Listeners
    /// hear of the change as of any write. Returns the node as stored afterwards.
    /// </summary>
    public JsonNode? UpdateAsServer(string[] path, Func<JsonNode?, JsonNode?> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        List<DatabaseSession>? toFlush = null;
        Deferred? deferred = null;
        try
        {
            lock (gate)
            {
                try
                {
                    WaitForReadsOf(path, null);
                    ObjectDisposedException.ThrowIf(disposed, this);
                    var before = tree.Get(path)?.DeepClone();
                    var after = change(before?.DeepClone());
                    if (!JsonNode.DeepEquals(before, after))
                    {
                        var session = new DatabaseSession(0, new NoConnection()) { Identity = ServerIdentity };
                        var reply = Write(session, new DatabaseWireMessage { Op = DatabaseWireMessage.Set, Path = DatabasePath.Join(path), Value = after }, single: true);
                        if (!reply.Ok)
                        {
                            throw new InvalidOperationException("the server write was refused: " + reply.ToError());
                        }
                    }
                    return tree.Get(path)?.DeepClone();
                }
                finally
                {
                    toFlush = TakePosted();
                    deferred = TakeDeferred();
                }
            }
        }
        finally
        {
            WriteOutDeferred(deferred);
            if (toFlush is not null)
            {
                foreach (var session in toFlush)
                {
                    session.Flush();
                }
            }
        }
    }

    /// <summary>Server writes answer nobody: the reply comes back from the write itself.</summary>
    private sealed class NoConnection : IDatabaseConnection
    {
        public void Start(Action<string> onMessage, Action onClosed)
        {
        }

        public bool Send(string message) => true;

        public void Dispose()
        {
        }
    }
}
