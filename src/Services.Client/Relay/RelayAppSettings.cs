/*
 * Holds the app id, version and region strings, with defaults.
 */
namespace Fivefold.Services.Client.Relay;

public sealed class RelayAppSettings
{
    public string AppId { get; set; } = "";

    public string AppVersion { get; set; } = "1.0";

    public string Region { get; set; } = "asia";
}
