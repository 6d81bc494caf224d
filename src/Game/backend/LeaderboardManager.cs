namespace Fivefold;

/// <summary>A thin front over the leaderboard queries for the menus.</summary>
public sealed class LeaderboardManager : SingletonBehaviour<LeaderboardManager>
{
    /// <summary>The rows of one rank number, highest points first (equal points keep their order).</summary>
    public void GetLeaderBoardPointByRank(int rankPosition, Action<List<LeaderBoardData>> onFinish) =>
        PlayFabBackend.Ins?.GetLeaderBoard(rows => onFinish(ByRank(rows, rankPosition)));

    public static List<LeaderBoardData> ByRank(IEnumerable<LeaderBoardData> rows, int rankPosition) =>
        rows.Where(r => (int)r.rankPlayer == rankPosition).OrderByDescending(r => r.pointPlayer).ToList();

    /// <summary>The signed-in player's rank and points, copied into the record.</summary>
    public void GetOwnLeaderBoard(Action onFinish) =>
        PlayFabBackend.Ins?.GetLeaderBoardPlayer(["Rank", "Point"], row =>
        {
            if (DataManager.Ins is { } data)
            {
                data.profile.idRank = (int)row.rankPlayer;
                data.profile.point = row.pointPlayer;
            }
            onFinish();
        });

    public void SetLeaderBoard(string name, int value, Action? onFinish) =>
        PlayFabBackend.Ins?.SetLeaderBoard(name, value, () =>
        {
            if (name == "Rank" && DataManager.Ins is { } data)
            {
                data.profile.idRank = value;
            }
            onFinish?.Invoke();
        });
}
