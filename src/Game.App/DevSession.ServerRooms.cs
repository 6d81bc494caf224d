using System.Globalization;
using Fivefold;
using Fivefold.Engine.Content;
using Fivefold.Services.Client.Relay;
using Varrow;

namespace Fivefold.GameApp;

/// <summary>
/// The control channel's commands for server rooms, standing in for the match screens: claim a
/// fresh room of the dedicated server client, join one by name, start its battle, buy on the
/// battle's shop, read the result shown and the result the server client stored.
/// </summary>
public sealed partial class DevSession : ILobbyCallbacks
{
    /// <summary>The read-only player data key under which the server client stores a player's last match.</summary>
    public const string StoredResultKey = "LastMatch";

    private ServerRoomProtocol.Claim? wantedClaim;
    private string? serverRoomToJoin;
    private bool serverRoomAsked;
    private ServerRoomClaim? claim;
    private OnlineBattleStart? battleStart;

    private string TryRunServerRoom(string command, string rest) => command switch
    {
        "server-room-claim" => ClaimServerRoom(rest),
        "server-room-join" => JoinServerRoom(rest),
        "battle-start" => StartBattle(),
        "battle-buy" => BuyInBattle(),
        "battle-result" => ShownResult(),
        "stored-result" => StoredResult(),
        _ => "",
    };

    /// <summary>
    /// "server-room-claim WAVES SECONDS [ai|3v3|3v3-apart]": claims a fresh server room for a one-against-one
    /// custom match with that many waves of that length, with "ai" against a computer opponent
    /// the room places in the other team's first slot, the seat a second player would take; with
    /// "3v3" a three-against-three custom match whose two players take team 0's first two seats and
    /// computers the other four; with "3v3-apart" one whose two players lead the two teams, each
    /// with two computers; "server-room" gives the room's name.
    /// </summary>
    private string ClaimServerRoom(string rest)
    {
        string[] parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is not (2 or 3) || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int waves) || waves is < 1 or > 50
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) || seconds is < 3 or > 120
            || (parts.Length == 3 && parts[2] is not ("ai" or "3v3" or "3v3-apart")))
        {
            return "error server-room-claim needs a wave count (1 to 50), a wave length in seconds (3 to 120) and, against a computer, \"ai\", \"3v3\" or \"3v3-apart\"";
        }
        bool apart = parts.Length == 3 && parts[2] == "3v3-apart";
        bool threes = apart || (parts.Length == 3 && parts[2] == "3v3");
        bool computer = parts.Length == 3;
        var properties = new Dictionary<string, object?>
        {
            ["typ"] = (int)MatchType.Custom, ["mode"] = (int)(threes ? GameMode.ThreeVsThree : GameMode.OneVsOne), ["map"] = 0, ["ghs"] = false, ["isF"] = false, ["wvc"] = waves, ["wvt"] = seconds,
        };
        if (threes)
        {
            // The players take the first free seats: the computers' leave them 0 and 1, or 0 and 5 apart.
            List<int> computers = apart ? [1, 2, 6, 7] : [2, 5, 6, 7];
            properties[RoomPropsKeys.changeAi] = System.Text.Json.JsonSerializer.Serialize(new ChangeAiCustom { position = computers, difficult = [0, 0, 0, 0], type = [0, 0, 0, 0] });
        }
        else if (computer)
        {
            properties[RoomPropsKeys.changeAi] = System.Text.Json.JsonSerializer.Serialize(new ChangeAiCustom { position = [5], difficult = [0], type = [0] });
        }
        // The server client's seat and the match's: a one-against-one room's second seat may be the
        // computer's, a three-against-three's holds two players and four computers.
        wantedClaim = new ServerRoomProtocol.Claim(threes ? 7 : 3, ServerRoomProtocol.MatchPlayerTtl, properties, ["typ", "mode", "map", "ghs", "isF"]);
        serverRoomToJoin = null;
        room = null;
        return ConnectRelay("server-room");
    }

    /// <summary>"server-room-join NAME": joins a claimed server room; "server-room" gives the name once in.</summary>
    private string JoinServerRoom(string name)
    {
        if (name.Length == 0)
        {
            return "error server-room-join needs a room name";
        }

        wantedClaim = null;
        serverRoomToJoin = name;
        room = null;
        return ConnectRelay("server-room");
    }

    private bool ServerRoomWanted => wantedClaim is not null || serverRoomToJoin is not null;

    private bool OnConnectedForServerRoom()
    {
        if (!ServerRoomWanted || relay is null)
        {
            return false;
        }

        serverRoomAsked = false;
        if (serverRoomToJoin is { } name)
        {
            if (!relay.JoinRoom(name))
            {
                outcomes["server-room"] = "error cannot join";
            }
        }
        else if (!relay.JoinLobby())
        {
            outcomes["server-room"] = "error cannot list the rooms";
        }
        return true;
    }

    public void OnJoinedLobby()
    {
    }

    public void OnLeftLobby()
    {
    }

    public void OnRoomListUpdate(List<RoomInfo> roomList)
    {
        if (wantedClaim is not { } wanted || serverRoomAsked || relay is null)
        {
            return;
        }
        // A fresh server room holds its server client alone.
        var fresh = roomList.FirstOrDefault(r => !r.RemovedFromList && r.IsOpen && r.PlayerCount == 1);
        if (fresh is null)
        {
            outcomes["server-room"] = "error " + ControlChannel.Escape(MatchMakingManager.NoServerText);
            return;
        }
        serverRoomAsked = true;
        relay.LeaveLobby();
        claim = new ServerRoomClaim(relay, fresh.Name, wanted);
        claim.Finished += (accepted, why) =>
        {
            outcomes["server-room"] = accepted ? Value(fresh.Name) : "error " + ControlChannel.Escape(why);
            if (accepted)
            {
                MarkPlayer();
            }
        };
        claim.Start();
    }

    private bool OnJoinedServerRoom()
    {
        if (serverRoomToJoin is null)
        {
            return ServerRoomWanted;
        }

        outcomes["server-room"] = Value(relay?.CurrentRoom?.Name ?? "");
        MarkPlayer();
        return true;
    }

    private bool OnServerRoomJoinFailed(string message)
    {
        if (!ServerRoomWanted)
        {
            return false;
        }

        if (serverRoomToJoin is not null)
        {
            outcomes["server-room"] = "error " + ControlChannel.Escape(message);
        }

        return true;
    }

    // The backend id the result screen shows; the server client stores the result by the relay's own id.
    private void MarkPlayer() =>
        relay?.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [NetworkLobbyFaction_Photon.PlayerIdKey] = playFabId });

    /// <summary>
    /// "battle-start": leaves the menus for the room's battle once the server client has seated
    /// this player, as the match screens wait for their seat; "battle" says when the battle runs, or why not.
    /// </summary>
    private string StartBattle()
    {
        if (relay is not { InRoom: true })
        {
            return "error not in a room";
        }

        battleWanted = true;
        outcomes["battle"] = "pending";
        return "ok pending";
    }

    private bool battleWanted;

    private bool IsSeated(Room room) => relay?.LocalPlayer is { } me && Enumerable.Range(0, ServerRoomProtocol.SlotCount)
        .Any(slot => room.CustomProperties.TryGetValue(ServerRoomProtocol.SlotKey(slot), out object? actor) && actor is int number && number == me.ActorNumber);

    /// <summary>A room the server client hosts: it is the master, and it seats the players.</summary>
    private static bool IsServerRoom(Room room) =>
        room.Players.FirstOrDefault(p => p.ActorNumber == room.MasterClientId) is { } master && ServerManager.IsServer(master.UserId);

    private void UpdateServerRoom()
    {
        claim?.Update();
        if (battleWanted && relay is { InRoom: true, CurrentRoom: { } seatedRoom } client
            && (IsSeated(seatedRoom) || !IsServerRoom(seatedRoom)))
        {
            battleWanted = false;
            // The menu's connection keeper watches every battle of the game: it remembers the room for the way back.
            Keeper(client);
            battleStart = OnlineBattleStart.Run(client);
        }
        if (battleStart is null)
        {
            return;
        }

        if (battleStart.ServerGone)
        {
            outcomes["battle"] = "error " + ControlChannel.Escape(OnlineBattleStart.ServerOfflineNotice);
        }
        else if (battleStart.Failure is { } failure)
        {
            outcomes["battle"] = "error " + ControlChannel.Escape(failure);
        }
        else if (InGameUtility.Ins is { isPlayerPreparationDone: true })
        {
            outcomes["battle"] = "ok running";
        }
    }

    /// <summary>"battle-buy": presses the shop's first unit card, as a player's click does.</summary>
    private string BuyInBattle()
    {
        if (BattleWindowSceneBuilder.CurrentHud is not { Cards.Count: > 0 } hud || hud.Cards[0].GetComponent<VxTaskUI>() is not { } card)
        {
            return "error no shop";
        }
        var result = card.Purchase();
        return result == ErrorMessage.none ? "ok bought" : "error " + result;
    }

    /// <summary>"battle-result": the result screen's title and, per player, faction/team/won/points, as shown.</summary>
    private static string ShownResult()
    {
        if (GameplayUIManager.Ins is not { resultRecords.Length: > 0 } hud)
        {
            return "error no result shown";
        }

        return Value(hud.resultTitle + ":" + ResultPlayers(hud.resultRecords));
    }

    private static string ResultPlayers(IEnumerable<MatchHistoryPlayerData?> records) =>
        string.Join(";", records.Where(r => r is not null).Select(r => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}",
            r!.factionId, r.teamID, r.isWin ? "won" : "lost", r.point)));

    /// <summary>"stored-result": reads the signed-in player's stored last match into "stored", in the same form.</summary>
    private string StoredResult()
    {
        if (backend is null || playFabId.Length == 0)
        {
            return "error sign in first";
        }

        outcomes["stored"] = "pending";
        backend.GetUserReadOnlyData([StoredResultKey], data =>
        {
            if (!data.TryGetValue(StoredResultKey, out var stored) || EngineJson.FromJson<MatchHistoryData>(stored.Value) is not { } record)
            {
                outcomes["stored"] = "error nothing stored";
                return;
            }
            outcomes["stored"] = Value(ResultPlayers(record.playerMatchData) + "|" + string.Join(",", record.playerMatchData.Where(r => r is not null).Select(r => r.playFabID)));
        }, error => outcomes["stored"] = Failure(error));
        return "ok pending";
    }
}
