using System.Collections;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The menu's solo battles (the offline battle against computer players and the tutorial) are
/// played from a room for one player: on the relay when it is connected, else on its offline
/// stand-in. The room and the relay lobby go into the battle, whose offline helper leaves the
/// relay and makes the room again offline; the lobby's last two seats carry the two sides' factions.
/// </summary>
public static class SoloRoomMatch
{
    /// <summary>How many frames each relay step may take before the battle opens on its own instead.</summary>
    public const int RoomFrames = 120;

    /// <summary>The solo room's settings: map, mode and match type, as the battle reads them.</summary>
    public static Dictionary<string, object?> RoomProperties(EditorMatchOptions options) => new(StringComparer.Ordinal)
    {
        ["map"] = options.MapId,
        ["mode"] = (int)options.Mode,
        ["typ"] = (int)options.MatchType,
    };

    /// <summary>
    /// Opens the battle in a one-player room; a one-player room of the battle's match type the
    /// relay is already in (the tutorial's) is used as it is. Without a relay, or when the room cannot be had, the battle
    /// opens on its own, as from the first scene.
    /// </summary>
    public static IEnumerator Open(RelayClient? relay, EditorMatchOptions options, TextWriter? output)
    {
        if (relay is null)
        {
            EditorMatch.Begin(options, output);
            yield break;
        }
        // A one-player room of another match type (a tutorial room left behind) is no room for this battle.
        bool fitting = relay.InRoom && relay.CurrentRoom is { MaxPlayers: 1 } current
            && current.CustomProperties.GetValueOrDefault("typ") is int type && type == (int)options.MatchType;
        if (!fitting)
        {
            MainMenuUIManager.UseNoMatchmaker();
            if (relay.InRoom)
            {
                relay.LeaveRoom(becomeInactive: false);
            }
            if (relay.State is ClientState.PeerCreated or ClientState.Disconnected)
            {
                relay.OfflineMode = true;
            }
            for (int frame = 0; frame < RoomFrames && relay.State is not (ClientState.ConnectedToMasterServer or ClientState.JoinedLobby); frame++)
            {
                yield return null;
            }
            var room = new RoomOptions { MaxPlayers = 1, IsVisible = false, CustomRoomProperties = RoomProperties(options) };
            if (relay.CreateRoom("Solo" + Guid.NewGuid().ToString("N"), room))
            {
                for (int frame = 0; frame < RoomFrames && !relay.InRoom; frame++)
                {
                    yield return null;
                }
            }
        }
        if (!relay.InRoom)
        {
            Log.Warning("[Solo Room] no one-player room could be made; the battle opens on its own");
            EditorMatch.Begin(options, output);
            yield break;
        }
        var network = LobbySeats.UseRoom(relay);
        SeatFactions(options);
        EditorMatch.BeginInSoloRoom(options, network, output);
    }

    /// <summary>The lobby's last two seats: the player's faction, then the opponent's (the next one, or the tutorial's).</summary>
    private static void SeatFactions(EditorMatchOptions options)
    {
        if (NetworkLobbyManager_Photon.LobbyFactions is not { Count: >= 2 } seats)
        {
            return;
        }
        var names = EditorMatchOptions.FactionNames;
        int local = Math.Max(0, Array.IndexOf(names, options.LocalFaction));
        int opponent = options.MatchType == MatchType.Tutorial ? Math.Max(0, Array.IndexOf(names, TutorialManager.OpponentFaction))
            : options.OpponentFaction is { } drawn && Array.IndexOf(names, drawn) >= 0 ? Array.IndexOf(names, drawn)
            : (local + 1) % names.Length;
        seats[^2].factionTypeID = local;
        seats[^1].factionTypeID = opponent;
    }
}
