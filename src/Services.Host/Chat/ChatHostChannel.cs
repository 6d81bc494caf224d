using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Host.Chat;

/// <summary>One channel on the chat host: its subscribers and its history, bounded in count and bytes.</summary>
internal sealed class ChatHostChannel
{
    private readonly Queue<(string Sender, object? Message, int Bytes)> history = new();
    private long historyBytes;

    public HashSet<ChatHostPeer> Subscribers { get; } = new();

    public int Count => history.Count;

    public long HistoryBytes => historyBytes;

    public void Add(string sender, object? message, int maxCount, int maxBytes)
    {
        int bytes = sender.Length + RelaySerializer.Serialize(message).Length;
        history.Enqueue((sender, message, bytes));
        historyBytes += bytes;
        while (history.Count > 0 && (history.Count > maxCount || historyBytes > maxBytes))
        {
            historyBytes -= history.Dequeue().Bytes;
        }
    }

    /// <summary>The newest <paramref name="count"/> messages (all for a negative count), oldest first.</summary>
    public (object?[] Senders, object?[] Messages) Last(int count)
    {
        int take = count < 0 ? history.Count : Math.Min(count, history.Count);
        var newest = history.Skip(history.Count - take).ToArray();
        return (newest.Select(h => (object?)h.Sender).ToArray(), newest.Select(h => h.Message).ToArray());
    }
}
