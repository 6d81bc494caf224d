/*
 * Turns each server-side operation into one request and reports the outcome through callbacks; no
 * method returns a result. A public method packs its arguments into an anonymous request object,
 * picks the operation name and hands both to one of two private helpers. Call is for operations
 * whose answer carries data, Ack for those where only success matters. Both add the credential
 * given at construction and pass the work to the shared BackendCaller. The two fields are set
 * once, so the public methods can be called in any order.
 */
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Client.Backend;

/// <summary>
/// The server-side API: acts on any player's account with the server key (or the admin key,
/// for the admin operations). Only the dedicated server and developer tools hold a key; a
/// game client never does, and the host refuses these operations for a player session.
/// </summary>
public sealed class BackendServerClient
{
    private readonly BackendCaller caller;
    /// <summary>
    /// Goes out with every operation, so one instance acts with one key; the admin operations need
    /// an instance built with the admin key.
    /// </summary>
    private readonly BackendCredential credential;

    public BackendServerClient(IBackendTransport transport, ICallbackDispatcher dispatcher, BackendCredential credential)
    {
        caller = new BackendCaller(transport, dispatcher);
        this.credential = credential;
    }

    /// <summary>
    /// Null keys stay null in the request, while an empty sequence becomes an empty list, so the
    /// two are different requests. ToList runs a lazy sequence here, before the call is handed on.
    /// </summary>
    public void GetUserData(string playerId, IEnumerable<string>? keys, Action<Dictionary<string, UserDataRecord>> onSuccess,
        Action<BackendError> onError) =>
        Call(BackendOperations.ServerGetUserData, new { playFabId = playerId, keys = keys?.ToList() }, onSuccess, onError);

    /// <summary>
    /// The single permission value goes with the whole call, not with each key. The data dictionary
    /// is placed in the request as it is, whereas keysToRemove is copied into a list or left null.
    /// </summary>
    public void UpdateUserData(string playerId, IReadOnlyDictionary<string, string> data, UserDataPermission permission,
        IEnumerable<string>? keysToRemove, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.ServerUpdateUserData,
            new { playFabId = playerId, data, permission, keysToRemove = keysToRemove?.ToList() }, onSuccess, onError);

    /// <summary>
    /// The request has the same shape as in GetUserData; the operation name alone selects the
    /// read-only data.
    /// </summary>
    public void GetUserReadOnlyData(string playerId, IEnumerable<string>? keys,
        Action<Dictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError) =>
        Call(BackendOperations.ServerGetUserReadOnlyData, new { playFabId = playerId, keys = keys?.ToList() }, onSuccess, onError);

    /// <summary>
    /// The request matches that of UpdateUserData field for field, so only the operation name
    /// decides which set of data is written.
    /// </summary>
    public void UpdateUserReadOnlyData(string playerId, IReadOnlyDictionary<string, string> data, UserDataPermission permission,
        IEnumerable<string>? keysToRemove, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.ServerUpdateUserReadOnlyData,
            new { playFabId = playerId, data, permission, keysToRemove = keysToRemove?.ToList() }, onSuccess, onError);

    /// <summary>
    /// As with the data keys, null statisticNames stays null and is not turned into an empty list.
    /// </summary>
    public void GetPlayerStatistics(string playerId, IEnumerable<string>? statisticNames,
        Action<List<StatisticValue>> onSuccess, Action<BackendError> onError) =>
        Call(BackendOperations.ServerGetPlayerStatistics, new { playFabId = playerId, statisticNames = statisticNames?.ToList() },
            onSuccess, onError);

    /// <summary>
    /// Unlike the optional lists above, statistics must not be null: ToList would throw to the
    /// caller before anything is sent, and onError would not run.
    /// </summary>
    public void UpdatePlayerStatistics(string playerId, IEnumerable<StatisticValue> statistics, Action onSuccess,
        Action<BackendError> onError) =>
        Ack(BackendOperations.ServerUpdatePlayerStatistics, new { playFabId = playerId, statistics = statistics.ToList() }, onSuccess, onError);

    /// <summary>
    /// The direction lies in the operation name and not in the sign: adding 50 and subtracting 50
    /// both send an amount of 50.
    /// </summary>
    public void AddUserVirtualCurrency(string playerId, string virtualCurrency, int amount, Action<CurrencyBalance> onSuccess,
        Action<BackendError> onError) =>
        Call(BackendOperations.ServerAddUserVirtualCurrency, new { playFabId = playerId, virtualCurrency, amount }, onSuccess, onError);

    /// <summary>Refused with "InsufficientFunds" rather than taking a balance below zero.</summary>
    public void SubtractUserVirtualCurrency(string playerId, string virtualCurrency, int amount,
        Action<CurrencyBalance> onSuccess, Action<BackendError> onError) =>
        Call(BackendOperations.ServerSubtractUserVirtualCurrency, new { playFabId = playerId, virtualCurrency, amount }, onSuccess, onError);

    /// <summary>
    /// The ids are copied in order with duplicates kept, so the same id given twice goes out as two
    /// entries. A null sequence throws here.
    /// </summary>
    public void GrantItemsToUser(string playerId, IEnumerable<string> itemIds, Action<List<ItemInstance>> onSuccess,
        Action<BackendError> onError) =>
        Call(BackendOperations.ServerGrantItemsToUser, new { playFabId = playerId, itemIds = itemIds.ToList() }, onSuccess, onError);

    /// <summary>
    /// The tuples are reshaped into objects because tuple element names do not exist at run time
    /// and could not serve as field names. Each entry carries its own player id, so one call can
    /// cover several players.
    /// </summary>
    public void RevokeInventoryItems(IEnumerable<(string PlayerId, string ItemInstanceId)> items, Action onSuccess,
        Action<BackendError> onError) =>
        Ack(BackendOperations.ServerRevokeInventoryItems,
            new { items = items.Select(item => new { playFabId = item.PlayerId, itemInstanceId = item.ItemInstanceId }).ToList() },
            onSuccess, onError);

    /// <summary>
    /// One answer brings both the items and the currency amounts, so a caller needs no second
    /// request for balances.
    /// </summary>
    public void GetUserInventory(string playerId, Action<InventoryResult> onSuccess, Action<BackendError> onError) =>
        Call(BackendOperations.ServerGetUserInventory, new { playFabId = playerId }, onSuccess, onError);

    public void GetAllUsersCharacters(string playerId, Action<List<CharacterInfo>> onSuccess, Action<BackendError> onError) =>
        Call(BackendOperations.ServerGetAllUsersCharacters, new { playFabId = playerId }, onSuccess, onError);

    public void GetPlayersInSegment(string segmentId, int maxBatchSize, int secondsToLive,
        Action<List<PlayerProfileModel>> onSuccess, Action<BackendError> onError) =>
        Call(BackendOperations.ServerGetPlayersInSegment, new { segmentId, maxBatchSize, secondsToLive }, onSuccess, onError);

    public void GetPlayerProfile(string playerId, ProfileShowFlags flags, Action<PlayerProfileModel> onSuccess,
        Action<BackendError> onError) =>
        Call(BackendOperations.ServerGetPlayerProfile, new { playFabId = playerId, flags }, onSuccess, onError);

    public void GetAccountInfo(string playerId, Action<AccountInfo> onSuccess, Action<BackendError> onError) =>
        Call(BackendOperations.ServerGetAccountInfo, new { playFabId = playerId }, onSuccess, onError);

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<List<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Call(BackendOperations.ServerGetLeaderboard, new { statisticName, startPosition, maxResultsCount }, onSuccess, onError);

    /// <summary>Runs a host function with server rights, e.g. the online match upload.</summary>
    public void ExecuteFunction(string functionName, JsonNode? functionParameter, Action<JsonNode?> onSuccess,
        Action<BackendError> onError) =>
        Call<JsonNode?>(BackendOperations.ServerExecuteFunction, new { functionName, functionParameter }, onSuccess, onError);

    /// <summary>Admin key only.</summary>
    /// <summary>Sets another player's avatar text (a maintenance tool's write).</summary>
    public void UpdateAvatarUrl(string playerId, string avatarUrl, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.ServerUpdateAvatarUrl, new { playFabId = playerId, avatarUrl }, onSuccess, onError);

    /// <summary>
    /// This uses an admin operation, so the instance must hold the admin key and not the server
    /// key.
    /// </summary>
    public void DeleteAccount(string playerId, Action onSuccess, Action<BackendError> onError) =>
        Ack(BackendOperations.AdminDeleteAccount, new { playFabId = playerId }, onSuccess, onError);

    /// <summary>Admin key only: replaces one catalogue version.</summary>
    public void SetCatalogItems(string catalogVersion, IEnumerable<CatalogItem> catalog, Action onSuccess,
        Action<BackendError> onError) =>
        Ack(BackendOperations.AdminSetCatalogItems, new { catalogVersion, catalog = catalog.ToList() }, onSuccess, onError);

    /// <summary>The dedicated server client's database token: it may remove a closed room's chat, and nothing more.</summary>
    public void GetRoomHostDatabaseToken(Action<string> onSuccess, Action<BackendError> onError) =>
        Call(BackendOperations.ServerGetRoomHostDatabaseToken, new { }, onSuccess, onError);

    /// <summary>Admin key only: a database token that passes every rule, for developer tools.</summary>
    public void GetAdministratorDatabaseToken(Action<string> onSuccess, Action<BackendError> onError) =>
        Call(BackendOperations.AdminGetDatabaseToken, new { }, onSuccess, onError);

    /// <summary>
    /// TResult is inferred from the onSuccess parameter, so the callback's type at each public
    /// method decides what the reply is read as.
    /// </summary>
    private void Call<TResult>(string operation, object request, Action<TResult> onSuccess, Action<BackendError> onError) =>
        caller.Call(operation, credential, request, onSuccess, onError);

    /// <summary>
    /// The null check has to be made here: the lambda below is never null itself, so a missing
    /// onSuccess would otherwise fail only once the reply arrived.
    /// </summary>
    private void Ack(string operation, object request, Action onSuccess, Action<BackendError> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        // JsonNode? stands for any JSON value or none, which lets the answer's content be ignored
        // whatever its shape.
        caller.Call<JsonNode?>(operation, credential, request, _ => onSuccess(), onError);
    }
}
