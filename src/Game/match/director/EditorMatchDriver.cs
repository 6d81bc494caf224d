namespace Fivefold;

/// <summary>
/// The end of a battle opened on its own: the result line is written when the result is shown.
/// A computer player without a plan table fills its own grid from the shop.
/// </summary>
public class EditorMatchDriver : Behaviour
{
    public const int GridTarget = 8;

    public TextWriter? output;
    private InGameUtility? subscribed;

    protected override void Update()
    {
        var director = InGameUtility.Ins;
        if (director is null || !director.isAllPlayerLoaded || director.isMatchEnded || director.gameManager is not { } battle)
        {
            return;
        }
        if (!ReferenceEquals(subscribed, director))
        {
            subscribed = director;
            director.MatchResultShown += OnResultShown;
        }
        if (director.waveManager.isSpawning)
        {
            return;
        }
        foreach (var slot in battle.GetFactions())
        {
            // A computer player with a plan table places its own units; one without fills its grid from the shop.
            if (slot.VxFactionData is not { AIGeneral: not null } data || data.AIGeneral is PlannedAI { plannedAIData: not null }
                || slot.GetCapitalBuilding() is not { } core)
            {
                continue;
            }
            var shop = core.TaskLauncherComp;
            if (shop is null || shop.GetTaskQueueCount() > 0 || data.purchasedUnit.Count >= GridTarget || data.IsPurchasedUnitFull())
            {
                continue;
            }
            var request = new TaskUIAttributes { ID = 0, type = TaskTypes.createUnit, taskLauncher = shop, source = core };
            battle.TaskMgr?.AddTask(request, false);
        }
    }

    private void OnResultShown(MatchHistoryPlayerData[] records)
    {
        var director = InGameUtility.Ins;
        var winners = records.Where(r => r is not null && r.isWin).Select(r => r.teamID).Distinct().ToArray();
        string team = winners.Length == 1 ? winners[0].ToString(System.Globalization.CultureInfo.InvariantCulture) : "none";
        // The wave counter runs on past the last wave in larger teams; the last wave is the match's wave count.
        int waves = Math.Min(director?.waveManager.curWaveCount ?? 0, InGameDataCenter.waveCount);
        // One line per player before the result: enough of the battle that two runs of one seed can be compared.
        foreach (var r in records.Where(r => r is not null))
        {
            output?.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "player {0} team {1}: {2} points, {3} units made, {4} killed, {5} lost",
                r.factionId, r.teamID, r.point, r.unitCreated, r.unitKilled, r.unitLost));
        }
        EditorMatch.OnEnded("match ended: winner team " + team + " after " + waves + " waves", output);
        GameObject.Destroy(gameObject);
    }
}
