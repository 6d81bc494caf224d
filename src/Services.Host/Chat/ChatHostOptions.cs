using Fivefold.Services.Host.Relay;

namespace Fivefold.Services.Host.Chat;

public sealed class ChatHostOptions
{
    /// <summary>The same tokens as the relay's: a chat user is whoever the token names.</summary>
    public required IRelayTokenVerifier TokenVerifier { get; init; }

    public string? AppId { get; init; }

    public Action<string> Log { get; init; } = line => Console.Error.WriteLine(line);

    /// <summary>Messages each channel keeps for subscribers who ask for history.</summary>
    public int HistoryLength { get; init; } = 100;

    public int MaxMessageBytes { get; init; } = 16 * 1024;

    public int MaxChannelsPerUser { get; init; } = 64;
}
