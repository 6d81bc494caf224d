/*
 * Contract through which a chat client reports back: connection and state changes, channel and
 * private messages, subscription results and users' status each have a callback, and none has a
 * default body, so an implementer must supply them all.
 */
namespace Fivefold.Services.Client.Chat;

/// <summary>What a chat client reports; every call runs through the client's dispatcher.</summary>
public interface IChatClientListener
{
    void DebugReturn(ChatDebugLevel level, string message);

    void OnDisconnected();

    void OnConnected();

    void OnChatStateChange(ChatState state);

    void OnGetMessages(string channelName, string[] senders, object?[] messages);

    void OnPrivateMessage(string sender, object? message, string channelName);

    void OnSubscribed(string[] channels, bool[] results);

    void OnUnsubscribed(string[] channels);

    void OnStatusUpdate(string user, int status, bool gotMessage, object? message);

    void OnUserSubscribed(string channel, string user);

    void OnUserUnsubscribed(string channel, string user);
}
