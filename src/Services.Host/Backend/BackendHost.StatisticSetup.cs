using System.Text.Json.Nodes;

namespace Fivefold.Services.Host.Backend;

public sealed partial class BackendHost
{
    /// <summary>The statistics a player's profile reads; an account missing any of them is set up again.</summary>
    private static readonly string[] ProfileStatistics = ["Rank", "Point", "Level", "Battle", "Exp"];

    /// <summary>The statistics a player's own write may name: each must agree with what the host holds.</summary>
    private static readonly string[] CheckedStatistics = ["Rank", "Level", "Exp"];

    private void RegisterStatisticFunctions()
    {
        RegisterFunction("AddStatistic", false, (c, _) => AddStatistic(c.RequirePlayer()));
        RegisterFunction("SetPlayerStatistics", false, (c, a) => SetOwnStatistics(c.RequirePlayer(), a));
    }

    /// <summary>
    /// The game's own writes of the caller's statistics (the level check's "Level" and "Exp", the
    /// profile form's "Rank"). Every statistic is the host's: experience and levels come with its
    /// grants (matches, claims) under its level rule, ranks from its rank steps, points and battles
    /// from the match upload. So a write is admitted only where it agrees with what the host holds,
    /// once the host has applied its level rule to its own experience; anything else is refused,
    /// and no client sets its own rank, level or experience. The answer is what the host holds.
    /// </summary>
    private JsonObject SetOwnStatistics(string player, JsonObject? argument)
    {
        var wanted = Member<Dictionary<string, int>>(argument, "statistics");
        if (wanted.Count == 0 || wanted.Count > CheckedStatistics.Length)
        {
            throw BackendFault.Invalid("statistics", "must name one to " + CheckedStatistics.Length + " statistics");
        }

        foreach (string name in wanted.Keys.Where(name => !CheckedStatistics.Contains(name)))
        {
            throw BackendFault.NotAuthorized($"\"{name}\" changes only on the server.");
        }

        var (level, exp, _) = GrantExperience(player, 0);
        var held = new Dictionary<string, int> { ["Rank"] = ReadStatistic(player, "Rank"), ["Level"] = level, ["Exp"] = exp };
        foreach (var (name, value) in wanted)
        {
            if (value != held[name])
            {
                throw BackendFault.NotAuthorized($"\"{name}\" is earned, not set: the host holds {held[name]}.");
            }
        }
        var answer = new JsonObject();
        foreach (var (name, value) in held)
        {
            answer[name] = value;
        }

        return answer;
    }

    /// <summary>
    /// Gives the caller the starting values of every profile statistic when one or more is
    /// missing (an account made before they were all seeded). The host decides from its own
    /// data, so an account holding all five is never reset, whatever its client asks.
    /// </summary>
    private JsonObject AddStatistic(string player)
    {
        int held = ProfileStatistics.Count(name =>
            Store.Scalar("SELECT 1 FROM statistics WHERE player_id = $p0 AND name = $p1", player, name) != null);
        if (held == ProfileStatistics.Length)
        {
            return new JsonObject { ["written"] = false };
        }

        foreach (string name in ProfileStatistics)
        {
            WriteStatistic(player, name, Rules.NewPlayerStatistics.GetValueOrDefault(name, name == "Level" ? 1 : 0));
        }

        return new JsonObject { ["written"] = true };
    }
}
