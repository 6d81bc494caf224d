/*
 * Grants skill points to the signed-in player and empties whole database trees, reporting the
 * outcome through a bool callback. A grant is a single admin call. A wipe first trades the
 * credential for a database token, then connects, signs in with that token and removes the trees
 * one after another. Once connected, each path ends in Finish, which disposes the connection
 * before the caller hears the result.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Hosting;

namespace Fivefold;

/// <summary>
/// The developer panel's server-side functions against the game's services. The developer
/// credential is the services' admin key: the backend checks it on every call, so a client
/// without it is refused by the host, not by this class.
/// </summary>
public sealed class OnlineDeveloperBackend : IDeveloperBackend
{
    /// <summary>The currency skill points are kept in.</summary>
    public const string SkillPointCurrency = "PO";

    private static readonly string[] WipedTrees = ["PlayerInfo", "Clan"];

    private readonly ServiceClients clients;
    /// <summary>
    /// Asked again at each grant, so a change of player after construction is picked up.
    /// </summary>
    private readonly Func<string?> signedInPlayer;

    public OnlineDeveloperBackend(ServiceClients clients, Func<string?> signedInPlayer)
    {
        this.clients = clients ?? throw new ArgumentNullException(nameof(clients));
        this.signedInPlayer = signedInPlayer ?? throw new ArgumentNullException(nameof(signedInPlayer));
    }

    /// <summary>The panel's backend while the game is online; null offline.</summary>
    public static IDeveloperBackend? ForRunningGame() =>
        GameServices.Clients is { } clients ? new OnlineDeveloperBackend(clients, () => PlayFabBackend.Ins?.playFabID) : null;

    public void GrantSkillPoints(string developerCredential, int points, Action<bool> onFinish)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        string? player = signedInPlayer();
        // Zero or negative points, or no signed-in player, answer false without a host call or a
        // log line.
        if (string.IsNullOrEmpty(player) || points <= 0)
        {
            onFinish(false);
            return;
        }
        clients.CreateBackendAdmin(developerCredential).AddUserVirtualCurrency(player, SkillPointCurrency, points,
            _ => onFinish(true), error => Refused("grant skill points", error, onFinish));
    }

    public void DeleteAllPlayer(string developerCredential, Action<bool> onFinish)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        clients.CreateBackendAdmin(developerCredential).GetAdministratorDatabaseToken(
            token => Wipe(token, onFinish), error => Refused("delete all players", error, onFinish));
    }

    private void Wipe(string token, Action<bool> onFinish)
    {
        // The continuation runs on the default scheduler, so logging, database calls and callbacks
        // are posted to the dispatcher instead of running here.
        _ = clients.ConnectDatabaseAsync().ContinueWith(task =>
        {
            // Also true for a cancelled task, whose Exception is null. No client was obtained, so
            // Finish is not used.
            if (!task.IsCompletedSuccessfully)
            {
                clients.Dispatcher.Post(() =>
                {
                    Log.Warning("Developer panel: the realtime database cannot be reached: " + task.Exception?.GetBaseException().Message);
                    onFinish(false);
                });
                return;
            }
            var database = task.Result;
            clients.Dispatcher.Post(() => database.Auth.SignInWithToken(token,
                _ => RemoveNext(database, 0, onFinish),
                error => Finish(database, false, "sign-in refused: " + error.Message, onFinish)));
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Each removal starts in the success callback of the one before: index 0 removes PlayerInfo, 1
    /// removes Clan, and 2 equals the length and reports success. A failure at 1 reports false with
    /// PlayerInfo already removed.
    /// </summary>
    private static void RemoveNext(DatabaseClient database, int index, Action<bool> onFinish)
    {
        if (index == WipedTrees.Length)
        {
            Finish(database, true, null, onFinish);
            return;
        }
        database.Reference(WipedTrees[index]).RemoveValue(
            () => RemoveNext(database, index + 1, onFinish),
            error => Finish(database, false, $"removing {WipedTrees[index]} failed: {error.Message}", onFinish));
    }

    /// <summary>
    /// Call it once per connection and last, since the client is disposed here; a null problem logs
    /// nothing.
    /// </summary>
    private static void Finish(DatabaseClient database, bool ok, string? problem, Action<bool> onFinish)
    {
        if (problem is not null)
        {
            Log.Warning("Developer panel: " + problem);
        }
        database.Dispose();
        onFinish(ok);
    }

    private static void Refused(string what, BackendError error, Action<bool> onFinish)
    {
        Log.Warning($"Developer panel: the backend refused to {what}: {error.ErrorMessage}");
        onFinish(false);
    }
}
