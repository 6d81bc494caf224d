using System.Globalization;
using System.Numerics;
using Fivefold;
using Fivefold.Engine.Scenes;
using Varrow;

namespace Fivefold.GameApp;

/// <summary>
/// The control channel's commands for the strategy framework's map, standing in for the pointer:
/// place a building of the command bar where it fits near the player's centre, and read the
/// match's state and command-bar line, and the seats of the multiplayer menu's lobby page.
/// </summary>
public sealed partial class DevSession
{
    /// <summary>How far from the centre a placement is tried, in steps of <see cref="PlaceStep"/>.</summary>
    private const int PlaceRings = 8;
    private const float PlaceStep = 2.5f;

    private static string TryRunFramework(string command, string rest) => command switch
    {
        "framework-place" => PlaceFrameworkBuilding(rest),
        "framework-state" => FrameworkState(),
        "framework-units" => FrameworkUnits(),
        "framework-seats" => Value(string.Join(",", (NetworkLobbyManager_Photon.Ins?.lobbyFactions ?? [])
            .Where(seat => seat is not null && !seat.IsDestroyed).Select(seat => seat.index + ":" + seat.factionName + (seat.readyToBegin ? " ready" : "")))),
        _ => "",
    };

    /// <summary>
    /// "framework-place ID": carries building ID of the command bar as the bar's button does and
    /// sets it down at the first spot near the player's centre where it fits, on the side
    /// towards the middle; "ok placed X Z", or why it could not be placed.
    /// </summary>
    private static string PlaceFrameworkBuilding(string rest)
    {
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
        {
            return "error framework-place needs a building number of the command bar";
        }
        var battle = Component.FindObjectsOfType<GameManager>(false).FirstOrDefault();
        var placement = battle?.placementMgr;
        if (battle is null || placement is null || battle.GetFaction(GameManager.PlayerFactionID) is not { } player)
        {
            return "error no framework match";
        }
        placement.StartPlacingBuilding(id);
        if (placement.currentBuilding is not { PlacerComp: { } placer } carried)
        {
            return "error the building cannot be placed now";
        }
        var home = player.CapitalPosition;
        var toMiddle = Vector3.Normalize(new Vector3(-home.X, 0f, -home.Z));
        var side = new Vector3(-toMiddle.Z, 0f, toMiddle.X);
        for (int ring = 3; ring <= PlaceRings; ring++)
        {
            for (int step = -ring; step <= ring; step++)
            {
                var at = home + toMiddle * (ring * PlaceStep) + side * (step * PlaceStep) + new Vector3(0f, placement.GetBuildingYOffset(), 0f);
                carried.transform.position = at;
                placer.NewPos = true;
                placer.CheckBuildingPos();
                if (placement.TryPlace())
                {
                    return "ok placed " + at.X.ToString("0.0", CultureInfo.InvariantCulture) + " " + at.Z.ToString("0.0", CultureInfo.InvariantCulture);
                }
            }
        }
        placement.Cancel();
        return "error no free spot near the centre";
    }

    /// <summary>"framework-state": the match's state, the command bar's line, and every centre's health.</summary>
    private static string FrameworkState()
    {
        var hud = Component.FindObjectsOfType<FrameworkMapHud>(false).FirstOrDefault();
        if (hud?.battle is not { } battle)
        {
            return "error no framework match";
        }
        var centres = battle.GetFactions().Select(slot => slot.GetCapitalBuilding() is { IsDestroyed: false } centre
            ? centre.EntityHealthComp.CurrHealth.ToString(CultureInfo.InvariantCulture) : "down");
        return Value(GameManager.GameState + " " + (hud.status?.text ?? "") + "    Centres " + string.Join("/", centres));
    }

    /// <summary>
    /// "framework-units": every live unit as this peer sees it (faction, key, position, moving,
    /// attack target's key), so two peers' views of one match can be laid side by side.
    /// </summary>
    private static string FrameworkUnits()
    {
        var battle = Component.FindObjectsOfType<GameManager>(false).FirstOrDefault();
        if (battle is null)
        {
            return "error no framework match";
        }
        var units = battle.GetFactions().SelectMany(slot => slot.FactionMgr?.units ?? []).Where(u => !u.IsDestroyed)
            .Select(u => string.Create(CultureInfo.InvariantCulture,
                $"{u.FactionID}:{u.MultiplayerKey}:{u.name}@{u.transform.position.X:0.0},{u.transform.position.Z:0.0}{(u.MovementComp?.IsMoving() == true ? " moving" : "")}{(u.AttackComp?.Target is { } t ? " attacks " + t.MultiplayerKey : "")}"));
        return Value(string.Join("; ", units));
    }
}
