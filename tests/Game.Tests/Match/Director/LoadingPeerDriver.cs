using System.Globalization;
using Fivefold.Game.Tests.Match.Core;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>
/// One online battle in its own load context, as the core's multi-peer tests run it, seen from its
/// director. Its public surface takes and gives only types every load context shares.
/// </summary>
public sealed class LoadingPeerDriver
{
    private readonly PeerDriver battle = new();

    public void Start(RelayClient client, string[] seatUserIds, int[]? seats) => battle.StartSeated(client, seatUserIds, seats);

    public void LoadBattle() => battle.LoadBattle();

    public void Step(int frames) => battle.Step(frames);

    public void Stop() => battle.Stop();

    /// <summary>The director's loading state, its boosts and spells, and the slots a computer plays.</summary>
    public string State()
    {
        var d = InGameUtility.Ins;
        if (d is null)
        {
            return "no director";
        }
        string computer = string.Join(",", d.gameManager?.GetFactions().Where(s => s.GetCapitalBuilding()?.GetComponent<PlannedAI>() is not null).Select(s => s.ID) ?? []);
        string spells = string.Join(",", d.gameplayUIManager?.spellSlots ?? []);
        return string.Create(CultureInfo.InvariantCulture,
            $"loaded:{d.isAllPlayerLoaded} setup:{d.isSetupDone} prep:{d.isPlayerPreparationDone} enabled:{d.enabled} " +
            $"waiting:{d.notReadyPlayer} computer:{computer} spells:{spells} ult:{d.ultimateCastCountMax} slots:{d.spellAvailableCount} " +
            $"rac:{d.reduceArmyCostPerc} deadline:{d.waitLoadingTimeOut}");
    }

    /// <summary>The keys of the turrets, in the order the director raised them.</summary>
    public string TurretKeys() =>
        string.Join(",", InGameUtility.Ins?.turrets.Select(t => t.MultiplayerKey.ToString(CultureInfo.InvariantCulture)) ?? []);

    /// <summary>Per team, the champion building's key, the key of the champion waiting in it ("-" for none) and its buyer.</summary>
    public string Champions() =>
        string.Join(" ", InGameUtility.Ins?.championBuilding.Select(c => c is null
            ? "none"
            : c.armyBase?.FactionEntity?.MultiplayerKey.ToString(CultureInfo.InvariantCulture) + ":"
                + (c.spawnedChampion?.FactionEntity?.MultiplayerKey.ToString(CultureInfo.InvariantCulture) ?? "-")
                + ":" + c.inisiatorFactionID.ToString(CultureInfo.InvariantCulture)) ?? []);

    /// <summary>The local player buys its team's champion, as the purchase bubble's confirm does.</summary>
    public void BuyChampion() => InGameUtility.Ins?.championBuilding[GameManager.PlayerFactionTeamID]?.OnPurchased();
}
