namespace Fivefold;

/// <summary>One guild as the ranking and the guild card show it.</summary>
public sealed class GuildLeaderboard
{
    public ClanData dataClan = new();
    public string rank = "";
    public string leaderName = "";
    public string leaderId = "";
    public int leaderAvatar;
    public int leaderRank;
    public int point;
    public int level;
    public bool online;
}
