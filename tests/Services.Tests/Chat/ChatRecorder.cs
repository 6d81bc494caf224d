/*
 * Turns the chat callbacks a client makes into lines of text, so that a test can compare what one
 * user heard, and in what order, as plain strings. Lines join the list in call order, and a change
 * of chat state leaves no line.
 */
using Fivefold.Services.Client.Chat;

namespace Fivefold.Services.Tests.Chat;

public sealed class ChatRecorder : IChatClientListener
{
    public List<string> Lines { get; } = new();

    public void DebugReturn(ChatDebugLevel level, string message) => Lines.Add($"debug {(int)level} {message}");

    public void OnDisconnected() => Lines.Add("disconnected");

    public void OnConnected() => Lines.Add("connected");

    public void OnChatStateChange(ChatState state)
    {
    }

    /// <summary>
    /// Senders and messages are matched by index, so ["alice", "bob"] with ["m1", "m2"] on Lobby
    /// gives "messages Lobby: alice=m1, bob=m2".
    /// </summary>
    public void OnGetMessages(string channelName, string[] senders, object?[] messages) =>
        Lines.Add($"messages {channelName}: {string.Join(", ", senders.Select((s, i) => $"{s}={messages[i]}"))}");

    public void OnPrivateMessage(string sender, object? message, string channelName) => Lines.Add($"private {channelName} {sender}={message}");

    public void OnSubscribed(string[] channels, bool[] results) =>
        Lines.Add($"subscribed {string.Join(",", channels.Select((c, i) => $"{c}:{results[i]}"))}");

    public void OnUnsubscribed(string[] channels) => Lines.Add($"unsubscribed {string.Join(",", channels)}");

    /// <summary>
    /// The dash marks an update that carried no message.
    /// </summary>
    public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) => Lines.Add($"status {user} {status} {(gotMessage ? message : "-")}");

    public void OnUserSubscribed(string channel, string user) => Lines.Add($"joined {channel} {user}");

    public void OnUserUnsubscribed(string channel, string user) => Lines.Add($"quit {channel} {user}");
}
