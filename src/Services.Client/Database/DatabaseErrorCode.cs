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
}
