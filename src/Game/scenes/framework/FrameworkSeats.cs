namespace Fivefold;

/// <summary>Seat lists the framework's menus hand to its map without a lobby screen.</summary>
public static class FrameworkSeats
{
    /// <summary>A lobby of two seats: the local player and the framework's computer player.</summary>
    public static LobbyManager OneAgainstComputer()
    {
        var lobbyObject = new GameObject("ScenarioSeats");
        GameObject.DontDestroyOnLoad(lobbyObject);
        var lobby = lobbyObject.AddComponent<LobbyManager>();
        var types = FrameworkLobbySceneBuilder.Maps()[0].factionTypes;
        lobby.currentMapInitialPopulation = 5;
        lobby.LobbyFactions =
        [
            new LobbyFaction { factionName = LobbyManager.DefaultPlayerName, factionType = types[0], PlayerControlled = true },
            new LobbyFaction { factionName = "Computer", factionType = types[4], npcType = FrameworkLobbySceneBuilder.NpcTypes()[0] },
        ];
        return lobby;
    }
}
