namespace Fivefold;

/// <summary>
/// The report and add-friend calls the end panels make. Until the backend client carries them,
/// each answers once with an error, so a panel never waits for an answer that cannot come.
/// </summary>
public static class MatchSocialCalls
{
    public const string Unavailable = "The player service is not reachable from this battle.";

    /// <summary>(problematic player id, reason, on finish, on error).</summary>
    public static Action<string, string, Action, Action<string>> ReportPlayer { get; set; } =
        (_, _, _, onError) => onError(Unavailable);

    /// <summary>(friend player id, on finish with the friend's id, on error).</summary>
    public static Action<string, Action<string>, Action<string>> AddFriend { get; set; } =
        (_, _, onError) => onError(Unavailable);
}
