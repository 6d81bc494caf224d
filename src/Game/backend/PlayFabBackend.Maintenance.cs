using System.Collections;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// Developer maintenance over many accounts. These act on other players, so they run only
/// with the developer tools' client (the admin key of a development build); a player's game has none.
/// </summary>
public sealed partial class PlayFabBackend
{
    /// <summary>The marker "Point" value of a generated account.</summary>
    public const int GeneratedAccountPoint = 1068000;

    /// <summary>"Point" for the generated account at position k of the selection.</summary>
    public static readonly int[] NEW_POINT =
    [
        20020, 19823, 19646, 19469, 19292, 19115, 18938, 14932, 10926, 6920,
        .. Enumerable.Range(0, 24).Select(i => 6912 - 8 * i),
        5700, 4672, 3644, 2616,
        .. Enumerable.Range(0, 13).Select(i => 2614 - 2 * i),
        2120, 1650,
        .. Enumerable.Range(0, 47).Select(i => 1641 - 9 * i),
    ];

    /// <summary>"Battle" for the generated account at position k of the selection.</summary>
    public static readonly int[] NEW_BATTLE =
    [
        100, 99, 98, 97, 96, 95, 94, 93, 92, 88, 88, 88,
        .. Enumerable.Range(0, 50).Select(i => 82 - i),
        22, 21, 20, 19, 19, 18, 17, 16, 15, 14, 12,
        .. Enumerable.Repeat(11, 25),
        10, 9,
    ];

    /// <summary>
    /// The client the account tools run with: the admin key of the developer setting, and only
    /// in a development build. A player's session has no rights over other accounts, and the
    /// server's key may not delete them.
    /// </summary>
    public static Func<BackendServerClient?> DeveloperToolClient { get; set; } = DeveloperAdminClient;

    public static BackendServerClient? DeveloperAdminClient() =>
        CheatManager.DevBuild && CheatManager.ReadCredential() is { Length: > 0 } key && GameServices.Clients is { } clients
            ? clients.CreateBackendAdmin(key)
            : null;

    private const string NeedsDeveloper = "The maintenance tools need a development build and the developer credential.";

    /// <summary>
    /// Wipes the database's player and clan trees with the database's administrator token, which
    /// only the developer credential obtains; a player's own connection is refused the whole trees.
    /// </summary>
    public void DeleteAllPlayer()
    {
        if (!CheatManager.DevBuild || CheatManager.ReadCredential() is not { Length: > 0 } key || OnlineDeveloperBackend.ForRunningGame() is not { } developer)
        {
            Log.Warning(NeedsDeveloper);
            return;
        }
        developer.DeleteAllPlayer(key, ok => Log.Info(ok ? "Player and clan data deleted." : "The backend refused the developer credential."));
    }

    /// <summary>Deletes, one at a time, the listed accounts whose rank is 24.</summary>
    public IEnumerator Cor_DeleteAllPlayer(List<DataManager.FriendData> result)
    {
        Log.Info(result.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (DeveloperToolClient() is not { } server)
        {
            Log.Warning(NeedsDeveloper);
            yield break;
        }
        foreach (var entry in result.Where(e => e.rank == 24))
        {
            Log.Info("DeletePlayer" + entry.playFabID);
            bool done = false;
            server.DeleteAccount(entry.playFabID, () => done = true, error =>
            {
                Log.Error("Error Delete Player:" + error.ErrorMessage);
                done = true;
            });
            yield return new WaitUntil(() => done);
        }
    }

    /// <summary>Gives every generated account of the list a random avatar (0 to 10), one account at a time.</summary>
    public IEnumerator Cor_UpdateAvatarPlayer(List<DataManager.FriendData> result)
    {
        var selected = result.Where(e => e.point == GeneratedAccountPoint).ToList();
        if (selected.Count == 0)
        {
            yield break;
        }
        if (DeveloperToolClient() is not { } server)
        {
            Log.Warning(NeedsDeveloper);
            yield break;
        }
        foreach (var entry in selected)
        {
            bool done = false;
            string avatar = System.Random.Shared.Next(0, 11).ToString(System.Globalization.CultureInfo.InvariantCulture);
            server.UpdateAvatarUrl(entry.playFabID, avatar, () => done = true, _ => done = true);
            Log.Info("Done");
            yield return new WaitUntil(() => done);
        }
    }

    /// <summary>Gives the first hundred generated accounts their points and battles from the tables, one account at a time.</summary>
    public IEnumerator Cor_UpdatePointBattle(List<DataManager.FriendData> result)
    {
        if (DeveloperToolClient() is not { } server)
        {
            Log.Warning(NeedsDeveloper);
            yield break;
        }
        var selected = result.Where(e => e.point == GeneratedAccountPoint).Take(NEW_POINT.Length).ToList();
        for (int k = 0; k < selected.Count; k++)
        {
            string id = selected[k].playFabID;
            int position = k;
            bool done = false;
            server.UpdatePlayerStatistics(id, [new StatisticValue("Point", NEW_POINT[k]), new StatisticValue("Battle", NEW_BATTLE[k])], () =>
            {
                Log.Info("Success Statsistic");
                server.UpdateUserData(id, new Dictionary<string, string> { ["isAi"] = "13" }, UserDataPermission.Private, null, () =>
                {
                    Log.Info("Success Update:" + position + "_" + id);
                    done = true;
                }, error =>
                {
                    Log.Error("Error Update:" + error.ErrorMessage);
                    done = true;
                });
            }, error =>
            {
                // A failed account is passed over rather than waited on for ever.
                Log.Error("Error Statistic:" + error.ErrorMessage);
                done = true;
            });
            yield return new WaitUntil(() => done);
        }
    }
}
