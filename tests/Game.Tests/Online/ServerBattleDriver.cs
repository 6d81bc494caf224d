using System.Globalization;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

/// <summary>
/// One device of a server-room battle, made in a load context of its own: the server client's
/// side (<see cref="StartServer"/>) or a player's (<see cref="StartPlayer"/>). Its surface takes
/// and gives only types every context shares.
/// </summary>
public sealed class ServerBattleDriver
{
    public const float FrameTime = 1f / 60f;

    private ServerMatch? server;
    private EngineLoop? loop;
    private OnlineBattleStart? start;
    private readonly List<string> errors = new();
    private readonly List<string> warnings = new();

    public List<string> StoredResults { get; } = new();

    private void CollectErrors()
    {
        Log.ConsoleEnabled = false;
        Log.AddSink((level, text) =>
        {
            if (level == LogLevel.Error && !text.Contains("[Need Check] OnDestroyCommand") && !text.Contains("no faction labeled")
                && !text.Contains("ABANDON"))
            {
                errors.Add(text);
            }
            else if (level == LogLevel.Warning)
            {
                warnings.Add(text);
            }
        });
    }

    private static Fivefold.Services.Host.Content.ContentHost Content() => new(Path.Combine(Application.dataPath, "content"));

    private static string Cache() => Path.Combine(Path.GetTempPath(), "fivefold-server-battle-" + Guid.NewGuid().ToString("N"));

    public bool StartServer(RelayClient relay)
    {
        server = new ServerMatch { ResultDecided = (record, _) => StoredResults.Add(record) };
        bool started = server.Start(relay, Content(), Cache(), _ => { });
        CollectErrors();
        return started;
    }

    public void StartPlayer(RelayClient relay)
    {
        CollectErrors();
        loop = LeftoverLoops.Start();
        GameContent.Start(Content(), Cache(), 1 << 20);
        GameRandom.InitState(7);
        SceneManager.Register(new BattleWindowSceneBuilder(), -1);
        start = OnlineBattleStart.Run(relay);
    }

    public void Step()
    {
        if (server is not null)
        {
            server.Step();
        }
        else
        {
            loop?.Step(FrameTime);
        }

        WatchWarUnits();
    }

    private InGameUtility? watched;
    private readonly Dictionary<int, int> warUnitsMade = new();

    /// <summary>Counts every war unit (a normal unit off the grid) this device creates, by faction, from the battle's start.</summary>
    private void WatchWarUnits()
    {
        if (InGameUtility.Ins is not { } director || ReferenceEquals(director, watched))
        {
            return;
        }

        watched = director;
        CustomEvents.UnitCreated += unit =>
        {
            if (unit.ArmyBase is ArmyUnit { isChampion: false, isSpawnedBySkill: false } army && !army.IsGridUnit())
            {
                warUnitsMade[unit.FactionID] = warUnitsMade.GetValueOrDefault(unit.FactionID) + 1;
            }
        };
    }

    /// <summary>War units of the faction this device has seen created.</summary>
    public int WarUnitsMadeBy(int faction) => warUnitsMade.GetValueOrDefault(faction);

    public string? Failure => start?.Failure;

    public bool ServerGone => start?.ServerGone ?? false;

    /// <summary>A player's core bonus, extra ultimate and first spell, as this device's match reads them.</summary>
    public string Loadout(int actor)
    {
        var room = MatchNetwork.Client!;
        string Text(object? value) => value switch
        {
            null => "none",
            float f => f.ToString(CultureInfo.InvariantCulture),
            _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
        };
        return Text(room.GetPlayerProperty(actor, "chr")) + ";" + Text(room.GetPlayerProperty(actor, "eua")) + ";" + Text(room.GetPlayerProperty(actor, "skill0"));
    }

    public bool InBattle => InGameUtility.Ins is { isPlayerPreparationDone: true };

    public int LocalFaction => GameManager.PlayerFactionID;

    /// <summary>Presses the shop's first unit card, as a player's click does; the purchase is paid from the match gold.</summary>
    public string Buy(int count)
    {
        var card = BattleWindowSceneBuilder.CurrentHud!.Cards[0].GetComponent<VxTaskUI>()!;
        var results = new List<string>();
        for (int i = 0; i < count; i++)
        {
            results.Add(card.Purchase().ToString());
            for (int f = 0; f < 30; f++)
            {
                loop!.Step(FrameTime);
            }
        }
        return string.Join(",", results);
    }

    /// <summary>Units on the field by team that are war copies (not grid units), as this device sees them.</summary>
    public string WarUnits()
    {
        var director = InGameUtility.Ins!;
        var counts = new int[2];
        foreach (var unit in InputManager.SpawnedObjects.Values.OfType<Unit>())
        {
            if (unit.FactionTeamId is 0 or 1 && !unit.IsDestroyed && unit.GetComponent<ArmyUnit>() is { isGridUnit: false })
            {
                counts[unit.FactionTeamId]++;
            }
        }
        return counts[0].ToString(CultureInfo.InvariantCulture) + "," + counts[1].ToString(CultureInfo.InvariantCulture);
    }

    public int GridUnits => InGameUtility.Ins?.VxFactionData?.purchasedUnit.Count ?? -1;

    public int SlotsSent => Component.FindObjectsOfType<ServerWaveDriver>(true).FirstOrDefault()?.SlotsSent ?? -1;

    /// <summary>Whether this device's wave clock has reached the match's last wave.</summary>
    public bool AtLastWave => InGameUtility.Ins?.waveManager.isAtMaxWave ?? false;

    /// <summary>The result this device shows: the title and, per faction, win and points.</summary>
    public string ShownResult()
    {
        if (GameplayUIManager.Ins is not { } hud || hud.resultRecords.Length == 0)
        {
            return "";
        }

        return hud.resultTitle + ":" + string.Join(";", hud.resultRecords.Where(r => r is not null)
            .Select(r => r.factionId + "/" + r.teamID + "/" + r.isWin + "/" + r.point));
    }

    /// <summary>The stored record's players the same way, without the title.</summary>
    public static string RecordPlayers(string recordJson)
    {
        var record = EngineJson.FromJson<MatchHistoryData>(recordJson)!;
        return string.Join(";", record.playerMatchData.Where(r => r is not null).Select(r => r.factionId + "/" + r.teamID + "/" + r.isWin + "/" + r.point));
    }

    public string Errors => string.Join(" | ", errors);

    public string Warnings() => string.Join("\n", warnings);

    /// <summary>The factions a computer plays on this device.</summary>
    public string Computers() =>
        string.Join(",", InGameUtility.Ins?.gameManager?.GetFactions().Where(s => s.VxFactionData?.AIGeneral is not null).Select(s => s.ID) ?? []);

    /// <summary>The HUD's surrender button, confirmed.</summary>
    public void Surrender() => GameplayUIManager.Ins!.Surrender();

    /// <summary>The vote panel's yes or no.</summary>
    public void Vote(bool agree)
    {
        if (agree)
        {
            GameplayUIManager.Ins!.AgreeSurrender();
        }
        else
        {
            GameplayUIManager.Ins!.DisagreeSurrender();
        }
    }

    public bool VotePanelShown => GameplayUIManager.Ins?.surrenderUIShown ?? false;

    /// <summary>The factions this device counts as defeated.</summary>
    public string Lost() => string.Join(",", InGameUtility.Ins?.gameManager?.GetFactions().Where(s => s.Lost).Select(s => s.ID) ?? []);

    public void Stop()
    {
        if (server is not null)
        {
            server.Dispose();
            return;
        }
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            GameObject.DestroyImmediate(root);
        }
        loop?.Dispose();
        (MatchNetwork.Client as IDisposable)?.Dispose();
        MatchNetwork.Client = null;
    }
}
