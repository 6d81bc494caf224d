/*
 * Selects the authentication kind an AuthenticationValues carries, which starts as Custom.
 */
namespace Fivefold.Services.Client.Relay;

public enum CustomAuthenticationType : byte
{
    Custom = 0,
    None = 255,
}
