using System.Globalization;
namespace Fivefold;

public partial class InGameUtility
{
    public const string LoadedKey = "gld";
    public const string ChosenSpellKeyPrefix = "skill";
    public const int BoostedUltimateCasts = 2;

    /// <summary>The room's players when the battle was created; a player who joins later is not waited for.</summary>
    public MatchPlayer[] players = [];

    /// <summary>Each team's champion building, when the battlefield has one.</summary>
    public ChampionBuilding?[] championBuilding = new ChampionBuilding?[2];

    private Fivefold.Engine.Hosting.EngineLoop? endRenderLoop;

    private ChampionBuilding? ChampionBuildingOf(int team) => championBuilding[team] is { } b && EngineObject.IsAlive(b) ? b : null;

    /// <summary>A property of the local player; a battle opened without a room takes the match data it was opened with.</summary>
    private object? LocalProperty(string key) =>
        Network is { } room ? room.GetPlayerProperty(room.LocalActorNumber, key)
            : GameplayOfflineHelper.isLocalMatch ? EditorMatch.LocalProperties.GetValueOrDefault(key) : null;

    private static float AsFloat(object? value) => value switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        long l => l,
        _ => 0f,
    };

    private static bool AsBool(object? value) => value is true;

    /// <summary>The local player's boosts bought before the match: army cost, ultimate casts, spell slots.</summary>
    private void ReadLocalBoosts()
    {
        reduceArmyCostPerc = AsFloat(LocalProperty("rac")) / 100f;
        ultimateCastCountMax = AsBool(LocalProperty("eua")) ? BoostedUltimateCasts
            : GameplayOfflineHelper.isEditorMode ? EditorUltimateCasts : 1;
        spellAvailableCount = AsBool(LocalProperty("esa")) ? 2 : 1;
    }

    /// <summary>
    /// Each team's skill-tree boosts, summed over its players: online every seat's player, offline
    /// the local player alone. The team leader's core and the team's champion building take them.
    /// </summary>
    private void ApplyTeamBoosts()
    {
        var coreHpRise = new float[2];
        var coreShieldRise = new float[2];
        var championIdleHp = new float[2];
        chmpStateHPPercAdd = new float[2];
        var room = Network;
        var sources = new List<(int team, Func<string, object?> read)>();
        if (room is not null && NetworkLobbyManager_Photon.Ins is { } lobby)
        {
            foreach (var seat in lobby.lobbyFactions)
            {
                var owner = players.FirstOrDefault(p => !string.IsNullOrEmpty(seat.ownerRelayUserId) && p.UserId == seat.ownerRelayUserId);
                if (owner is not null && seat.teamId is 0 or 1)
                {
                    int actor = owner.ActorNumber;
                    sources.Add((seat.teamId, key => room.GetPlayerProperty(actor, key)));
                }
            }
        }
        else if (LocalTeam is 0 or 1)
        {
            sources.Add((LocalTeam, LocalProperty));
        }
        foreach (var (team, read) in sources)
        {
            if (team == LocalTeam && AsBool(read("aca")))
            {
                ChampionBuildingOf(team)?.DirectPurchase();
            }
            coreHpRise[team] += AsFloat(read("chr"));
            coreShieldRise[team] += AsFloat(read("csh"));
            championIdleHp[team] += AsFloat(read("acih"));
            chmpStateHPPercAdd[team] += AsFloat(read("acsh"));
        }
        for (int team = 0; team < 2; team++)
        {
            if (GetTeamLeaderFaction(team)?.GetCapitalBuilding()?.GetComponent<ArmyBase>() is { } capital)
            {
                capital.ReceiveSkillTreeBuff(coreHpRise[team] * 0.01f, coreShieldRise[team] * 0.01f);
            }
            ChampionBuildingOf(team)?.ReceiveSkillTreeBuff(championIdleHp[team]);
        }
    }

    /// <summary>The spells chosen before the match take the caster slots; a second one only with the extra slot.</summary>
    private void ApplyChosenSpells()
    {
        if (gameplayUIManager is not { } hud)
        {
            return;
        }
        UseChosenSpell(hud, LocalProperty(ChosenSpellKeyPrefix + "0"));
        object? second = LocalProperty(ChosenSpellKeyPrefix + "1");
        if (second is null)
        {
            return;
        }
        if (spellAvailableCount > 1)
        {
            UseChosenSpell(hud, second);
        }
        else if (hud.spellSlots.Length > 1)
        {
            hud.EmptySpellSlot(1);
        }
    }

    private static void UseChosenSpell(GameplayUIManager hud, object? chosen)
    {
        int id = chosen switch { int i => i, long l => (int)l, byte b => b, _ => -1 };
        if (id < 0 || id >= hud.spellItems.Count)
        {
            return;
        }
        hud.PurchaseSpell(hud.spellItems[id]);
    }

    private void LoadingWatchdog()
    {
        float now = WaveManager.GetTime();
        if (waitLoadingTimeOut <= 0f)
        {
            var room = Network;
            if (room is null)
            {
                waitLoadingTimeOut = InGameDataCenter.WAIT_ALL_PLAYER_LOADING_TIME_OUT;
            }
            else if (room.GetRoomProperty("wpd") is not null)
            {
                waitLoadingTimeOut = RoomFloat(room, "wpd", 0f) + InGameDataCenter.WAIT_ALL_PLAYER_LOADING_TIME_OUT;
                if (ReloadForExponentDeadline(room, waitLoadingTimeOut))
                {
                    // The shared deadline came out in exponent form: the battle is set up afresh.
                    waitLoadingTimeOut = 0f;
                    if (gameManager is not null)
                    {
                        GameObject.Destroy(gameManager.gameObject);
                    }
                    GameObject.Destroy(gameObject);
                    SceneLoader.Ins?.LoadBattleScene();
                }
            }
            else if (CountDownPersonalLoadingTimeout())
            {
                LoadingRenderer.Ins?.ShowPopUp("Server not responding....", "Alert", false);
            }
            return;
        }
        bool loaded = IsAllPlayerLoaded() || now > waitLoadingTimeOut;
        isAllPlayerLoaded = loaded;
        if (!loaded)
        {
            return;
        }
        if (Network is not null && now > waitLoadingTimeOut && !ReplaceMissingPlayers())
        {
            return;
        }
        OnAllPlayerDoneLoading();
    }

    /// <summary>The match whose exponent-form deadline has already set the battle up afresh once.</summary>
    private static WeakReference<IMatchNetwork>? reloadedForExponentDeadline;

    /// <summary>
    /// An exponent-form deadline sets the battle up afresh once per match. After the reload the
    /// master writes an equally large "wpd" again, so a second reload would only repeat forever:
    /// the deadline is a valid number, and the wait goes on with it.
    /// </summary>
    public static bool ReloadForExponentDeadline(IMatchNetwork room, float deadline)
    {
        if (!IsExponentText(deadline))
        {
            return false;
        }
        if (reloadedForExponentDeadline is not null && reloadedForExponentDeadline.TryGetTarget(out var reloaded) && ReferenceEquals(reloaded, room))
        {
            Log.Warning("[InGameUtility] the loading deadline " + deadline.ToString(CultureInfo.InvariantCulture) + " is in exponent form again after the reload; the wait keeps it");
            return false;
        }
        reloadedForExponentDeadline = new WeakReference<IMatchNetwork>(room);
        return true;
    }

    /// <summary>Whether a deadline's default text form is in exponent notation ("1.234568E+07").</summary>
    public static bool IsExponentText(float deadline)
    {
        string text = deadline.ToString("G7", CultureInfo.InvariantCulture);
        return text.Length > 4 && text[^4] == 'E';
    }

    /// <summary>
    /// The wait timed out: a computer opponent plays every player who has not loaded. A missing
    /// player without a faction slot leaves this device unable to play the match.
    /// </summary>
    private bool ReplaceMissingPlayers()
    {
        var room = Network!;
        foreach (var player in players)
        {
            if (player.ActorNumber == room.MasterActorNumber || AsBool(room.GetPlayerProperty(player.ActorNumber, LoadedKey)))
            {
                continue;
            }
            var slot = SlotOf(player, room);
            if (slot is null)
            {
                LoadingRenderer.Ins?.ShowPopUp("Start Match Fail", "Alert", false);
                gameplayUIManager?.DisconnectMatch();
                isSetupDone = true;
                isPlayerPreparationDone = true;
                SceneLoader.Ins?.onSceneLoadingFailed?.Invoke();
                enabled = false;
                return false;
            }
            // The absent player's record may never have reached this device; the computer plays without it.
            if (slot.GetCapitalBuilding() is { } capital && capital.GetComponent<PlannedAI>() is null && slot.VxFactionData?.AIGeneral is null)
            {
                var ai = capital.gameObject.AddComponent<PlannedAI>();
                ai.Init(slot, slot.VxFactionData);
                slot.VxFactionData?.SetupAI(ai);
            }
        }
        return true;
    }

    /// <summary>
    /// The faction slot a player holds. The seat's relay user id is the relay's own word for who
    /// the player is; the player's "pId" is only its own claim and identifies seats without one.
    /// </summary>
    private FactionSlot? SlotOf(MatchPlayer player, IMatchNetwork room)
    {
        string? playerId = room.GetPlayerProperty(player.ActorNumber, NetworkLobbyFaction_Photon.PlayerIdKey)?.ToString();
        return gameManager?.GetFactions().FirstOrDefault(s => s.LobbyFaction_Photon is { } seat
            && (!string.IsNullOrEmpty(seat.ownerRelayUserId)
                ? seat.ownerRelayUserId == player.UserId
                : !string.IsNullOrEmpty(playerId) && seat.ownerUserId == playerId));
    }

    /// <summary>Every player but the master client has reported "gld"; the local one reports it first.</summary>
    public bool IsAllPlayerLoaded()
    {
        var room = Network;
        notReadyPlayer = "";
        if (room is null)
        {
            return true;
        }
        ReportLoaded(room);
        for (int i = 0; i < players.Length; i++)
        {
            var player = players[i];
            if (player.ActorNumber == room.MasterActorNumber)
            {
                continue;
            }
            // The local player's own report counts at once; the relay passes it on to the others.
            if (player.ActorNumber != room.LocalActorNumber && !AsBool(room.GetPlayerProperty(player.ActorNumber, LoadedKey)))
            {
                notReadyPlayer = player.NickName + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                return false;
            }
        }
        return true;
    }

    /// <summary>The local "gld", sent once rather than on every pass of the wait.</summary>
    private void ReportLoaded(IMatchNetwork room)
    {
        if (!AsBool(room.GetPlayerProperty(room.LocalActorNumber, LoadedKey)) && !loadedReported)
        {
            room.SetLocalPlayerProperty(LoadedKey, true);
        }
        loadedReported = true;
    }

    private bool loadedReported;

    public bool CountDownPersonalLoadingTimeout()
    {
        if (GameplayOfflineHelper.isLocalMatch || WaveManager.GetTime() <= personalLoadingTimeOut)
        {
            return false;
        }
        gameplayUIManager?.DisconnectMatch();
        isPlayerPreparationDone = true;
        SceneLoader.Ins?.onSceneLoadingFailed?.Invoke();
        enabled = false;
        return true;
    }

    /// <summary>After every rendered frame: the live units prepare their drawing; destroyed ones leave the core's list.</summary>
    public void OnEndRenderX()
    {
        if (!isSetupDone || gameManager?.UnitMgr?.GetAllUnits() is not { } units)
        {
            return;
        }
        for (int i = 0; i < units.Count;)
        {
            if (!EngineObject.IsAlive(units[i]))
            {
                units.RemoveAt(i);
                continue;
            }
            units[i].ArmyBase?.OnPreRenderX();
            i++;
        }
    }

    internal static void ForgetReload() => reloadedForExponentDeadline = null;
}
