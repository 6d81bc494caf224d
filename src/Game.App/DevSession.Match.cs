using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fivefold;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Storage;
using Fivefold.Services.Client.Relay;
using Varrow;

namespace Fivefold.GameApp;

/// <summary>
/// The online battle for tests written before the lobby screens: a server identity that hosts a
/// room, players who start the battle in it, play a few moves, read the match, and a player who
/// comes back into it after its game was closed.
/// </summary>
public sealed partial class DevSession
{
    /// <summary>The server key a development game signs in with as the server client; never logged.</summary>
    public const string ServerKeyVariable = "FIVEFOLD_SERVER_KEY";

    private RoomOptions? hostOptions;
    private bool handedToKeeper;
    private bool rejoinWanted;

    private string MatchCommand(string command, string rest) => command switch
    {
        "match-start" => StartMatch(rest),
        "match-rejoin" => Rejoin(),
        "match-state" when rest.StartsWith("end", StringComparison.Ordinal) => MatchStateText.AtEnd is { } end
            ? Value(rest == "end positions" ? end.Placed : end.Plain)
            : "error the match has not ended",
        "match-state" => Value(MatchStateText.Describe(rest == "positions")),
        "match-restore" => Value(RestoreState()),
        "match-digest" => Digest(rest),
        "match-act" => Act(rest),
        _ => "",
    };

    /// <summary>"signin-server NAME": the server identity, from the server key in the environment.</summary>
    private string SignInAsServer(string rest)
    {
        var clients = GameServices.Clients;
        if (clients is null)
        {
            return "error offline";
        }

        string key = Environment.GetEnvironmentVariable(ServerKeyVariable) ?? "";
        if (key.Length == 0)
        {
            return "error " + ServerKeyVariable + " is not set";
        }

        string name = rest.Length > 0 ? rest : "server";
        backend = clients.CreateBackend();
        outcomes["signin"] = "pending";
        backend.LoginServerIdentity(key, name, login =>
        {
            playFabId = login.PlayerId;
            sessionTicket = login.SessionTicket;
            outcomes["signin"] = Value(playFabId);
        }, error => outcomes["signin"] = Failure(error));
        return "ok pending";
    }

    /// <summary>"relay-host ROOM MAXPLAYERS TTL": opens the room with that capacity and player time-to-live (milliseconds).</summary>
    private string HostRoom(string rest)
    {
        string[] parts = rest.Split(' ');
        if (parts.Length != 3 || parts[0].Length == 0
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int max) || max is < 2 or > 11
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int ttl))
        {
            return "error relay-host needs a room name, a capacity from 2 to 11 and a time-to-live in milliseconds";
        }
        hostOptions = new RoomOptions { MaxPlayers = max, PlayerTtl = ttl };
        return Connect(parts[0]);
    }

    /// <summary>"match-start [USERID ...]": the room's battle, with one named player a team; the master names them too and plays none.</summary>
    private string StartMatch(string rest)
    {
        if (relay is not { InRoom: true } client)
        {
            return "error not in a room";
        }

        string[] seats = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        NetworkLobbyManager_Photon lobby;
        try
        {
            lobby = OnlineMatchRoom.Enter(client, seats, OnlineMatchRoom.DefaultSpawnables(), OnlineMatchRoom.RecordTemplate());
        }
        catch (InvalidOperationException e)
        {
            return "error " + ControlChannel.Escape(e.Message);
        }
        // From here on the keeper owns the connection: it remembers the room and brings the player back.
        room = null;
        handedToKeeper = true;
        Keeper(client);
        // The battle sets its seats up from their owners: it loads once the master's hand-over is here.
        seatedLobby = lobby;
        seatsWaitedSince = Stopwatch.GetTimestamp();
        return "ok started";
    }

    private NetworkLobbyManager_Photon? seatedLobby;
    private long seatsWaitedSince;

    private void LoadMatchOnceSeated()
    {
        if (seatedLobby is not { } lobby)
        {
            return;
        }

        bool late = Stopwatch.GetElapsedTime(seatsWaitedSince) > OnlineBattleStart.SeatTimeout;
        if (!OnlineMatchRoom.SeatsHandedOver(lobby) && !late)
        {
            return;
        }

        if (late)
        {
            Fivefold.Engine.Diagnostics.Log.Warning("[DevSession] the seats were not handed over in time; the battle loads without them");
        }

        seatedLobby = null;
        SceneManager.LoadScene(GameplaySceneBuilder.SceneName);
    }

    /// <summary>"match-rejoin": connects to the relay outside any room; the keeper takes the connection and goes back to the remembered match.</summary>
    private string Rejoin()
    {
        if (!LogicManagerKnowsRoom())
        {
            return "error no match to go back to";
        }

        hostOptions = null;
        handedToKeeper = false;
        rejoinWanted = true;
        return Connect(null);
    }

    private static bool LogicManagerKnowsRoom() =>
        !string.IsNullOrEmpty(PlayerPrefs.GetString(LogicManager.LastRoomNameKey, ""));

    private void OnConnectedOutsideRoom(RelayClient client)
    {
        if (!rejoinWanted || handedToKeeper)
        {
            return;
        }

        handedToKeeper = true;
        outcomes["relay"] = Value("connected");
        // A keeper made now finds the remembered room and starts going back to it at once.
        Keeper(client);
    }

    private void Keeper(RelayClient client)
    {
        var signedIn = backend;
        LogicManager.BackendSignedIn = () => signedIn?.IsLoggedIn == true;
        LogicManager.InternetReachable = () => true;
        var keeper = LogicManager.Ins ?? new GameObject(nameof(LogicManager)).AddComponent<LogicManager>();
        keeper.Attach(client);
    }

    /// <summary>
    /// "match-digest": the match digest as it stands now; "match-digest boundaries": one line per wave boundary
    /// taken so far, as the log prints it; "match-digest N": the digest taken at boundary N.
    /// </summary>
    private static string Digest(string rest)
    {
        if (rest.Length == 0)
        {
            return Value(MatchDigest.Describe());
        }

        if (rest == "boundaries")
        {
            return Value(string.Join("\n", MatchDigest.Boundaries.Select(b => MatchDigest.LogLine(b.Boundary, b.Text))));
        }
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int boundary))
        {
            return "error match-digest needs nothing, boundaries or a boundary number";
        }

        foreach (var (at, text) in MatchDigest.Boundaries)
        {
            if (at == boundary)
            {
                return Value(text);
            }
        }
        return "error no digest at boundary " + boundary.ToString(CultureInfo.InvariantCulture);
    }

    private static string RestoreState()
    {
        var manager = InGameUtility.Ins?.reconnectManager;
        if (manager is null)
        {
            return "no battle";
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"phase {manager.Phase} restoring {manager.IsRestoring} setup {InGameUtility.Ins!.isSetupDone}");
    }

    /// <summary>
    /// "match-act buy FACTION X Z", "match-act hit KEY AMOUNT SOURCEKEY" (source -1 for none), "match-act defeat FACTION",
    /// "match-act cast FACTION SPELL" (that player's spell book casts the spell; -1 the own), "match-act uranium FACTION AMOUNT".
    /// </summary>
    private static string Act(string rest)
    {
        string[] parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var numbers = new int[parts.Length - 1 < 0 ? 0 : parts.Length - 1];
        for (int i = 1; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out numbers[i - 1]))
            {
                return "error numbers expected";
            }
        }
        if (InputManager.Instance?.GameMgr is not { } battle || !GameManager.Initialized)
        {
            return "error no battle";
        }

        switch (parts.FirstOrDefault())
        {
            case "buy" when numbers.Length == 3:
                var at = new Vector3(numbers[1], 0, numbers[2]);
                battle.UnitMgr!.CreateUnit(GameplaySceneBuilder.SoldierTemplate(), numbers[0], null, false, true, -1, 1, at, Quaternion.Identity,
                    new Vector3(numbers[1], Unit.GridUnitMarkerY, numbers[2]));
                return "ok bought";
            case "hit" when numbers.Length == 3:
                if (InputManager.SpawnedObjects.GetValueOrDefault(numbers[0]) is not FactionEntity target)
                {
                    return "error no entity " + numbers[0];
                }

                var source = InputManager.SpawnedObjects.GetValueOrDefault(numbers[2]) as FactionEntity;
                target.EntityHealthComp.AddHealth(numbers[1], source, true);
                return "ok hit";
            case "defeat" when numbers.Length == 1:
                battle.OnFactionDefeated(numbers[0], true);
                return "ok defeated";
            case "cast" when numbers.Length == 2:
                // Another player's spell, as his spell book casts it (a spell that needs no point).
                int caster = numbers[0] < 0 ? GameManager.PlayerFactionID : numbers[0];
                if (battle.GetFaction(caster)?.VxFactionData?.spellBookEntity?.skillUnit is not { } book)
                {
                    return "error no spell book " + caster;
                }

                return book.CastSkill(numbers[1], true) ? "ok cast" : "error refused";
            case "uranium" when numbers.Length == 2:
                battle.ResourceMgr!.UpdateResource(numbers[0], InGameDataCenter.uraniumCurrencyName, numbers[1]);
                return "ok given";
            default:
                return "error match-act needs buy FACTION X Z, hit KEY AMOUNT SOURCE, defeat FACTION, cast FACTION SPELL or uranium FACTION AMOUNT";
        }
    }
}
