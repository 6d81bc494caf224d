namespace Fivefold.Services.Client.Relay;

public sealed class RelayAppSettings
{
    public string AppId { get; set; } = "";

    public string AppVersion { get; set; } = "1.0";

    public string Region { get; set; } = "asia";

    /// <summary>Reliable resends before the connection counts as lost.</summary>
    public int MaxResendsBeforeDisconnect { get; set; } = 10;

    public int QuickResendAttempts { get; set; } = 3;
}
