using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// The report and add-friend calls the end panels make, through the signed-in player's backend.
/// Without one each answers once with an error, so a panel never waits for an answer that cannot come.
/// </summary>
public static class MatchSocialCalls
{
    static MatchSocialCalls() => ClassWide.Forgets(typeof(MatchSocialCalls), ResetClassWide);

    public const string Unavailable = "The player service is not reachable from this battle.";

    private static BackendError NoBackend => new(0, "ServiceUnavailable", Unavailable, 503);

    /// <summary>(problematic player id, reason, on finish, on error).</summary>
    public static Action<string, string, Action, Action<BackendError>> ReportPlayer { get; set; } = ReportThroughBackend;

    /// <summary>(friend player id, on finish with the friend's id, on error).</summary>
    public static Action<string, Action<string>, Action<BackendError>> AddFriend { get; set; } = AddThroughBackend;

    /// <summary>Whether the signed-in player already has this player among their friends.</summary>
    public static Func<string, bool> IsFriend { get; set; } = IsInFriendList;

    /// <summary>The game's own calls, put back when a loop ends.</summary>
    internal static void ResetClassWide()
    {
        ReportPlayer = ReportThroughBackend;
        AddFriend = AddThroughBackend;
        IsFriend = IsInFriendList;
    }

    private static void ReportThroughBackend(string id, string reason, Action onFinish, Action<BackendError> onError)
    {
        if (PlayFabBackend.Ins is { } backend)
        {
            backend.ReportPlayer(id, reason, onFinish, onError);
        }
        else
        {
            onError(NoBackend);
        }
    }

    private static void AddThroughBackend(string id, Action<string> onFinish, Action<BackendError> onError)
    {
        if (PlayFabBackend.Ins is { } backend)
        {
            backend.AddFriend(id, friend => onFinish(friend.playFabID));
        }
        else
        {
            onError(NoBackend);
        }
    }

    private static bool IsInFriendList(string id) => DataManager.Ins?.friends.Any(f => f.playFabID == id) == true;
}
