using System.Buffers;
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Fivefold.Services.Client.Database;

namespace Fivefold.Services.Host.Database;

/// <summary>
/// One connected client: its sign-in and its listeners, guarded by the host's lock, and its
/// outbox. What the host has to say to the client is put in the outbox under the lock, so it
/// stands in the order of the writes, and is written out and sent after the lock by one
/// thread at a time, so a big fan-out or reply does not hold up every other request.
/// </summary>
internal sealed class DatabaseSession
{
    public DatabaseSession(long id, IDatabaseConnection connection)
    {
        Id = id;
        Connection = connection;
    }

    public long Id { get; }
    public IDatabaseConnection Connection { get; }
    public DatabaseIdentity? Identity { get; set; }
    public string? DisplayName { get; set; }
    public Dictionary<long, HostListener> Listeners { get; } = new();
    public bool Closed { get; set; }

    /// <summary>When the session last had no sign-in (host clock, milliseconds): its sign-in deadline runs from here.</summary>
    public long UnsignedSince { get; set; }

    /// <summary>The peer's network address; null for a connection inside the process.</summary>
    public string? Source { get; init; }

    /// <summary>Closed to make room for newer connections without a sign-in; its close is under way.</summary>
    public bool Evicted { get; set; }

    private double requestTokens = double.NaN;
    private long lastRequest;

    /// <summary>A token bucket per connection: <paramref name="perSecond"/> requests a second on average, bursts up to <paramref name="burst"/>.</summary>
    public bool TryTakeRequest(long now, double perSecond, double burst)
    {
        if (double.IsNaN(requestTokens))
        {
            requestTokens = burst;
            lastRequest = now;
        }
        requestTokens = Math.Min(burst, requestTokens + Math.Max(0, now - lastRequest) * perSecond / 1000.0);
        lastRequest = now;
        if (requestTokens < 1)
        {
            return false;
        }

        requestTokens -= 1;
        return true;
    }

    private readonly ConcurrentQueue<object> outbox = new();
    private int draining;

    /// <summary>A message to send once the lock is let go; it must not hold nodes of the tree.</summary>
    public void Post(string text) => outbox.Enqueue(text);

    /// <summary>An event whose value is already written out (shared by every listener that hears the same value).</summary>
    public void PostEvent(OutgoingEvent message) => outbox.Enqueue(message);

    public void Post(DatabaseWireMessage message) => Post(message.ToJson());

    /// <summary>A listener's first answer that is decided and written out after the lock.</summary>
    public void PostAnswer(FirstAnswer answer) => outbox.Enqueue(answer);

    /// <summary>Sends what the outbox holds; a flush already running on another thread sends it instead, in order.</summary>
    public void Flush()
    {
        while (!outbox.IsEmpty && Interlocked.CompareExchange(ref draining, 1, 0) == 0)
        {
            try
            {
                while (outbox.TryDequeue(out var item))
                {
                    if (item is FirstAnswer answer)
                    {
                        foreach (var text in answer.Texts)
                        {
                            Connection.Send(text);
                        }
                    }
                    else
                    {
                        Connection.Send(item as string ?? ((OutgoingEvent)item).Text);
                    }
                }
            }
            finally
            {
                Volatile.Write(ref draining, 0);
            }
        }
    }

    /// <summary>
    /// The text of one value an event carries, shared by every event that carries it. A value too
    /// big to write out under the host's lock is written out after it, once, by whichever thread
    /// needs it first; its node stays pinned in the tree until then.
    /// </summary>
    internal sealed class ValueText
    {
        private readonly Lazy<string> text;

        public ValueText(string written) => text = new Lazy<string>(written);

        public ValueText(System.Text.Json.Nodes.JsonNode pinned) =>
            text = new Lazy<string>(() => pinned.ToJsonString(), LazyThreadSafetyMode.ExecutionAndPublication);

        public string Text => text.Value;
    }

    /// <summary>
    /// A listener's first answer of a big node, counted against the read bound and written out
    /// after the host's lock (its node pinned meanwhile): its events, or the listener's refusal
    /// when the node holds more than the bound. Decided once, by whichever thread needs it first.
    /// </summary>
    internal sealed class FirstAnswer
    {
        private readonly Lazy<(bool Refused, string[] Texts)> decided;

        public FirstAnswer(HostListener listener, Func<bool> tooLarge, string refusal, List<OutgoingEvent> events)
        {
            Listener = listener;
            Events = events;
            decided = new(() => tooLarge() ? (true, [refusal]) : (false, events.Select(e => e.Text).ToArray()),
                LazyThreadSafetyMode.ExecutionAndPublication);
        }

        public HostListener Listener { get; }

        /// <summary>Filled under the lock as the listener's events are posted, before anything reads the answer.</summary>
        public List<OutgoingEvent> Events { get; }

        public bool Refused => decided.Value.Refused;

        public string[] Texts => decided.Value.Texts;
    }

    /// <summary>An event, written out by the first flush that sends it; every session it was posted to sends the same text.</summary>
    internal sealed class OutgoingEvent(long listener, string? key, ValueText? value)
    {
        private string? text;

        public string Text => text ??= ToJson();

        // The same text the wire message writes for an event: fields left at their default are left out.
        private string ToJson()
        {
            var buffer = new ArrayBufferWriter<byte>(256);
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                writer.WriteString("op", DatabaseWireMessage.Event);
                if (listener != 0)
                {
                    writer.WriteNumber("listener", listener);
                }

                if (key is not null)
                {
                    writer.WriteString("key", key);
                }

                if (value is not null)
                {
                    writer.WritePropertyName("value");
                    writer.WriteRawValue(value.Text, skipInputValidation: true);
                }
                writer.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
    }
}
