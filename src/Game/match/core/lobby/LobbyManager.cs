namespace Varrow;

/// <summary>
/// The framework's single-player lobby: two or more seats, each the local player's or a
/// computer player's, the map and the two options. A battle of the chosen map takes its seats
/// from here when no online lobby is live.
/// </summary>
public class LobbyManager : SingletonBehaviour<LobbyManager>
{
    public Func<Transform?, LobbyFaction>? lobbyFactionPrefab;
    public int minLobbyFactions = 2;
    public List<LobbyFaction> LobbyFactions = new();
    public FactionColorMenu factionColor = new();
    public MapMenu[] availableMaps = [];
    public int CurrentMapID;
    public NPCTypeMenu npcTypes = new();
    public LobbyManagerUI? m_UIMgr;
    /// <summary>The options of a lobby without a screen (a seat list set up by code).</summary>
    public DefeatConditions defeatCondition = DefeatConditions.destroyCapital;
    public float speedModifier = 1f;
    public int currentMapInitialPopulation = 5;

    /// <summary>The seat name of the local player when the relay has none.</summary>
    public static string DefaultPlayerName { get; } = "Player";

    protected override void Awake()
    {
        if (Ins is { } other && !ReferenceEquals(other, this) && !other.IsDestroyed)
        {
            GameObject.Destroy(other.gameObject);
        }
        TakeIns();
        Time.timeScale = 1f;
    }

    // A lobby with a screen opens with its minimum of seats; a lobby set up by code keeps its own.
    protected override void Start()
    {
        if (m_UIMgr is null || availableMaps.Length == 0)
        {
            return;
        }
        LobbyFactions = new List<LobbyFaction>();
        npcTypes.Validate(this);
        CurrentMapID = 0;
        var names = availableMaps.Select(m => m.GetName()).ToList();
        m_UIMgr.Init(this, names);
        m_UIMgr.UpdateMapDropDownMenu(names);
        GameObject.DontDestroyOnLoad(gameObject);
        for (int i = 0; i < minLobbyFactions; i++)
        {
            AddFaction();
        }
    }

    public string LocalPlayerName() => Fivefold.AccountServices.Current?.Relay.NickName is { Length: > 0 } nick ? nick : DefaultPlayerName;

    public MapMenu GetCurrentMap() => availableMaps[CurrentMapID];

    public List<string> GetMapFactionTypeNames() => availableMaps.Length == 0 ? new List<string>() : GetCurrentMap().GetFactionTypeNames();

    public FactionTypeInfo GetFactionTypeInfo(int index) => GetCurrentMap().GetFactionTypeInfo(index);

    public void AddFaction()
    {
        int max = GetCurrentMap().GetMaxFactions();
        if (LobbyFactions.Count >= max)
        {
            m_UIMgr?.ShowInfoMessage(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Maximum factions amount {0} has been reached.", max));
            return;
        }
        var seat = lobbyFactionPrefab?.Invoke(m_UIMgr?.lobbyFactionParent) ?? new LobbyFaction();
        if (seat.row is not null)
        {
            m_UIMgr?.SetLobbyFactionParent(seat.row);
        }
        LobbyFactions.Add(seat);
        seat.Init(this, LobbyFactions.Count < 2);
        m_UIMgr?.ShowInfoMessage("New faction slot added.");
    }

    public void RemoveFaction(LobbyFaction seat)
    {
        if (LobbyFactions.Count <= minLobbyFactions)
        {
            m_UIMgr?.ShowInfoMessage(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Can not have less than {0} factions in lobby.", minLobbyFactions));
            return;
        }
        LobbyFactions.Remove(seat);
        if (seat.row is not null)
        {
            GameObject.Destroy(seat.row);
        }
        m_UIMgr?.ShowInfoMessage("Faction slot removed.");
    }

    public void OnMapUpdated()
    {
        int position = m_UIMgr?.GetMapDropDownValue() ?? CurrentMapID;
        if (position == CurrentMapID || position < 0 || position >= availableMaps.Length)
        {
            return;
        }
        CurrentMapID = position;
        m_UIMgr?.UpdateMapUIInfo();
        while (LobbyFactions.Count > GetCurrentMap().GetMaxFactions() && LobbyFactions.Count > minLobbyFactions)
        {
            RemoveFaction(LobbyFactions[^1]);
        }
        foreach (var seat in LobbyFactions)
        {
            seat.ResetFactionType();
        }
    }

    public DefeatConditions GetDefeatCondition() => m_UIMgr is not null ? m_UIMgr.defeatConditionMenu.GetValue() : defeatCondition;

    public float GetSpeedModifier() => m_UIMgr is not null ? m_UIMgr.speedModifierMenu.GetValue() : speedModifier;

    public int GetCurrentMapInitialPopulation() => availableMaps.Length > 0 ? GetCurrentMap().GetInitialPopulation() : currentMapInitialPopulation;
}
