namespace Fivefold.Services.Client.Database;

public enum DatabaseErrorCode
{
    PermissionDenied,
    NotSignedIn,
    InvalidToken,
    InvalidPath,
    InvalidValue,
    NotFound,
    TooLarge,
    Disconnected,
    Internal,
    RateLimited,

    /// <summary>A transaction found the node changed by others on every attempt it was allowed.</summary>
    Conflict,
}
