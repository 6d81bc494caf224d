using System.Text.Json.Nodes;

namespace Fivefold.Services.Host.Backend;

public sealed partial class BackendHost
{
    /// <summary>The statistics a player's profile reads; an account missing any of them is set up again.</summary>
    private static readonly string[] ProfileStatistics = ["Rank", "Point", "Level", "Battle", "Exp"];

    private void RegisterStatisticFunctions() =>
        RegisterFunction("AddStatistic", false, (c, _) => AddStatistic(c.RequirePlayer()));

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
            return new JsonObject { ["written"] = false };
        foreach (string name in ProfileStatistics)
            WriteStatistic(player, name, Rules.NewPlayerStatistics.GetValueOrDefault(name, name == "Level" ? 1 : 0));
        return new JsonObject { ["written"] = true };
    }
}
