using System.Text.Json.Nodes;
using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Client.Backend;

/// <summary>
/// A player's connection to the backend. Every operation returns at once and later answers
/// exactly once, through its success or its error callback, on the dispatcher. Anything that
/// grants currency, items or statistics is decided on the host; this client only asks.
/// </summary>
public sealed class BackendClient
{
    private readonly BackendCaller caller;
    private string? sessionTicket;

    public BackendClient(IBackendTransport transport, ICallbackDispatcher dispatcher, BackendClientSettings settings)
    {
        caller = new BackendCaller(transport, dispatcher);
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    public BackendClientSettings Settings { get; }

    /// <summary>The signed-in player's id, or null before sign-in.</summary>
    public string? PlayerId { get; private set; }

    public EntityKey? Entity { get; private set; }

    public bool IsLoggedIn => sessionTicket != null;

    /// <summary>The session's ticket, for a service of the backend's host that takes it in the same header (never logged).</summary>
    public string? SessionTicket => sessionTicket;

    private BackendCredential Session => sessionTicket == null ? BackendCredential.None : BackendCredential.Session(sessionTicket);

    /// <summary>Signs out locally: the ticket and id are dropped; the next call must sign in again.</summary>
    public void ForgetAllCredentials()
    {
        sessionTicket = null;
        PlayerId = null;
        Entity = null;
    }

    /// <summary>
    /// Signs out: the client forgets its ticket at once and asks the host to end it, so a copy of
    /// the ticket is worth nothing after. Without a ticket there is nothing to end.
    /// </summary>
    public void SignOut(Action onSuccess, Action<BackendError> onError)
    {
        var session = Session;
        ForgetAllCredentials();
        if (session.Kind == BackendCredentialKind.None)
        {
            onSuccess();
            return;
        }
        Ack(BackendOperations.SignOut, session, new { }, onSuccess, onError);
    }

    // ---- sign-in and account ----

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login(BackendOperations.LoginWithCustomId, new { titleId = Settings.TitleId, customId, createAccount }, onSuccess, onError);

    public void LoginWithUsername(string username, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login(BackendOperations.LoginWithUsername, new { titleId = Settings.TitleId, username, password }, onSuccess, onError);

    public void RegisterUser(string username, string email, string password, string? displayName,
        Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login(BackendOperations.RegisterUser, new { titleId = Settings.TitleId, username, email, password, displayName },
            onSuccess, onError);

    public void LoginWithSocialToken(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login(BackendOperations.LoginWithSocialToken, new { titleId = Settings.TitleId, accessToken, createAccount }, onSuccess, onError);

    /// <summary>The stand-in social network's sign-in: the access token of the account the device's secret holds.</summary>
    public void DeviceSocialSignIn(string deviceSecret, string name, Action<string> onSuccess, Action<BackendError> onError) =>
        caller.Call(BackendOperations.DeviceSocialSignIn, BackendCredential.None, new { deviceSecret, name }, onSuccess, onError);

    /// <summary>The name the stand-in social network knows a token's user by.</summary>
    public void DeviceSocialName(string accessToken, Action<string> onSuccess, Action<BackendError> onError) =>
        caller.Call(BackendOperations.DeviceSocialName, BackendCredential.None, new { accessToken }, onSuccess, onError);

    public void LoginWithGameServicesCode(string serverAuthCode, bool createAccount, Action<LoginResult> onSuccess,
        Action<BackendError> onError) =>
        Login(BackendOperations.LoginWithGameServicesCode, new { titleId = Settings.TitleId, serverAuthCode, createAccount },
            onSuccess, onError);

    /// <summary>
    /// The dedicated server's sign-in: with the server key from its settings it gets the
    /// session of its own server identity, and then uses this client like a player.
    /// </summary>
    public void LoginServerIdentity(string serverKey, string name, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        caller.Call(BackendOperations.ServerLoginServerIdentity, BackendCredential.ServerKey(serverKey), new { name }, onSuccess, onError,
            RememberSession);

    public void SendAccountRecoveryEmail(string email, string? emailTemplateId, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.SendAccountRecoveryEmail, BackendCredential.None,
            new { titleId = Settings.TitleId, email, emailTemplateId }, onSuccess, onError);

    public void LinkSocialAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.LinkSocialAccount, Session, new { accessToken, forceLink }, onSuccess, onError);

    /// <summary>Own account when <paramref name="playerId"/> is null.</summary>
    public void GetAccountInfo(string? playerId, Action<AccountInfo> onSuccess, Action<BackendError> onError) =>
        Player(BackendOperations.GetAccountInfo, new { playFabId = playerId }, onSuccess, onError);

    public void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError) =>
        Player(BackendOperations.UpdateDisplayName, new { displayName }, onSuccess, onError);

    public void UpdateAvatarUrl(string avatarUrl, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.UpdateAvatarUrl, Session, new { avatarUrl }, onSuccess, onError);

    /// <summary>A signed token the relay host checks before it lets this player in.</summary>
    public void GetRelayToken(Action<string> onSuccess, Action<BackendError> onError) =>
        Player(BackendOperations.GetRelayToken, new { applicationId = Settings.RelayApplicationId }, onSuccess, onError);

    /// <summary>A short-lived token that signs a realtime-database connection in as this player (<c>DatabaseAuth.SignInWithToken</c>).</summary>
    public void GetDatabaseToken(Action<string> onSuccess, Action<BackendError> onError) =>
        Player(BackendOperations.GetDatabaseToken, new { }, onSuccess, onError);

    public void RegisterPushToken(string deviceToken, bool sendConfirmation, string? confirmationMessage, Action onSuccess,
        Action<BackendError> onError) =>
        Ack(BackendOperations.RegisterPushToken, Session, new { deviceToken, sendConfirmation, confirmationMessage },
            onSuccess, onError);

    /// <summary>Own profile when <paramref name="playerId"/> is null.</summary>
    public void GetPlayerProfile(string? playerId, ProfileShowFlags flags, Action<PlayerProfileModel> onSuccess,
        Action<BackendError> onError) =>
        Player(BackendOperations.GetPlayerProfile, new { playFabId = playerId, flags }, onSuccess, onError);

    // ---- player data ----

    /// <summary>
    /// Own keys, or another player's public keys when <paramref name="playerId"/> is given.
    /// Null <paramref name="keys"/> reads every key; absent keys are missing from the map.
    /// </summary>
    public void GetUserData(IEnumerable<string>? keys, string? playerId, Action<Dictionary<string, UserDataRecord>> onSuccess,
        Action<BackendError> onError) =>
        Player(BackendOperations.GetUserData, new { keys = keys?.ToList(), playFabId = playerId }, onSuccess, onError);

    /// <summary>Writes own keys. Keys the title reserves for the host are refused.</summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission,
        IEnumerable<string>? keysToRemove, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.UpdateUserData, Session, new { data, permission, keysToRemove = keysToRemove?.ToList() },
            onSuccess, onError);

    public void GetUserReadOnlyData(IEnumerable<string>? keys, Action<Dictionary<string, UserDataRecord>> onSuccess,
        Action<BackendError> onError) =>
        Player(BackendOperations.GetUserReadOnlyData, new { keys = keys?.ToList() }, onSuccess, onError);

    // ---- statistics and leaderboards ----

    public void GetPlayerStatistics(IEnumerable<string>? statisticNames, Action<List<StatisticValue>> onSuccess,
        Action<BackendError> onError) =>
        Player(BackendOperations.GetPlayerStatistics, new { statisticNames = statisticNames?.ToList() }, onSuccess, onError);

    /// <summary>Refused unless the host's title allows client statistic writes (it does not by default).</summary>
    public void UpdatePlayerStatistics(IEnumerable<StatisticValue> statistics, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.UpdatePlayerStatistics, Session, new { statistics = statistics.ToList() }, onSuccess, onError);

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<List<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Player(BackendOperations.GetLeaderboard, new { statisticName, startPosition, maxResultsCount }, onSuccess, onError);

    /// <summary>Around the signed-in player when <paramref name="playerId"/> is null.</summary>
    public void GetLeaderboardAroundPlayer(string statisticName, string? playerId, int maxResultsCount,
        Action<List<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Player(BackendOperations.GetLeaderboardAroundPlayer, new { statisticName, playFabId = playerId, maxResultsCount }, onSuccess, onError);

    public void GetFriendLeaderboard(string statisticName, int maxResultsCount, Action<List<LeaderboardEntry>> onSuccess,
        Action<BackendError> onError) =>
        Player(BackendOperations.GetFriendLeaderboard, new { statisticName, maxResultsCount }, onSuccess, onError);

    // ---- catalogue, inventory, currencies ----

    /// <summary>The settings' catalogue version when <paramref name="catalogVersion"/> is null.</summary>
    public void GetCatalogItems(string? catalogVersion, Action<List<CatalogItem>> onSuccess, Action<BackendError> onError) =>
        Player(BackendOperations.GetCatalogItems, new { catalogVersion = catalogVersion ?? Settings.CatalogVersion }, onSuccess, onError);

    public void GetUserInventory(Action<InventoryResult> onSuccess, Action<BackendError> onError) =>
        Player(BackendOperations.GetUserInventory, new { }, onSuccess, onError);

    /// <summary>
    /// Buys one item at the catalogue price. <paramref name="price"/> is what the player saw:
    /// a stale price is refused rather than charged.
    /// </summary>
    public void PurchaseItem(string itemId, string virtualCurrency, int price, Action<List<ItemInstance>> onSuccess,
        Action<BackendError> onError) =>
        Player(BackendOperations.PurchaseItem,
            new { itemId, virtualCurrency, price, catalogVersion = Settings.CatalogVersion }, onSuccess, onError);

    /// <summary>Turns an owned character item into a character; answers the character id.</summary>
    public void GrantCharacter(string itemId, string characterName, Action<string> onSuccess, Action<BackendError> onError) =>
        Player(BackendOperations.GrantCharacter, new { itemId, characterName }, onSuccess, onError);

    public void GetCharacters(Action<List<CharacterInfo>> onSuccess, Action<BackendError> onError) =>
        Player(BackendOperations.GetCharacters, new { }, onSuccess, onError);

    // ---- server functions ----

    /// <summary>Runs a host function by name with one JSON argument; the result is JSON or null.</summary>
    public void ExecuteFunction(string functionName, JsonNode? functionParameter, Action<JsonNode?> onSuccess,
        Action<BackendError> onError) =>
        Player<JsonNode?>(BackendOperations.ExecuteFunction, new { functionName, functionParameter }, onSuccess, onError);

    // ---- friends ----

    /// <summary>Asks for a friendship: ours is tagged "WaitingForApprove", theirs "NeedApprove".</summary>
    public void AddFriend(string friendPlayerId, Action<FriendInfo> onSuccess, Action<BackendError> onError) =>
        Player(BackendOperations.AddFriend, new { friendPlayFabId = friendPlayerId }, onSuccess, onError);

    public void GetFriendsList(bool includeProfiles, Action<List<FriendInfo>> onSuccess, Action<BackendError> onError) =>
        Player(BackendOperations.GetFriendsList, new { includeProfiles }, onSuccess, onError);

    /// <summary>
    /// Sets the tags of our row. Clearing them accepts a pending request, which only works
    /// when our row is "NeedApprove"; the host then clears the other side as well.
    /// </summary>
    public void SetFriendTags(string friendPlayerId, IEnumerable<string> tags, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.SetFriendTags, Session, new { friendPlayFabId = friendPlayerId, tags = tags.ToList() }, onSuccess, onError);

    /// <summary>Ends the friendship (or the request) on both sides.</summary>
    public void RemoveFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.RemoveFriend, Session, new { friendPlayFabId = friendPlayerId }, onSuccess, onError);

    // ---- groups ----

    public void CreateGroup(string groupName, Action<GroupInfo> onSuccess, Action<BackendError> onError) =>
        Player(BackendOperations.CreateGroup, new { groupName }, onSuccess, onError);

    public void DeleteGroup(string groupId, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.DeleteGroup, Session, new { groupId }, onSuccess, onError);

    public void InviteToGroup(string groupId, string playerId, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.InviteToGroup, Session, new { groupId, playFabId = playerId }, onSuccess, onError);

    public void AcceptGroupInvitation(string groupId, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.AcceptGroupInvitation, Session, new { groupId }, onSuccess, onError);

    public void ApplyToGroup(string groupId, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.ApplyToGroup, Session, new { groupId }, onSuccess, onError);

    public void AcceptGroupApplication(string groupId, string playerId, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.AcceptGroupApplication, Session, new { groupId, playFabId = playerId }, onSuccess, onError);

    public void RemoveGroupMembers(string groupId, IEnumerable<string> playerIds, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.RemoveGroupMembers, Session, new { groupId, members = playerIds.ToList() }, onSuccess, onError);

    /// <summary>Groups of the signed-in player, or of <paramref name="playerId"/>.</summary>
    public void ListMembership(string? playerId, Action<List<GroupInfo>> onSuccess, Action<BackendError> onError) =>
        Player(BackendOperations.ListMembership, new { playFabId = playerId }, onSuccess, onError);

    public void ListGroupMembers(string groupId, Action<List<GroupRoleMembers>> onSuccess, Action<BackendError> onError) =>
        Player(BackendOperations.ListGroupMembers, new { groupId }, onSuccess, onError);

    // ---- reports ----

    public void ReportPlayer(string reporteeId, string comment, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.ReportPlayer, Session, new { reporteeId, comment }, onSuccess, onError);

    // ---- plumbing ----

    private void Login(string operation, object request, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        caller.Call(operation, BackendCredential.None, request, onSuccess, onError, RememberSession);

    private void RememberSession(LoginResult result)
    {
        sessionTicket = result.SessionTicket;
        PlayerId = result.PlayerId;
        Entity = result.Entity;
    }

    private void Player<TResult>(string operation, object request, Action<TResult> onSuccess, Action<BackendError> onError) =>
        caller.Call(operation, Session, request, onSuccess, onError);

    private void Ack(string operation, BackendCredential credential, object request, Action onSuccess, Action<BackendError> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        caller.Call<JsonNode?>(operation, credential, request, _ => onSuccess(), onError);
    }
}
