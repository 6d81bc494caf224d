using System.Globalization;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Match.Core;

/// <summary>
/// One game, driven from outside its load context. Every peer of a multi-peer test runs one,
/// in its own load context, because the game keeps class-wide state. Its public surface takes
/// and gives only types shared by every context (strings, numbers, the relay client).
/// </summary>
public sealed class PeerDriver
{
    public const int SeatViewIdBase = OnlineMatchRoom.SeatViewIdBase;
    public const float FrameTime = 1f / 60f;

    private EngineLoop? loop;
    private readonly List<string> errors = new();

    public int HealthChangesApplied { get; private set; }

    /// <summary>The template each faction's match record is made from online; none leaves the slots without records.</summary>
    public static Func<VxFactionData>? MatchRecordTemplate { get; set; }

    /// <summary>Whether the battle reads the shipped definition tables, as a game does; without them it plays the plain soldier.</summary>
    public static bool WithTables { get; set; }

    /// <summary>The relay client this peer's battle was started on, none offline.</summary>
    public static RelayClient? Relay { get; private set; }

    /// <summary>Starts an online battle on a client already in the room, or an offline one without.</summary>
    public void Start(RelayClient? client, string[] seatUserIds) => StartSeated(client, seatUserIds, null);

    /// <summary>As above, with the seat each player takes (one a side when not given).</summary>
    public void StartSeated(RelayClient? client, string[] seatUserIds, int[]? seats)
    {
        Log.ConsoleEnabled = false;
        Log.AddSink((level, text) =>
        {
            if (level == LogLevel.Error && !text.Contains("[Need Check] OnDestroyCommand") && !text.Contains("no faction labeled"))
            {
                errors.Add(text);
            }
        });
        loop = LeftoverLoops.Start();
        if (WithTables)
        {
            BattleGameData.EnsureLoaded();
        }
        GameRandom.InitState(7);
        SceneManager.Register(new GameplaySceneBuilder(), -1);
        var soldier = GameplaySceneBuilder.SoldierTemplate();
        Relay = client;
        if (client is not null)
        {
            // Seats 0 and 5: one player a side; the master (the dedicated server) plays no seat.
            OnlineMatchRoom.Enter(client, seatUserIds, OnlineMatchRoom.DefaultSpawnables(), MatchRecordTemplate?.Invoke(), seats);
        }
        else
        {
            var lobbyObject = new GameObject("SinglePlayerLobby");
            var lobby = lobbyObject.AddComponent<LobbyManager>();
            lobby.LobbyFactions =
            [
                new LobbyFaction { factionName = "Faction 0", PlayerControlled = true },
                new LobbyFaction { factionName = "Faction 5" },
            ];
            GameObject.DontDestroyOnLoad(lobbyObject);
            InputManager.spawnablePrefabs = [soldier];
        }
    }

    public void LoadBattle()
    {
        SceneManager.LoadScene(GameplaySceneBuilder.SceneName);
        Step(1);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            loop!.Step(FrameTime);
        }
    }

    private static GameManager Battle => InputManager.Instance!.GameMgr!;

    private static Entity At(int key) => InputManager.SpawnedObjects[key];

    /// <summary>One operation of the shared script, through its sending form.</summary>
    public void Act(string action, int a, int b, int c)
    {
        var battle = Battle;
        switch (action)
        {
            case "buy":
                var at = new Vector3(b, 0, c);
                battle.UnitMgr!.CreateUnit(GameplaySceneBuilder.SoldierTemplate(), a, null, false, true, -1, 1, at, Quaternion.Identity,
                    new Vector3(b, Unit.GridUnitMarkerY, c));
                break;
            case "move":
                var units = InputManager.StringToUnitList(a.ToString(CultureInfo.InvariantCulture) + "," + b.ToString(CultureInfo.InvariantCulture));
                battle.MvtMgr!.Move(units, new Vector3(c, 0, c), 1f, null, InputMode.movement, true);
                break;
            case "hit":
                ((FactionEntity)At(a)).EntityHealthComp.AddHealth(b, c < 0 ? null : (FactionEntity)At(c), true);
                break;
            case "defeat":
                battle.OnFactionDefeated(a, true);
                break;
            default:
                if (!Units.UnitsPeerActions.Act(action, a, b, c))
                {
                    throw new ArgumentException("unknown action " + action);
                }
                break;
        }
    }

    /// <summary>Applies many health changes to one entity through its sending form; with a source they travel as commands.</summary>
    public void Hammer(int key, int count, int sourceKey)
    {
        var health = ((FactionEntity)At(key)).EntityHealthComp;
        var source = sourceKey < 0 ? null : (FactionEntity)At(sourceKey);
        for (int i = 0; i < count; i++)
        {
            health.AddHealth(i % 2 == 0 ? -1 : 1, source, true);
        }
    }

    public void CountHealthChanges()
    {
        CustomEvents.FactionEntityHealthUpdated += (_, _, _) => HealthChangesApplied++;
    }

    /// <summary>The match as every peer must see it: entity keys, kinds, owners, health; the defeated factions.</summary>
    public string Snapshot()
    {
        var lines = InputManager.SpawnedObjects.OrderBy(kv => kv.Key).Select(kv =>
        {
            var entity = kv.Value;
            string kind = entity.GetType().Name;
            if (entity is FactionEntity fe)
            {
                return $"{kv.Key}:{kind}:{fe.FactionID}:{fe.EntityHealthComp.CurrHealth}:{(fe.EntityHealthComp.IsDead() ? "dead" : "alive")}";
            }
            return $"{kv.Key}:{kind}";
        });
        var lost = Battle.GetFactions().Select((s, i) => s.Lost ? i.ToString(CultureInfo.InvariantCulture) : null).Where(s => s is not null);
        return string.Join("\n", lines) + "\nlost:" + string.Join(",", lost) + "\nerrors:" + string.Join(" | ", errors);
    }

    /// <summary>Asks every peer to rename a seat's faction, as its owner would; the receivers decide.</summary>
    public void RenameSeat(int seatIndex, string newName) =>
        NetworkLobbyManager_Photon.Ins!.lobbyFactions[seatIndex].SetFactionTypeAi(newName, 1, 2, 3, 4, false);

    public string SeatName(int position) => GameManager.MultiplayerGame
        ? Battle.GetFaction(position)!.LobbyFaction_Photon!.factionName
        : "";

    public string Query(string what, int key) => Units.UnitsPeerActions.Query(what, key);

    public int PlayerFaction() => GameManager.PlayerFactionID;

    public bool Online() => GameManager.MultiplayerGame;

    public void Stop()
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            GameObject.DestroyImmediate(root);
        }
        loop?.Dispose();
        (MatchNetwork.Client as IDisposable)?.Dispose();
        MatchNetwork.Client = null;
    }
}
