using System.Globalization;

namespace Fivefold.Services.Client.Database;

/// <summary>
/// A match's team chat channel: the match's channel, "-team" and the team number. The team list
/// of a match (<see cref="TeamListRoot"/>/match/player id = team) says who reads and writes it;
/// the game, the dedicated server client and the database's rules all name channels here, so
/// they agree on which list guards which channel.
/// </summary>
public static class MatchTeamChannel
{
    public const string TeamListRoot = "GameplayTeam";
    public const int MaxTeam = 9;
    /// <summary>A list holds the seats of one match at most.</summary>
    public const int MaxMembers = 10;
    private const string Marker = "-team";

    public static string Name(string match, int team) => match + Marker + team.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a team channel's match and team; false for a match's channel to everybody.</summary>
    public static bool TryRead(string channel, out string match, out int team)
    {
        match = "";
        team = -1;
        int at = channel.LastIndexOf(Marker, StringComparison.Ordinal);
        if (at <= 0
            || !int.TryParse(channel.AsSpan(at + Marker.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int t)
            || t > MaxTeam || channel.Length - at - Marker.Length != 1)
        {
            return false;
        }
        match = channel[..at];
        team = t;
        return true;
    }
}
