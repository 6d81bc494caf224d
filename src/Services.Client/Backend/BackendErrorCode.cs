namespace Fivefold.Services.Client.Backend;

/// <summary>
/// The numeric codes the backend answers with. The game's toast table reads 1000 to 1322;
/// the others are this service's own and fall under the table's "unknown" row.
/// </summary>
public enum BackendErrorCode
{
    Generic = 1,
    InvalidParams = 1000,
    AccountNotFound = 1001,
    AccountBanned = 1002,
    InvalidUsernameOrPassword = 1003,
    InvalidEmailAddress = 1005,
    EmailAddressNotAvailable = 1006,
    InvalidUsername = 1007,
    InvalidPassword = 1008,
    UsernameNotAvailable = 1009,
    LinkedAccountAlreadyClaimed = 1012,
    DuplicateEmail = 1046,
    NameNotAvailable = 1058,
    InsufficientFunds = 1059,
    DuplicateUsername = 1065,
    NotAuthenticated = 1074,
    NotAuthorized = 1089,
    ItemNotFound = 1047,
    FunctionNotFound = 1330,
    FunctionFailed = 1331,
    InvalidTitleId = 1004,
    AlreadyClaimed = 1332,
    GroupNotFound = 1333,
    GroupNameNotAvailable = 1334,
    InvalidToken = 1335,
    NotFound = 1336,
    NothingToClaim = 1337,
    AccountDeleted = 1322,
    ServiceUnavailable = 1123,

    /// <summary>Too many failed password sign-ins for the name or from the address: refused for a while.</summary>
    SignInLocked = 1338,

    /// <summary>A purchase of an item that is not stackable and that the player already holds: refused, nothing charged.</summary>
    ItemAlreadyOwned = 1339,
}
