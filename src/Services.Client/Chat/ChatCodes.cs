namespace Fivefold.Services.Client.Chat;

/// <summary>Message codes of the chat protocol. Client operations below 100, host messages from 100.</summary>
internal static class ChatCodes
{
    public const byte Authenticate = 1;
    public const byte Subscribe = 2;
    public const byte Unsubscribe = 3;
    public const byte Publish = 4;
    public const byte SendPrivate = 5;
    public const byte AddFriends = 6;
    public const byte RemoveFriends = 7;
    public const byte SetStatus = 8;

    public const byte Welcome = 100;
    public const byte Disconnect = 101;
    public const byte Subscribed = 102;
    public const byte Unsubscribed = 103;
    public const byte Messages = 104;
    public const byte PrivateMessage = 105;
    public const byte StatusUpdate = 106;
    public const byte UserSubscribed = 107;
    public const byte UserUnsubscribed = 108;
    public const byte Failed = 109;

    /// <summary>Separates the two users of a private channel name; public channel names may not contain it.</summary>
    public const char PrivateSeparator = ':';

    public const int MaxNameLength = 128;
    public const int MaxListLength = 512;
}
