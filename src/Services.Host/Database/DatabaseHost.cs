using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Database;

namespace Fivefold.Services.Host.Database;

/// <summary>
/// The realtime database service: the tree and files in SQLite, sign-in through the backend's
/// tokens, the rules table, and fan-out of changes to listeners. All state changes happen
/// under one lock, so every listener sees the writes in the order they were stored; what the
/// host sends is put in each session's outbox under the lock and sent after it.
/// </summary>
public sealed partial class DatabaseHost : IDisposable
{
    private readonly DatabaseHostOptions options;
    private readonly IIdentityTokenVerifier verifier;
    private readonly IDatabaseStore store;
    private readonly JsonTree tree;
    private readonly object gate = new();
    private readonly List<HostListener> listeners = new();
    // Fan-out walks the listeners by path, so what a write means for a path is worked out once
    // for all who listen there; rebuilt when a listener comes or goes.
    private ListenerGroup[]? groupSnapshot;
    private readonly HashSet<DatabaseSession> sessions = new();
    // Sessions given something to send under the lock; whoever lets the lock go sends it.
    private readonly HashSet<DatabaseSession> posted = new();
    // One write's value as text, by node: every listener that may see all of it shares the text.
    private readonly Dictionary<JsonNode, DatabaseSession.ValueText> valueTexts = new(ReferenceEqualityComparer.Instance);
    // One write's events as text: sessions whose listeners share an id and hear the same value share the message.
    private readonly Dictionary<(long Listener, string? Key, JsonNode? Value), DatabaseSession.OutgoingEvent> eventTexts = new();
    private IReadOnlyList<DatabaseRule>? restrictingFrom;
    private DatabaseRule[] restricting = [];
    private readonly Dictionary<string, string> scratchCaptures = new();
    // A reply or an event of more values than this is written out after the lock: writing out a
    // whole root would stall every other request for as long. Until it is written, its node is
    // pinned: a write inside it, or above it, waits, so the text is the node as it stood when read.
    internal const int RepliesWrittenInsideLock = 1_000;
    private readonly List<string[]> pinnedReads = new();
    // Called on the request's thread as a pinned reply or event text is about to be written (tests hold it there).
    internal Action? PinnedReplyWriting;
    // Event values of this request too big to write out under the lock, each with the pin that
    // keeps its node as it stood until the request's thread has written it out after the lock.
    private readonly List<(string[] Pin, DatabaseSession.ValueText Text)> deferredTexts = new();
    private readonly List<string[]> deferredPins = new();
    // While a listener's first answer of a big node is posted: the pin that covers all of it, and
    // the answer that gathers its events.
    private string[]? deferUnder;
    private DatabaseSession.FirstAnswer? deferredAnswer;
    private readonly List<DatabaseSession.FirstAnswer> deferredAnswers = new();
    // Set by a read whose reply is to be written after the lock: the path of the stored node it holds.
    private string[]? readToPin;
    private long nextSession;
    // A flood closes sessions by the thousand: they are told in one line a second at most.
    private int evictionsUntold;
    private long lastEvictionLine = long.MinValue;
    private bool disposed;
    private readonly Timer deadlines;

    /// <summary>A host on the default store: the SQLite file of <see cref="DatabaseHostOptions.DatabaseFile"/>.</summary>
    public DatabaseHost(DatabaseHostOptions options, IIdentityTokenVerifier verifier)
        : this(options, verifier, OpenDefaultStore(options))
    {
    }

    /// <summary>A host on a store of the caller's; the host owns it from here on and disposes it.</summary>
    public DatabaseHost(DatabaseHostOptions options, IIdentityTokenVerifier verifier, IDatabaseStore store)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        this.verifier = verifier ?? throw new ArgumentNullException(nameof(verifier));
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        tree = new JsonTree(store.LoadTree());
        deadlines = new Timer(_ => CloseUnsignedSessions(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    /// <summary>Closes every connection whose sign-in deadline has passed (run each second).</summary>
    internal void CloseUnsignedSessions()
    {
        List<DatabaseSession> late;
        string? evictions;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            long now = options.Clock();
            late = sessions.Where(s => s.Identity is null && now - s.UnsignedSince >= (long)options.SignInDeadline.TotalMilliseconds).ToList();
            evictions = EvictionLine(now, 0, null);
        }
        if (evictions != null)
        {
            options.Log?.Invoke(evictions);
        }
        // Not logged: an honest game waiting on its sign-in screen meets the deadline too, and opens
        // its connection again when the player signs in. A flood shows in the bound's own line.
        foreach (var session in late)
        {
            session.Connection.Dispose();
        }
    }

    private static DatabaseStore OpenDefaultStore(DatabaseHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            return new DatabaseStore(options.DatabaseFile);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (e.SqliteErrorCode is 5 or 6) // busy, locked
        {
            throw new InvalidOperationException($"the database file \"{options.DatabaseFile}\" is in use by another host", e);
        }
    }

    public DatabaseRules Rules => options.Rules;

    internal DatabaseHostOptions Options => options;

    /// <summary>Connections attached and not yet closed.</summary>
    public int SessionCount
    {
        get
        {
            lock (gate)
            {
                return sessions.Count;
            }
        }
    }

    /// <summary>A copy of the node at the path as stored, for host code with server rights (no rules apply).</summary>
    public JsonNode? ReadAsServer(params string[] path)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return tree.Get(path)?.DeepClone();
        }
    }

    /// <summary>A client end wired to this host inside the process.</summary>
    public IDatabaseConnection ConnectInProcess()
    {
        var (client, host) = InProcessDatabaseConnection.CreatePair(options.MaxQueuedMessagesPerClient, options.MaxQueuedBytesPerClient);
        Attach(host);
        return client;
    }

    /// <summary>
    /// Serves one connection (the host's end of it) until it closes. <paramref name="source"/> is
    /// the peer's network address, when it has one: connections that have not signed in are
    /// bounded per address and in all, and the oldest of them goes to make room.
    /// </summary>
    public void Attach(IDatabaseConnection connection, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(connection);
        DatabaseSession session;
        List<DatabaseSession> evicted;
        string? evictions;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            long now = options.Clock();
            session = new DatabaseSession(++nextSession, connection) { UnsignedSince = now, Source = source };
            sessions.Add(session);
            evicted = UnsignedPastBounds(session);
            evictions = EvictionLine(now, evicted.Count, evicted.Count > 0 ? evicted[^1] : null);
        }
        if (evictions != null)
        {
            options.Log?.Invoke(evictions);
        }

        foreach (var old in evicted)
        {
            old.Connection.Dispose();
        }

        connection.Start(text => Handle(session, text), () => Detach(session));
    }

    /// <summary>The line that tells of sessions closed for the bounds, when one is due (at most one a second); null when none is.</summary>
    private string? EvictionLine(long now, int closed, DatabaseSession? last)
    {
        evictionsUntold += closed;
        if (evictionsUntold == 0 || (lastEvictionLine != long.MinValue && now - lastEvictionLine < 1000))
        {
            return null;
        }

        string line = evictionsUntold == 1 && last != null
            ? $"database: too many connections without a sign-in; session {last.Id} closed"
            : $"database: too many connections without a sign-in; {evictionsUntold} sessions closed since the last line";
        evictionsUntold = 0;
        lastEvictionLine = now;
        return line;
    }

    /// <summary>The oldest unsigned sessions past the bounds, once a new one has come; each is marked so it counts no more.</summary>
    private List<DatabaseSession> UnsignedPastBounds(DatabaseSession added)
    {
        var evicted = new List<DatabaseSession>();
        var unsigned = sessions.Where(s => s.Identity is null && !s.Evicted).OrderBy(s => s.UnsignedSince).ThenBy(s => s.Id).ToList();
        if (added.Source is not null)
        {
            var same = unsigned.Where(s => s.Source == added.Source).ToList();
            for (int i = 0; i < same.Count - options.MaxUnsignedSessionsPerSource; i++)
            {
                evicted.Add(same[i]);
            }
        }
        int left = unsigned.Count - evicted.Count;
        foreach (var s in unsigned)
        {
            if (left <= options.MaxUnsignedSessions)
            {
                break;
            }

            if (evicted.Contains(s))
            {
                continue;
            }

            evicted.Add(s);
            left--;
        }
        foreach (var s in evicted)
        {
            s.Evicted = true;
        }

        return evicted;
    }

    public void Dispose()
    {
        List<DatabaseSession> open;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            open = sessions.ToList();
            Monitor.PulseAll(gate);
        }
        deadlines.Dispose();
        foreach (var session in open)
        {
            session.Connection.Dispose();
        }

        lock (gate)
        {
            store.Dispose();
        }
    }

    private void Detach(DatabaseSession session)
    {
        lock (gate)
        {
            session.Closed = true;
            sessions.Remove(session);
            // Most sessions that go never listened (a flood of unsigned ones, for one): the
            // listeners by path are only worked out again when one of them goes with it.
            if (session.Listeners.Count > 0)
            {
                listeners.RemoveAll(l => l.Session == session);
                groupSnapshot = null;
                session.Listeners.Clear();
            }
        }
    }

    private void Handle(DatabaseSession session, string text)
    {
        if (text.Length > options.MaxMessageCharacters)
        {
            options.Log?.Invoke($"database: session {session.Id} sent a message of {text.Length} characters; closed");
            session.Connection.Dispose();
            return;
        }
        bool binary = text.Length > 0 && text[0] == WebSocketDatabaseConnection.BinaryFrameMark;
        var message = binary ? null : DatabaseWireMessage.Parse(text);
        bool allowed;
        lock (gate)
        {
            if (disposed || session.Closed)
            {
                return;
            }

            allowed = session.TryTakeRequest(options.Clock(), options.MaxRequestsPerSecond, options.RequestBurst);
        }
        if (!allowed)
        {
            // Answered all the same, so no callback waits; a peer that floods and never reads is cut off by its queue bound.
            var slow = DatabaseWireMessage.Failure(message?.Id ?? 0, DatabaseErrorCode.RateLimited, "too many requests; slow down");
            session.Post(message?.Op == DatabaseWireMessage.Listen ? CancelMessage(message.Listener, slow) : slow);
            session.Flush();
            return;
        }
        if (message?.Op is null)
        {
            // Whatever could not be read still gets an answer, so no callback waits for one forever.
            options.Log?.Invoke($"database: session {session.Id} sent {(binary ? "a binary frame" : "a message that cannot be read")}; refused");
            lock (gate)
            {
                if (disposed || session.Closed)
                {
                    return;
                }
            }
            session.Post(Unreadable(binary ? text[1..] : text, binary));
            session.Flush();
            return;
        }
        DatabaseWireMessage? reply = null;
        List<DatabaseSession>? toFlush = null;
        Deferred? deferred = null;
        (DatabaseWireMessage Answer, string[] Path)? pinned = null;
        try
        {
            lock (gate)
            {
                if (message.Op is DatabaseWireMessage.Set or DatabaseWireMessage.Update && DatabasePath.TrySplit(message.Path, out var writeAt, out _))
                {
                    WaitForReadsOf(writeAt, session);
                }
                if (disposed || session.Closed)
                {
                    return;
                }

                try
                {
                    // A small reply is written out here: it holds the stored nodes themselves, and
                    // after the lock another session's write could change them under it.
                    readToPin = null;
                    var answer = Dispatch(session, message);
                    if (answer is not null && readToPin is { } path)
                    {
                        pinned = (answer, path);
                        pinnedReads.Add(path);
                    }
                    else if (answer is not null)
                    {
                        Post(session, answer.ToJson());
                    }
                }
                finally
                {
                    readToPin = null;
                    toFlush = TakePosted();
                    deferred = TakeDeferred();
                }
            }
            if (pinned is { } big)
            {
                string? written = null;
                try
                {
                    PinnedReplyWriting?.Invoke();
                    written = WritePinnedReply(big.Answer, big.Path);
                }
                finally
                {
                    lock (gate)
                    {
                        // Put in the outbox before any write the pin held back, so it stands in the order of the writes.
                        if (written is not null)
                        {
                            session.Post(written);
                        }
                        pinnedReads.Remove(big.Path);
                        Monitor.PulseAll(gate);
                    }
                }
            }
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            options.Log?.Invoke($"database: {message.Op} failed in storage: {e.Message}");
            reply = DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.Internal, "the database could not store the request");
        }
        catch (Exception e)
        {
            // A fault of ours must still answer the request, and must not end the session's loop.
            options.Log?.Invoke($"database: {message.Op} failed: {e.GetType().Name}: {e.Message}");
            reply = DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.Internal, "the database failed on the request");
            if (message.Op == DatabaseWireMessage.Listen)
            {
                reply = CancelMessage(message.Listener, reply);
            }
        }
        WriteOutDeferred(deferred);
        if (reply is not null)
        {
            session.Post(reply);
        }
        // The caller's own answer first: a listener whose connection is slow to take its events holds up only this sender.
        session.Flush();
        if (toFlush is not null)
        {
            foreach (var each in toFlush)
            {
                each.Flush();
            }
        }
    }

    /// <summary>Event texts a request left to write out after the lock, and the pins that hold their nodes.</summary>
    private sealed record Deferred(DatabaseSession.ValueText[] Texts, DatabaseSession.FirstAnswer[] Answers, string[][] Pins);

    /// <summary>The event texts of the request to write out after the lock (called under it, at the end of each request).</summary>
    private Deferred? TakeDeferred()
    {
        deferUnder = null;
        deferredAnswer = null;
        if (deferredPins.Count == 0)
        {
            return null;
        }

        var taken = new Deferred(deferredTexts.Select(d => d.Text).ToArray(), deferredAnswers.ToArray(), deferredPins.ToArray());
        deferredTexts.Clear();
        deferredAnswers.Clear();
        deferredPins.Clear();
        return taken;
    }

    /// <summary>
    /// Writes out, after the lock, the event texts a request left pinned, then lets their pins go.
    /// A flush on another thread that meets one first writes it out itself, under the same pin.
    /// </summary>
    private void WriteOutDeferred(Deferred? deferred)
    {
        if (deferred is null)
        {
            return;
        }

        var refused = new List<HostListener>();
        try
        {
            PinnedReplyWriting?.Invoke();
            foreach (var text in deferred.Texts)
            {
                _ = text.Text;
            }

            foreach (var answer in deferred.Answers)
            {
                if (answer.Refused)
                {
                    refused.Add(answer.Listener);
                }
            }
        }
        finally
        {
            lock (gate)
            {
                // Ended before any write its pin held back can tell it of a change.
                foreach (var listener in refused)
                {
                    if (listener.Session.Listeners.TryGetValue(listener.Id, out var current) && current == listener)
                    {
                        Unlisten(listener.Session, listener.Id);
                    }
                }
                foreach (var pin in deferred.Pins)
                {
                    pinnedReads.Remove(pin);
                }

                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>
    /// Under the lock, before a request changes the tree again: the texts it left pinned at,
    /// inside or above the change are written out now, while their nodes still hold what they told of.
    /// </summary>
    private void WriteOutDeferredOf(string[] path)
    {
        foreach (var (pin, text) in deferredTexts)
        {
            if (IsPrefix(pin, path) || IsPrefix(path, pin))
            {
                _ = text.Text;
            }
        }
    }

    private void Post(DatabaseSession session, string text)
    {
        session.Post(text);
        posted.Add(session);
    }

    /// <summary>The sessions to flush once the lock is let go (called under it, at the end of each request).</summary>
    private List<DatabaseSession>? TakePosted()
    {
        valueTexts.Clear();
        eventTexts.Clear();
        if (posted.Count == 0)
        {
            return null;
        }

        var taken = posted.ToList();
        posted.Clear();
        return taken;
    }

    /// <summary>
    /// The refusal of a message that is not a request: a reply to its id, or a cancel of its
    /// listener when it was a listen, as far as its top level can be read (a nesting too deep
    /// for the parser does not stop this reader).
    /// </summary>
    private static DatabaseWireMessage Unreadable(string text, bool binary)
    {
        long id = 0, listener = 0;
        string? op = null;
        try
        {
            var reader = new System.Text.Json.Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text),
                new System.Text.Json.JsonReaderOptions { MaxDepth = int.MaxValue, AllowTrailingCommas = true });
            if (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.StartObject)
            {
                while (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.PropertyName)
                {
                    string name = reader.GetString()!;
                    if (!reader.Read())
                    {
                        break;
                    }

                    if (name == "id" && reader.TokenType == System.Text.Json.JsonTokenType.Number)
                    {
                        reader.TryGetInt64(out id);
                    }
                    else if (name == "listener" && reader.TokenType == System.Text.Json.JsonTokenType.Number)
                    {
                        reader.TryGetInt64(out listener);
                    }
                    else if (name == "op" && reader.TokenType == System.Text.Json.JsonTokenType.String)
                    {
                        op = reader.GetString();
                    }
                    else
                    {
                        reader.Skip();
                    }
                }
            }
        }
        catch (System.Text.Json.JsonException)
        {
            // The fields read before the fault are answered to.
        }
        var failure = DatabaseWireMessage.Failure(id, DatabaseErrorCode.InvalidValue,
            binary ? "binary frames are not requests; send text" : "the request cannot be read (malformed, or nested too deep)");
        return op == DatabaseWireMessage.Listen ? CancelMessage(listener, failure) : failure;
    }

    private DatabaseWireMessage? Dispatch(DatabaseSession session, DatabaseWireMessage message)
    {
        switch (message.Op)
        {
            case DatabaseWireMessage.SignIn: return SignIn(session, message);
            case DatabaseWireMessage.SignInAnonymously: return SignInAnonymously(session, message);
            case DatabaseWireMessage.SignOut: return SignOut(session, message);
            case DatabaseWireMessage.Unlisten: Unlisten(session, message.Listener); return null;
        }
        if (session.Identity is null)
        {
            var failure = DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.NotSignedIn, "sign in before using the database");
            if (message.Op == DatabaseWireMessage.Listen)
            {
                return CancelMessage(message.Listener, failure);
            }

            return failure;
        }
        return message.Op switch
        {
            DatabaseWireMessage.UpdateProfile => UpdateProfile(session, message),
            DatabaseWireMessage.Get => Get(session, message),
            DatabaseWireMessage.Set => Write(session, message, single: true),
            DatabaseWireMessage.Update => Write(session, message, single: false),
            DatabaseWireMessage.Listen => Listen(session, message),
            DatabaseWireMessage.PutFile => PutFile(session, message),
            DatabaseWireMessage.SetFileMetadata => SetFileMetadata(session, message),
            DatabaseWireMessage.GetFile => GetFile(session, message, withBytes: true),
            DatabaseWireMessage.GetFileMetadata => GetFile(session, message, withBytes: false),
            _ => DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.Internal, $"unknown request \"{message.Op}\""),
        };
    }

    private static DatabaseWireMessage Ok(long id) => new() { Op = DatabaseWireMessage.Reply, Id = id, Ok = true };

    private static DatabaseWireMessage CancelMessage(long listener, DatabaseWireMessage failure)
    {
        failure.Op = DatabaseWireMessage.Cancel;
        failure.Listener = listener;
        return failure;
    }

    // ---- sign-in

    private DatabaseWireMessage SignIn(DatabaseSession session, DatabaseWireMessage message)
    {
        var identity = string.IsNullOrEmpty(message.Token) ? null : verifier.Verify(message.Token);
        if (identity is null || !DatabasePath.IsValidSegment(identity.UserId))
        {
            options.Log?.Invoke($"database: session {session.Id} offered a sign-in token that was refused");
            return DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.InvalidToken, "the sign-in token was refused");
        }
        return SignInAs(session, identity, message.Id);
    }

    private DatabaseWireMessage SignInAnonymously(DatabaseSession session, DatabaseWireMessage message)
    {
        if (!options.AllowAnonymousSignIn)
        {
            return DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.PermissionDenied, "anonymous sign-in is switched off");
        }

        var id = "anon-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
        return SignInAs(session, new DatabaseIdentity(id, IsAnonymous: true), message.Id);
    }

    private DatabaseWireMessage SignInAs(DatabaseSession session, DatabaseIdentity identity, long requestId)
    {
        if (session.Identity is not null && session.Identity.UserId != identity.UserId)
        {
            DropListeners(session);
        }

        session.Identity = identity;
        var reply = Ok(requestId);
        reply.UserId = identity.UserId;
        reply.Anonymous = identity.IsAnonymous;
        reply.DisplayName = session.DisplayName;
        return reply;
    }

    private DatabaseWireMessage SignOut(DatabaseSession session, DatabaseWireMessage message)
    {
        DropListeners(session);
        session.Identity = null;
        session.UnsignedSince = options.Clock();
        session.DisplayName = null;
        return Ok(message.Id);
    }

    // A listener was admitted for one identity; it does not outlive it.
    private void DropListeners(DatabaseSession session)
    {
        foreach (var listener in session.Listeners.Values.ToList())
        {
            Post(session, CancelMessage(listener.Id,
                DatabaseWireMessage.Failure(0, DatabaseErrorCode.NotSignedIn, "the listener ended with the sign-in")).ToJson());
            Unlisten(session, listener.Id);
        }
    }

    private DatabaseWireMessage UpdateProfile(DatabaseSession session, DatabaseWireMessage message)
    {
        var name = message.DisplayName ?? "";
        if (name.Length > DatabasePath.MaxSegmentLength || name.Any(char.IsControl))
        {
            return DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.InvalidValue, "the display name is too long or holds a control character");
        }

        session.DisplayName = name;
        return Ok(message.Id);
    }

    // ---- reads

    private bool TryPath(DatabaseWireMessage message, out string[] path, out DatabaseWireMessage? failure)
    {
        failure = null;
        if (DatabasePath.TrySplit(message.Path, out path, out var problem))
        {
            return true;
        }

        failure = DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.InvalidPath, problem!);
        return false;
    }

    /// <summary>
    /// Reading needs the governing rule's leave and the leave of every rule above the node:
    /// a private node (a conversation, a player's messages) stays closed to a stranger however
    /// deep the read or listen starts.
    /// </summary>
    private bool MayRead(DatabaseSession session, string[] path, IReadOnlyList<DatabaseRule> rules) =>
        session.Identity is { IsAdministrator: true } || MayRead(session.Identity, path, rules);

    private bool MayRead(DatabaseIdentity? identity, string[] path, IReadOnlyList<DatabaseRule> rules)
    {
        if (identity is { IsAdministrator: true })
        {
            return true;
        }

        if (options.Rules.Govern(path, rules, new Dictionary<string, string>()) is null)
        {
            return false;
        }

        var captures = new Dictionary<string, string>();
        foreach (var rule in rules)
        {
            if (!rule.TryMatch(path, captures))
            {
                continue;
            }

            var at = rule.Segments.Length == path.Length ? path : path[..rule.Segments.Length];
            var node = tree.Get(at);
            if (!Allows(rule.Read, new RuleContext(identity, at, new Dictionary<string, string>(captures), node, () => node, p => tree.Get(p))))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The value at <paramref name="path"/> as this identity may see it: the private nodes
    /// below it that it may not read are left out (the tree itself is never changed).
    /// </summary>
    private JsonNode? Visible(DatabaseIdentity? identity, string[] path, JsonNode? node)
    {
        if (node is not JsonObject || identity is { IsAdministrator: true })
        {
            return node;
        }

        List<string[]>? hidden = null;
        foreach (var rule in RestrictingRules())
        {
            if (rule.Segments.Length <= path.Length)
            {
                continue;
            }

            if (!rule.TryMatch(path, scratchCaptures, prefixOnly: true))
            {
                continue;
            }

            CollectHidden(identity, rule, path, node, path.Length, [], ref hidden);
        }
        if (hidden is null)
        {
            return node;
        }

        var copy = node.DeepClone();
        foreach (var relative in hidden)
        {
            copy = JsonTree.SetIn(copy, relative, null);
        }

        return copy;
    }

    private void CollectHidden(DatabaseIdentity? identity, DatabaseRule rule, string[] path, JsonNode? node, int depth,
        List<string> relative, ref List<string[]>? hidden)
    {
        if (node is null)
        {
            return;
        }

        if (depth == rule.Segments.Length)
        {
            string[] full = [.. path, .. relative];
            var captures = new Dictionary<string, string>();
            rule.TryMatch(full, captures);
            if (!Allows(rule.Read, new RuleContext(identity, full, captures, node, () => node, p => tree.Get(p))))
            {
                (hidden ??= []).Add(relative.ToArray());
            }

            return;
        }
        if (node is not JsonObject obj)
        {
            return;
        }

        var segment = rule.Segments[depth];
        foreach (var pair in obj)
        {
            if (!segment.StartsWith('$') && !string.Equals(segment, pair.Key, StringComparison.Ordinal))
            {
                continue;
            }

            relative.Add(pair.Key);
            CollectHidden(identity, rule, path, pair.Value, depth + 1, relative, ref hidden);
            relative.RemoveAt(relative.Count - 1);
        }
    }

    /// <summary>True when a write at <paramref name="writePath"/> lies inside a private node, below <paramref name="from"/>, that this identity may not read.</summary>
    private bool HiddenBelow(DatabaseIdentity? identity, string[] from, string[] writePath)
    {
        if (identity is { IsAdministrator: true })
        {
            return false;
        }

        var captures = scratchCaptures;
        foreach (var rule in RestrictingRules())
        {
            if (rule.Segments.Length <= from.Length || !rule.TryMatch(writePath, captures))
            {
                continue;
            }

            var at = writePath[..rule.Segments.Length];
            var node = tree.Get(at);
            if (!Allows(rule.Read, new RuleContext(identity, at, new Dictionary<string, string>(captures), node, () => node, p => tree.Get(p))))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The rows for private nodes: only they can hide part of what a listener or reader is given.</summary>
    private DatabaseRule[] RestrictingRules()
    {
        var rules = options.Rules.TreeRules;
        if (!ReferenceEquals(rules, restrictingFrom))
        {
            restricting = rules.Where(r => r.RestrictsRead).ToArray();
            restrictingFrom = rules;
        }
        return restricting;
    }

    /// <summary>A rule that throws on odd input refuses; it never lets the request through.</summary>
    private bool Allows(Func<RuleContext, bool> rule, RuleContext context)
    {
        try
        {
            return rule(context);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            options.Log?.Invoke($"database: the rule for \"{DatabasePath.Join(context.Path)}\" failed ({e.GetType().Name}); refused");
            return false;
        }
    }

    private static DatabaseWireMessage Denied(long id, string verb, string[] path) =>
        DatabaseWireMessage.Failure(id, DatabaseErrorCode.PermissionDenied, $"permission denied: {verb} \"{DatabasePath.Join(path)}\"");

    private DatabaseWireMessage Get(DatabaseSession session, DatabaseWireMessage message)
    {
        if (!TryPath(message, out var path, out var failure))
        {
            return failure!;
        }

        if (!MayRead(session, path, options.Rules.TreeRules))
        {
            return Denied(message.Id, "read", path);
        }

        var stored = tree.Get(path);
        bool filtered = message.OrderBy is not null && message.EqualTo is not null;
        var reply = Ok(message.Id);
        if (!filtered && More(stored, RepliesWrittenInsideLock) && !MayHideBelow(session.Identity, path))
        {
            // All of it is the reader's to see: the stored node itself, counted against the bound and written out after the lock.
            reply.Value = stored;
            readToPin = path;
            return reply;
        }

        // A query walks the children, not their insides; it is bounded by what it returns.
        if (!filtered && TooLarge(stored))
        {
            return TooLargeRead(message.Id, path);
        }

        var node = Visible(session.Identity, path, stored);
        reply.Value = filtered ? Filter(node, message) : node;
        if (filtered && TooLarge(reply.Value))
        {
            return TooLargeRead(message.Id, path);
        }

        return reply;
    }

    /// <summary>The text of a read's reply that holds a pinned stored node (after the lock): the refusal when it holds more than the bound.</summary>
    private string WritePinnedReply(DatabaseWireMessage reply, string[] path) =>
        TooLarge(reply.Value) ? TooLargeRead(reply.Id, path).ToJson() : reply.ToJson();

    /// <summary>Whether a rule that closes nodes to some readers lies below the path (then <see cref="Visible"/> may leave some out).</summary>
    private bool MayHideBelow(DatabaseIdentity? identity, string[] path)
    {
        if (identity is { IsAdministrator: true })
        {
            return false;
        }

        foreach (var rule in RestrictingRules())
        {
            if (rule.Segments.Length > path.Length && rule.TryMatch(path, scratchCaptures, prefixOnly: true))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Waits, letting the lock go meanwhile, until no reply or event being written after the lock
    /// holds a node at, inside or above <paramref name="path"/>. Called before a write reads anything, so
    /// the write stays one step under the lock.
    /// </summary>
    private void WaitForReadsOf(string[] path, DatabaseSession? session)
    {
        while (!disposed && session is not { Closed: true } && pinnedReads.Exists(pin => IsPrefix(pin, path) || IsPrefix(path, pin)))
        {
            Monitor.Wait(gate);
        }
    }

    /// <summary>Whether the value holds more than the read bound; stops counting at the bound.</summary>
    private bool TooLarge(JsonNode? node) => More(node, options.MaxReadNodes);

    /// <summary>Whether the value holds more than <paramref name="limit"/> values; stops counting past it.</summary>
    private static bool More(JsonNode? node, int limit)
    {
        if (node is not JsonObject)
        {
            return false;
        }

        int left = limit;
        var pending = new Stack<JsonObject>();
        pending.Push((JsonObject)node);
        while (pending.Count > 0)
        {
            foreach (var pair in pending.Pop())
            {
                if (--left < 0)
                {
                    return true;
                }

                if (pair.Value is JsonObject inner)
                {
                    pending.Push(inner);
                }
            }
        }
        return false;
    }

    // Not logged: a peer asking again and again would fill the log; the refusal is its answer.
    private DatabaseWireMessage TooLargeRead(long id, string[] path)
    {
        return DatabaseWireMessage.Failure(id, DatabaseErrorCode.TooLarge,
            $"\"{DatabasePath.Join(path)}\" holds more than {options.MaxReadNodes} values; read a smaller part of it");
    }

    /// <summary>The children whose key, or named child, equals the query's value.</summary>
    private static JsonNode? Filter(JsonNode? node, DatabaseWireMessage query)
    {
        if (node is not JsonObject obj)
        {
            return null;
        }

        var wanted = DatabaseValue.Normalize(query.EqualTo, 0, out _);
        string[] childPath = query.OrderBy == DatabaseWireMessage.OrderByChildName && DatabasePath.TrySplit(query.OrderChild, out var p, out _) ? p : [];
        var result = new JsonObject();
        foreach (var pair in obj)
        {
            bool match = query.OrderBy == DatabaseWireMessage.OrderByKeyName
                ? wanted is JsonValue key && key.TryGetValue(out string? keyText) && keyText == pair.Key
                : childPath.Length > 0 && JsonNode.DeepEquals(JsonTree.Descend(pair.Value, childPath, 0), wanted);
            if (match)
            {
                result[pair.Key] = pair.Value!.DeepClone();
            }
        }
        return result.Count == 0 ? null : result;
    }

    // ---- writes

    private DatabaseWireMessage Write(DatabaseSession session, DatabaseWireMessage message, bool single)
    {
        if (!TryPath(message, out var path, out var failure))
        {
            return failure!;
        }

        long now = options.Clock();
        var writes = new List<(string[] Path, JsonNode? Value)>();
        if (single)
        {
            var value = DatabaseValue.Normalize(message.Value, now, out var problem);
            if (problem is not null)
            {
                return DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.InvalidValue, problem);
            }

            writes.Add((path, value));
        }
        else
        {
            foreach (var pair in message.Updates ?? [])
            {
                if (!DatabasePath.TrySplit(pair.Key, out var child, out var problem) || child.Length == 0 || path.Length + child.Length > DatabasePath.MaxDepth)
                {
                    return DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.InvalidPath, problem ?? "an update names no child or goes too deep");
                }

                var value = DatabaseValue.Normalize(pair.Value, now, out problem);
                if (problem is not null)
                {
                    return DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.InvalidValue, problem);
                }

                writes.Add(([.. path, .. child], value));
            }
            // Two updates where one lies inside the other would depend on their order; refuse instead.
            for (int i = 0; i < writes.Count; i++)
            {
                for (int j = 0; j < writes.Count; j++)
                {
                    if (i != j && IsPrefix(writes[i].Path, writes[j].Path))
                    {
                        return DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.InvalidPath, "two updates overlap");
                    }
                }
            }
        }

        // A transaction's step that was made on an older value is not judged: it answers what the
        // node holds now (so the node must be readable too), and the step is made again on that.
        if (single && message.Conditional)
        {
            if (!MayRead(session, path, options.Rules.TreeRules))
            {
                return Denied(message.Id, "read", path);
            }

            var current = Visible(session.Identity, path, tree.Get(path));
            if (!JsonNode.DeepEquals(current, message.Expected) && !JsonNode.DeepEquals(current, DatabaseValue.Normalize(message.Expected, now, out _)))
            {
                var stale = Ok(message.Id);
                stale.Value = current?.DeepClone();
                return stale;
            }
        }
        if (session.Identity is not { IsAdministrator: true })
        {
            var refused = FirstRefusedNode(session.Identity, writes);
            if (refused is not null)
            {
                return Denied(message.Id, "write", refused);
            }
        }

        store.Apply(writes);
        // Value watchers hear once per request, after all of it: never a half-applied update.
        var changedValues = new List<HostListener>();
        foreach (var (writePath, value) in writes)
        {
            WriteOutDeferredOf(writePath);
            var before = tree.Get(writePath);
            var childrenBefore = CaptureAncestorChildren(writePath);
            tree.Set(writePath, value);
            // The text of a node written out before this write may no longer be what it holds.
            valueTexts.Clear();
            eventTexts.Clear();
            if (!JsonNode.DeepEquals(before, value))
            {
                Notify(writePath, before, value, childrenBefore, changedValues);
            }
        }
        foreach (var listener in changedValues.Distinct())
        {
            SendEvent(listener, null, tree.Get(listener.Path));
        }

        var done = Ok(message.Id);
        done.Committed = true;
        return done;
    }

    private static bool IsPrefix(string[] prefix, string[] path)
    {
        if (prefix.Length > path.Length)
        {
            return false;
        }

        for (int i = 0; i < prefix.Length; i++)
        {
            if (!string.Equals(prefix[i], path[i], StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The first node the writes change that its governing rule does not let this identity change.</summary>
    private string[]? FirstRefusedNode(DatabaseIdentity? identity, List<(string[] Path, JsonNode? Value)> writes)
    {
        var judged = new HashSet<string>(StringComparer.Ordinal);
        var changed = new List<string[]>();
        foreach (var (writePath, value) in writes)
        {
            changed.Clear();
            JsonTree.ChangedPaths([], tree.Get(writePath), value, changed);
            foreach (var relative in changed)
            {
                string[] nodePath = [.. writePath, .. relative];
                var captures = new Dictionary<string, string>();
                var rule = options.Rules.Govern(nodePath, options.Rules.TreeRules, captures);
                if (rule is null)
                {
                    return nodePath;
                }

                var governed = nodePath[..rule.Segments.Length];
                if (!judged.Add(DatabasePath.Join(governed)))
                {
                    continue;
                }

                var context = new RuleContext(identity, governed, captures, tree.Get(governed),
                    () => ValueAfter(governed, writes), p => tree.Get(p));
                if (!Allows(rule.Write, context))
                {
                    return governed;
                }
            }
        }
        return null;
    }

    /// <summary>What the node at <paramref name="path"/> would hold once every write is applied.</summary>
    private JsonNode? ValueAfter(string[] path, List<(string[] Path, JsonNode? Value)> writes)
    {
        JsonNode? node = tree.Get(path)?.DeepClone();
        foreach (var (writePath, value) in writes)
        {
            if (IsPrefix(writePath, path))
            {
                node = JsonTree.Descend(value, path, writePath.Length)?.DeepClone();
            }
            else if (IsPrefix(path, writePath))
            {
                node = JsonTree.SetIn(node, writePath[path.Length..], value?.DeepClone());
            }
        }
        return node;
    }

    // ---- listeners

    private DatabaseWireMessage? Listen(DatabaseSession session, DatabaseWireMessage message)
    {
        if (!TryPath(message, out var path, out var failure))
        {
            return CancelMessage(message.Listener, failure!);
        }

        if (!Enum.TryParse<DatabaseListenerKind>(message.Kind, out var kind))
        {
            return CancelMessage(message.Listener, DatabaseWireMessage.Failure(0, DatabaseErrorCode.Internal, $"unknown listener kind \"{message.Kind}\""));
        }

        if (!MayRead(session, path, options.Rules.TreeRules))
        {
            return CancelMessage(message.Listener, Denied(0, "listen to", path));
        }

        if (session.Listeners.ContainsKey(message.Listener))
        {
            return CancelMessage(message.Listener, DatabaseWireMessage.Failure(0, DatabaseErrorCode.Internal, "listener id in use"));
        }

        var node = tree.Get(path);
        // The first answer of a big node is counted against the bound and written out after the
        // lock, under one pin for all of it; a refusal then ends the listener.
        bool big = More(node, RepliesWrittenInsideLock);
        if (!big && TooLarge(node))
        {
            return CancelMessage(message.Listener, TooLargeRead(0, path));
        }

        var listener = new HostListener(session, message.Listener, path, kind);
        session.Listeners[listener.Id] = listener;
        listeners.Add(listener);
        groupSnapshot = null;
        if (big)
        {
            deferUnder = path;
            Pin(path);
            deferredAnswer = new DatabaseSession.FirstAnswer(listener, () => TooLarge(node),
                CancelMessage(message.Listener, TooLargeRead(0, path)).ToJson(), []);
            deferredAnswers.Add(deferredAnswer);
        }
        try
        {
            if (kind == DatabaseListenerKind.Value)
            {
                SendEvent(listener, null, node);
            }
            else if (kind == DatabaseListenerKind.ChildAdded && node is JsonObject obj)
            {
                foreach (var key in obj.Select(p => p.Key).OrderBy(k => k, DatabaseKeyOrder.Instance))
                {
                    SendEvent(listener, key, obj[key]);
                }
            }
            // Put in the outbox whole: a flush on another thread may write it out at once.
            if (deferredAnswer is not null)
            {
                session.PostAnswer(deferredAnswer);
                posted.Add(session);
            }
        }
        finally
        {
            deferUnder = null;
            deferredAnswer = null;
        }
        return null;
    }

    private void Unlisten(DatabaseSession session, long id)
    {
        if (session.Listeners.Remove(id, out var listener))
        {
            listeners.Remove(listener);
            groupSnapshot = null;
        }
    }

    /// <summary>A value event (no key) or a child event; what the listener's identity may not read is left out, and a hidden child is not told of at all.</summary>
    private void SendEvent(HostListener listener, string? childKey, JsonNode? value)
    {
        var identity = listener.Session.Identity;
        string[] path = childKey is null ? listener.Path : [.. listener.Path, childKey];
        if (childKey is not null && HiddenBelow(identity, listener.Path, path))
        {
            return;
        }

        string? key = childKey ?? (listener.Path.Length == 0 ? null : listener.Path[^1]);
        var visible = Visible(identity, path, value);
        if (!eventTexts.TryGetValue((listener.Id, key, visible), out var outgoing))
        {
            DatabaseSession.ValueText? valueText = null;
            if (visible is not null && !valueTexts.TryGetValue(visible, out valueText))
            {
                valueTexts[visible] = valueText = TextOf(visible, path);
            }

            eventTexts[(listener.Id, key, visible)] = outgoing = new DatabaseSession.OutgoingEvent(listener.Id, key, valueText);
        }
        if (deferredAnswer is not null)
        {
            deferredAnswer.Events.Add(outgoing);
            return;
        }
        listener.Session.PostEvent(outgoing);
        posted.Add(listener.Session);
    }

    /// <summary>
    /// The text of an event's value at <paramref name="path"/>: written now when small; when big,
    /// left to be written after the lock, its node pinned until it is (a write at, inside or
    /// above it waits), so the event carries the node as it stood when posted.
    /// </summary>
    private DatabaseSession.ValueText TextOf(JsonNode value, string[] path)
    {
        if (deferUnder is null && !More(value, RepliesWrittenInsideLock))
        {
            return new DatabaseSession.ValueText(value.ToJsonString());
        }

        // A first answer's texts are written by the answer itself, once it is known not to be refused.
        var text = new DatabaseSession.ValueText(value);
        if (deferUnder is null)
        {
            Pin(path);
            deferredTexts.Add((path, text));
        }
        return text;
    }

    private void Pin(string[] path)
    {
        pinnedReads.Add(path);
        deferredPins.Add(path);
    }

    /// <summary>
    /// For child listeners on an ancestor of the write, the child on the write's path as it was:
    /// after the write it may be gone, and a removal event carries the old value.
    /// </summary>
    private Dictionary<int, JsonNode?> CaptureAncestorChildren(string[] writePath)
    {
        var captured = new Dictionary<int, JsonNode?>();
        foreach (var group in CurrentGroups())
        {
            var path = group.Path;
            if (path.Length >= writePath.Length - 1 || captured.ContainsKey(path.Length) || !IsPrefix(path, writePath))
            {
                continue;
            }

            if (group.Members.All(l => l.Kind == DatabaseListenerKind.Value))
            {
                continue;
            }

            captured[path.Length] = tree.Get(writePath[..(path.Length + 1)])?.DeepClone();
        }
        return captured;
    }

    private sealed record ListenerGroup(string[] Path, HostListener[] Members);

    /// <summary>The listeners by path, each path in the order its first listener came, each path's listeners in the order they came.</summary>
    private ListenerGroup[] CurrentGroups() => groupSnapshot ??= listeners
        .GroupBy(l => DatabasePath.Join(l.Path), StringComparer.Ordinal)
        .Select(g => new ListenerGroup(g.First().Path, g.ToArray()))
        .ToArray();

    private void Notify(string[] writePath, JsonNode? before, JsonNode? after, Dictionary<int, JsonNode?> childrenBefore,
        List<HostListener> changedValues)
    {
        foreach (var group in CurrentGroups())
        {
            var path = group.Path;
            if (IsPrefix(path, writePath))
            {
                foreach (var listener in group.Members)
                {
                    NotifyAbove(listener, writePath, before, after, childrenBefore, changedValues);
                }
            }
            else if (IsPrefix(writePath, path))
            {
                var oldNode = JsonTree.Descend(before, path, writePath.Length);
                var newNode = JsonTree.Descend(after, path, writePath.Length);
                if (JsonNode.DeepEquals(oldNode, newNode))
                {
                    continue;
                }

                foreach (var listener in group.Members)
                {
                    if (listener.Session.Closed)
                    {
                        continue;
                    }

                    if (listener.Kind == DatabaseListenerKind.Value)
                    {
                        changedValues.Add(listener);
                    }
                    else
                    {
                        DiffChildren(listener, oldNode, newNode);
                    }
                }
            }
        }
    }

    /// <summary>A write at or below the node a listener listens to.</summary>
    private void NotifyAbove(HostListener listener, string[] writePath, JsonNode? before, JsonNode? after, Dictionary<int, JsonNode?> childrenBefore,
        List<HostListener> changedValues)
    {
        if (listener.Session.Closed)
        {
            return;
        }

        var path = listener.Path;
        // A change inside a node this listener may not read is not told of.
        if (HiddenBelow(listener.Session.Identity, path, writePath))
        {
            return;
        }

        if (listener.Kind == DatabaseListenerKind.Value)
        {
            changedValues.Add(listener);
        }
        else if (path.Length == writePath.Length)
        {
            DiffChildren(listener, before, after);
        }
        else
        {
            var key = writePath[path.Length];
            var oldChild = path.Length == writePath.Length - 1 ? before : childrenBefore.GetValueOrDefault(path.Length);
            ChildEvent(listener, key, oldChild, tree.Get(writePath[..(path.Length + 1)]));
        }
    }

    private void DiffChildren(HostListener listener, JsonNode? before, JsonNode? after)
    {
        foreach (var key in JsonTree.ChildKeys(new SortedSet<string>(DatabaseKeyOrder.Instance), before, after))
        {
            ChildEvent(listener, key, (before as JsonObject)?[key], (after as JsonObject)?[key]);
        }
    }

    private void ChildEvent(HostListener listener, string key, JsonNode? before, JsonNode? after)
    {
        var kind = (before, after) switch
        {
            (null, not null) => DatabaseListenerKind.ChildAdded,
            (not null, null) => DatabaseListenerKind.ChildRemoved,
            (not null, not null) when !JsonNode.DeepEquals(before, after) => DatabaseListenerKind.ChildChanged,
            _ => (DatabaseListenerKind?)null,
        };
        if (kind == listener.Kind)
        {
            SendEvent(listener, key, kind == DatabaseListenerKind.ChildRemoved ? before : after);
        }
    }

    // ---- files

    private bool TryFilePath(DatabaseWireMessage message, out string[] path, out DatabaseWireMessage? failure)
    {
        failure = null;
        if (DatabasePath.TrySplitFilePath(message.Path, out path, out var problem))
        {
            return true;
        }

        failure = DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.InvalidPath, problem!);
        return false;
    }

    private bool MayWriteFile(DatabaseSession session, string[] path)
    {
        if (session.Identity is { IsAdministrator: true })
        {
            return true;
        }

        var captures = new Dictionary<string, string>();
        var rule = options.Rules.Govern(path, options.Rules.FileRules, captures);
        return rule is not null && rule.Segments.Length == path.Length
            && Allows(rule.Write, new RuleContext(session.Identity, path, captures, null, () => null, p => tree.Get(p)));
    }

    private static string? ProblemWithContentType(string? contentType) =>
        string.IsNullOrEmpty(contentType) || contentType.Length > 100 || contentType.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))
            ? "the content type is empty, too long or holds spaces or control characters" : null;

    private DatabaseWireMessage FileReply(long id, string path, string contentType, long size, long updated)
    {
        var reply = Ok(id);
        reply.Path = path;
        reply.ContentType = contentType;
        reply.Size = size;
        reply.Updated = updated;
        return reply;
    }

    private DatabaseWireMessage PutFile(DatabaseSession session, DatabaseWireMessage message)
    {
        if (!TryFilePath(message, out var path, out var failure))
        {
            return failure!;
        }

        if (ProblemWithContentType(message.ContentType) is { } typeProblem)
        {
            return DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.InvalidValue, typeProblem);
        }

        if (!MayWriteFile(session, path))
        {
            return Denied(message.Id, "upload", path);
        }

        var text = message.Bytes ?? "";
        // Refuse by the encoded length first, so an oversized upload is never decoded.
        if ((long)text.Length / 4 * 3 > options.MaxFileBytes + 2)
        {
            return TooLarge(message.Id, (long)text.Length / 4 * 3);
        }

        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.InvalidValue, "the file bytes are not base64");
        }
        if (bytes.Length > options.MaxFileBytes)
        {
            return TooLarge(message.Id, bytes.Length);
        }

        var joined = DatabasePath.Join(path);
        long now = options.Clock();
        store.PutFile(joined, message.ContentType!, bytes, now);
        return FileReply(message.Id, joined, message.ContentType!, bytes.Length, now);
    }

    private DatabaseWireMessage TooLarge(long id, long size) =>
        DatabaseWireMessage.Failure(id, DatabaseErrorCode.TooLarge, $"the file is {size} bytes; the limit is {options.MaxFileBytes}");

    private DatabaseWireMessage SetFileMetadata(DatabaseSession session, DatabaseWireMessage message)
    {
        if (!TryFilePath(message, out var path, out var failure))
        {
            return failure!;
        }

        if (ProblemWithContentType(message.ContentType) is { } typeProblem)
        {
            return DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.InvalidValue, typeProblem);
        }

        if (!MayWriteFile(session, path))
        {
            return Denied(message.Id, "change", path);
        }

        var joined = DatabasePath.Join(path);
        long now = options.Clock();
        if (!store.SetContentType(joined, message.ContentType!, now))
        {
            return DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.NotFound, $"no file at \"{joined}\"");
        }

        var file = store.GetFile(joined, withBytes: false)!.Value;
        return FileReply(message.Id, joined, file.ContentType, file.Size, file.Updated);
    }

    private DatabaseWireMessage GetFile(DatabaseSession session, DatabaseWireMessage message, bool withBytes)
    {
        if (!TryFilePath(message, out var path, out var failure))
        {
            return failure!;
        }

        if (!MayRead(session, path, options.Rules.FileRules))
        {
            return Denied(message.Id, "read", path);
        }

        var joined = DatabasePath.Join(path);
        var metadata = store.GetFile(joined, withBytes: false);
        if (metadata is null)
        {
            return DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.NotFound, $"no file at \"{joined}\"");
        }

        var (contentType, size, updated, _) = metadata.Value;
        if (withBytes && size > message.MaxBytes)
        {
            return DatabaseWireMessage.Failure(message.Id, DatabaseErrorCode.TooLarge, $"the file is {size} bytes; at most {message.MaxBytes} were asked for");
        }

        var reply = FileReply(message.Id, joined, contentType, size, updated);
        if (withBytes)
        {
            reply.Bytes = Convert.ToBase64String(store.GetFile(joined, withBytes: true)!.Value.Bytes!);
        }

        return reply;
    }
}
