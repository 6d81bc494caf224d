namespace Fivefold;

/// <summary>The profile's last four matches and its best match, from the player's stored history.</summary>
public sealed partial class ProfilMenuItem
{
    public const int HistoryRows = 4;

    public Func<Transform, MatchHistoryItem>? matchHistoryItem;
    public Transform? matchHistoryTrf;
    public MatchHistoryItem? bestMatchObj;
    /// <summary>Shown while the player has no stored match.</summary>
    public GameObject? noHistoryObj;

    /// <summary>Asks for the stored history; a failed read leaves the rows as they were.</summary>
    private void RequestMatchHistory()
    {
        if (MatchHistoryManager.Ins is { } history)
        {
            history.LoadMatchHistory(ShowMatchHistory);
        }
    }

    /// <summary>Newest first, the player's own entry of each match: rows for the first four, the best among all.</summary>
    public void ShowMatchHistory(List<MatchHistoryData> matches)
    {
        if (matchHistoryTrf is not null)
        {
            foreach (var row in matchHistoryTrf.Cast<Transform>().ToList())
            {
                row.SetParent(null, false);
                Destroy(row.gameObject);
            }
        }
        string own = DataManager.Ins?.profile.playFabID ?? "";
        var owned = new List<MatchHistoryPlayerData>();
        // A stable order: matches of one date keep the order they were stored in.
        foreach (var match in matches.OrderByDescending(m => TimeText.TryRead(m.timestamp, out var at) ? at : DateTime.MinValue))
        {
            var players = match.playerMatchData ?? [];
            int index = Array.FindIndex(players, p => p is not null && p.playFabID == own);
            Log.Info("Match" + MenuWidgets.Number(index));
            if (index < 0)
            {
                continue;
            }
            owned.Add(players[index]);
            if (owned.Count <= HistoryRows && matchHistoryTrf is not null && matchHistoryItem is not null)
            {
                matchHistoryItem(matchHistoryTrf).Setup(players[index]);
            }
        }
        noHistoryObj?.SetActive(owned.Count == 0);
        if (bestMatchObj is null)
        {
            return;
        }
        if (owned.Count == 0)
        {
            bestMatchObj.gameObject.SetActive(false);
            return;
        }
        bestMatchObj.gameObject.SetActive(true);
        bestMatchObj.Setup(BestMatch(owned)!);
    }

    /// <summary>
    /// The highest points (the first on ties) of the first class with any entry: MVP wins, other
    /// wins, losses, AFK losses. Entries of none of these (an MVP of the losing side, an AFK win)
    /// still are matches the player played: when no class has an entry, the best of them all.
    /// </summary>
    public static MatchHistoryPlayerData? BestMatch(IReadOnlyList<MatchHistoryPlayerData> owned)
    {
        Func<MatchHistoryPlayerData, bool>[] classes =
        [
            e => e.isMVP && e.isWin && !e.isAfk,
            e => !e.isMVP && e.isWin && !e.isAfk,
            e => !e.isMVP && !e.isWin && !e.isAfk,
            e => !e.isMVP && !e.isWin && e.isAfk,
            _ => true,
        ];
        foreach (var inClass in classes)
        {
            MatchHistoryPlayerData? best = null;
            foreach (var entry in owned.Where(inClass))
            {
                if (best is null || entry.point > best.point)
                {
                    best = entry;
                }
            }
            if (best is not null)
            {
                return best;
            }
        }
        return null;
    }
}
