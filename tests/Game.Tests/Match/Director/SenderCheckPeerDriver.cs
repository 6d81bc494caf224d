using Fivefold.Engine.Diagnostics;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>
/// One online battle in its own load context, seen from the messages its player sends and the
/// ones it refuses: purchases, a unit's activation and the team's surrender vote, sent as the
/// HUD sends them. Every warning it logs is kept. Its surface takes and gives only shared types.
/// </summary>
public sealed class SenderCheckPeerDriver
{
    private readonly GridPeerDriver grid = new();
    private readonly List<string> warnings = new();

    public void Start(RelayClient client, string[] seatUserIds, int[]? seats)
    {
        grid.Start(client, seatUserIds, seats);
        Log.AddSink((level, text) =>
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(text);
            }
        });
    }

    public void LoadBattle() => grid.LoadBattle();

    public void Step(int frames) => grid.Step(frames);

    public void Stop() => grid.Stop();

    private static InGameUtility Director => InGameUtility.Ins!;

    public bool PreparationDone() => grid.PreparationDone();

    public void Buy() => grid.Buy();

    public string GridKeys(int faction) => grid.GridKeys(faction);

    private static ArmyBase ArmyAt(int key) => ((FactionEntity)InputManager.SpawnedObjects[key]).ArmyBase!;

    /// <summary>Asks the master for a unit's activation on this peer's own word, whoever owns the unit.</summary>
    public void SendActivation(int key, bool activate) => ArmyAt(key).RPC(ArmyUnit.ActivateRpc, RpcTarget.MasterClient, activate);

    public bool Activated(int key) => ArmyAt(key).isActivated;

    /// <summary>The HUD's surrender button, confirmed.</summary>
    public void Surrender() => Director.gameplayUIManager!.Surrender();

    /// <summary>The vote panel's yes or no.</summary>
    public void Vote(bool agree)
    {
        var hud = Director.gameplayUIManager!;
        if (agree)
        {
            hud.AgreeSurrender();
        }
        else
        {
            hud.DisagreeSurrender();
        }
    }

    public bool VotePanelShown() => Director.gameplayUIManager!.surrenderUIShown;

    /// <summary>The factions this peer counts as defeated, and the game state it reached.</summary>
    public string Lost() =>
        string.Join(",", Director.gameManager!.GetFactions().Where(s => s.Lost).Select(s => s.ID)) + " " + GameManager.GameState;

    public int LocalFaction() => GameManager.PlayerFactionID;

    public string Warnings() => string.Join("\n", warnings);
}
