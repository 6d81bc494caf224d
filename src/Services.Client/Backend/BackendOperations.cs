/*
 * Gives each backend operation its wire name as a constant, which BackendClient hands to its
 * BackendCaller with a credential and a request body. The name itself carries no rights: the
 * client picks the credential for each call, and the host decides whether it suffices. Because
 * constants are copied into the assemblies that use them, a changed value takes effect only once
 * those are rebuilt. ServerOnly is filled by hand, so a new constant does not join it by itself.
 */
namespace Fivefold.Services.Client.Backend;

/// <summary>
/// The operation names on the wire. "Server." operations need the server key and "Admin."
/// ones the admin key; the host refuses them for a player session whatever the client sends.
/// </summary>
public static class BackendOperations
{
    /// <summary>
    /// The wire name ends in "ID" while the constant ends in "Id", so nameof would send a different
    /// string.
    /// </summary>
    public const string LoginWithCustomId = "LoginWithCustomID";
    public const string LoginWithUsername = "LoginWithUsername";
    /// <summary>
    /// Sent with the ticket read before BackendClient clears its own copy; read afterwards, the
    /// credential would be None and no request would go out.
    /// </summary>
    public const string SignOut = "SignOut";
    public const string RegisterUser = "RegisterUser";
    public const string SendAccountRecoveryEmail = "SendAccountRecoveryEmail";
    /// <summary>
    /// Needs an access token first, such as the string DeviceSocialSignIn answers with. Like the
    /// other player sign-ins it goes out without a credential, and its reply supplies the session.
    /// </summary>
    public const string LoginWithSocialToken = "LoginWithSocialToken";
    public const string LoginWithGameServicesCode = "LoginWithGameServicesCode";
    /// <summary>The stand-in social network: a device's own social account, and its name.</summary>
    public const string DeviceSocialSignIn = "DeviceSocialSignIn";
    public const string DeviceSocialName = "DeviceSocialName";

    /// <summary>
    /// From here to ReportPlayer, BackendClient sends the player's session. Before sign-in that
    /// credential is None and the request still goes out, so a refusal arrives through the error
    /// callback rather than as an exception.
    /// </summary>
    public const string LinkSocialAccount = "LinkSocialAccount";
    public const string GetAccountInfo = "GetAccountInfo";
    public const string UpdateDisplayName = "UpdateDisplayName";
    public const string UpdateAvatarUrl = "UpdateAvatarUrl";
    public const string GetRelayToken = "GetRelayToken";
    public const string GetDatabaseToken = "GetDatabaseToken";
    public const string RegisterPushToken = "RegisterPushToken";
    public const string GetPlayerProfile = "GetPlayerProfile";
    public const string GetUserData = "GetUserData";
    public const string UpdateUserData = "UpdateUserData";
    public const string GetUserReadOnlyData = "GetUserReadOnlyData";
    public const string GetPlayerStatistics = "GetPlayerStatistics";
    public const string UpdatePlayerStatistics = "UpdatePlayerStatistics";
    public const string GetLeaderboard = "GetLeaderboard";
    public const string GetLeaderboardAroundPlayer = "GetLeaderboardAroundPlayer";
    public const string GetFriendLeaderboard = "GetFriendLeaderboard";
    /// <summary>
    /// The request always names a catalogue version: a null argument becomes
    /// Settings.CatalogVersion before sending.
    /// </summary>
    public const string GetCatalogItems = "GetCatalogItems";
    public const string GetUserInventory = "GetUserInventory";
    /// <summary>
    /// The body carries the price the player saw and the settings' catalogue version, so a purchase
    /// can't be pointed at another version per call.
    /// </summary>
    public const string PurchaseItem = "PurchaseItem";
    public const string GrantCharacter = "GrantCharacter";
    public const string GetCharacters = "GetCharacters";
    /// <summary>
    /// The host function's name travels in the body, so a new function needs no new constant here.
    /// </summary>
    public const string ExecuteFunction = "ExecuteFunction";
    public const string AddFriend = "AddFriend";
    public const string GetFriendsList = "GetFriendsList";
    public const string SetFriendTags = "SetFriendTags";
    public const string RemoveFriend = "RemoveFriend";
    public const string CreateGroup = "CreateGroup";
    public const string DeleteGroup = "DeleteGroup";
    public const string InviteToGroup = "InviteToGroup";
    public const string AcceptGroupInvitation = "AcceptGroupInvitation";
    public const string ApplyToGroup = "ApplyToGroup";
    public const string AcceptGroupApplication = "AcceptGroupApplication";
    public const string RemoveGroupMembers = "RemoveGroupMembers";
    public const string ListMembership = "ListMembership";
    public const string ListGroupMembers = "ListGroupMembers";
    public const string ReportPlayer = "ReportPlayer";

    /// <summary>
    /// The one prefixed operation BackendClient sends. It goes out with the server key, and the
    /// reply is remembered as a session, so that client's later calls carry the ticket, not the
    /// key.
    /// </summary>
    public const string ServerLoginServerIdentity = "Server.LoginServerIdentity";
    /// <summary>
    /// The prefix is part of the string: "Server.GetUserData" and "GetUserData" are two separate
    /// operations, so the short name must not be used in place of the prefixed one.
    /// </summary>
    public const string ServerGetUserData = "Server.GetUserData";
    public const string ServerUpdateAvatarUrl = "Server.UpdateAvatarUrl";
    public const string ServerUpdateUserData = "Server.UpdateUserData";
    public const string ServerGetUserReadOnlyData = "Server.GetUserReadOnlyData";
    public const string ServerUpdateUserReadOnlyData = "Server.UpdateUserReadOnlyData";
    public const string ServerGetPlayerStatistics = "Server.GetPlayerStatistics";
    public const string ServerUpdatePlayerStatistics = "Server.UpdatePlayerStatistics";
    public const string ServerAddUserVirtualCurrency = "Server.AddUserVirtualCurrency";
    public const string ServerSubtractUserVirtualCurrency = "Server.SubtractUserVirtualCurrency";
    public const string ServerGrantItemsToUser = "Server.GrantItemsToUser";
    public const string ServerRevokeInventoryItems = "Server.RevokeInventoryItems";
    public const string ServerGetUserInventory = "Server.GetUserInventory";
    public const string ServerGetAllUsersCharacters = "Server.GetAllUsersCharacters";
    public const string ServerGetPlayersInSegment = "Server.GetPlayersInSegment";
    public const string ServerGetPlayerProfile = "Server.GetPlayerProfile";
    public const string ServerGetAccountInfo = "Server.GetAccountInfo";
    public const string ServerGetLeaderboard = "Server.GetLeaderboard";
    public const string ServerExecuteFunction = "Server.ExecuteFunction";
    public const string ServerGetRoomHostDatabaseToken = "Server.GetRoomHostDatabaseToken";
    public const string AdminDeleteAccount = "Admin.DeleteAccount";
    public const string AdminSetCatalogItems = "Admin.SetCatalogItems";
    public const string AdminGetDatabaseToken = "Admin.GetDatabaseToken";

    /// <summary>Every operation a player session must never reach.</summary>
    public static readonly IReadOnlyList<string> ServerOnly =
    [
        ServerLoginServerIdentity, ServerGetUserData, ServerUpdateUserData, ServerGetUserReadOnlyData, ServerUpdateUserReadOnlyData,
        ServerGetPlayerStatistics, ServerUpdatePlayerStatistics, ServerAddUserVirtualCurrency,
        ServerSubtractUserVirtualCurrency, ServerGrantItemsToUser, ServerRevokeInventoryItems,
        ServerGetUserInventory, ServerGetAllUsersCharacters, ServerGetPlayersInSegment, ServerGetPlayerProfile,
        ServerGetAccountInfo, ServerGetLeaderboard, ServerExecuteFunction, ServerGetRoomHostDatabaseToken, AdminDeleteAccount, AdminSetCatalogItems,
        AdminGetDatabaseToken,
    ];
}
