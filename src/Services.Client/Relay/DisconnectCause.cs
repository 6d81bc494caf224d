namespace Fivefold.Services.Client.Relay;

/// <summary>Why a relay connection ended. The numbers are part of the game's vocabulary.</summary>
public enum DisconnectCause
{
    None = 0,
    ExceptionOnConnect = 1,
    Exception = 2,
    ServerTimeout = 3,
    ClientTimeout = 4,
    DisconnectByServerLogic = 5,
    DisconnectByServerReasonUnknown = 6,
    InvalidAuthentication = 7,
    CustomAuthenticationFailed = 8,
    AuthenticationTicketExpired = 9,
    MaxCcuReached = 10,
    InvalidRegion = 11,
    OperationNotAllowedInCurrentState = 12,
    DisconnectByClientLogic = 13,
    /// <summary>The room's master client closed this player's connection.</summary>
    DisconnectByMasterClient = 16,
}
