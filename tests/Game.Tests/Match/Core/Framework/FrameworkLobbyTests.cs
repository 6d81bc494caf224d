/*
 * Drives the lobby through its own manager and menus, then starts a match from it and checks what
 * the battle received. OpenLobby loads the scene and hands back the scope with the lobby; each
 * test that calls it takes over the scope and disposes it. Seat and menu changes are checked
 * without stepping, while starting a match needs the scope to run before the battle can be looked
 * up.
 */
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Core.Framework;

public class FrameworkLobbyTests
{
    /// <summary>The lobby scene opened, as the window opens it, with the engine stepped headless.</summary>
    private static (FrameworkScenes Scope, LobbyManager Lobby) OpenLobby()
    {
        // The scene has to be opened first, because LobbyManager.Ins is read from what it loaded.
        var scope = new FrameworkScenes(FrameworkLobbySceneBuilder.SceneName);
        return (scope, LobbyManager.Ins!);
    }

    [Fact]
    public void A_new_lobby_has_the_players_seat_and_one_computer_seat()
    {
        var (scope, lobby) = OpenLobby();
        using var _ = scope;
        Assert.Equal(2, lobby.LobbyFactions.Count);
        Assert.True(lobby.LobbyFactions[0].PlayerControlled);
        Assert.Equal(LobbyManager.DefaultPlayerName, lobby.LobbyFactions[0].factionName);
        Assert.False(lobby.LobbyFactions[1].PlayerControlled);
        Assert.Equal("Player1", lobby.LobbyFactions[1].factionName);
        Assert.Equal([0, 1], lobby.LobbyFactions.Select(s => s.factionColorID));
        // The player's own seat hides the menu for choosing a computer type.
        Assert.False(lobby.LobbyFactions[0].npcTypeMenu!.gameObject.activeSelf);
    }

    [Fact]
    public void Seats_stay_between_the_minimum_and_the_maps_maximum()
    {
        var (scope, lobby) = OpenLobby();
        using var _ = scope;
        // Two seats are the minimum, so the removal is refused and only the message changes.
        lobby.RemoveFaction(lobby.LobbyFactions[1]);
        Assert.Equal(2, lobby.LobbyFactions.Count);
        Assert.Equal("Can not have less than 2 factions in lobby.", lobby.m_UIMgr!.infoMessageText!.text);
        // Starting from two seats, the first two calls bring the count to 4 and the third is
        // refused with the message.
        lobby.AddFaction();
        lobby.AddFaction();
        lobby.AddFaction();
        Assert.Equal(4, lobby.LobbyFactions.Count);
        Assert.Equal("Maximum factions amount 4 has been reached.", lobby.m_UIMgr.infoMessageText.text);

        lobby.LobbyFactions[2].SetFactionType(3);
        // The duel map seats two: the last seats go and the others' faction types reset.
        lobby.m_UIMgr.mapDropDownMenu!.value = 1;
        Assert.Equal(2, lobby.LobbyFactions.Count);
        Assert.All(lobby.LobbyFactions, s => Assert.Equal(0, s.factionTypeID));
    }

    [Fact]
    public void Option_menus_answer_their_element_or_the_default()
    {
        var speeds = new SpeedModifierMenu { elements = FrameworkLobbySceneBuilder.Speeds() };
        Assert.Equal(1f, speeds.GetValue());
        var colours = new FactionColorMenu();
        // Without a list of allowed colours the next index is 0; with one, the index after the
        // last wraps round to 0.
        Assert.Equal(0, colours.GetNextIndex(0));
        colours.allowed = FrameworkLobbySceneBuilder.Colors();
        Assert.Equal(0, colours.GetNextIndex(colours.allowed.Length - 1));
        Assert.Null(new NPCTypeMenu().Get(0));
    }

    [Fact]
    public void Start_plays_the_chosen_map_with_the_lobbys_seats_and_workers_gather_gold()
    {
        var (scope, lobby) = OpenLobby();
        using var _ = scope;
        lobby.LobbyFactions[0].factionNameInput!.text = "Ada";
        // Called by hand after the text is set, as the step that passes the typed name on to the
        // seat.
        lobby.LobbyFactions[0].OnFactionNameUpdated();
        // The entry at index 1 is the double speed that the battle reports below.
        lobby.m_UIMgr!.speedModifierMenu.MenuIndex = 1;
        lobby.m_UIMgr.StartGame();
        // The lobby gives way to the map over these steps; only then can the battle be found, and
        // the lobby instance is gone.
        for (int i = 0; i < 3; i++)
        {
            scope.Run(1);
        }
        var battle = BattleFixture.UnityLikeFind<GameManager>();
        Assert.Null(LobbyManager.Ins);
        Assert.Equal(2, battle.GetFactionCount());
        Assert.Equal("Ada", battle.GetFaction(0)!.GetName());
        Assert.Equal(2f, battle.GetSpeedModifier());
        int gold = battle.ResourceMgr!.GetResourceAmount(0, FrameworkTemplates.GoldName);
        // The test gives the workers no orders during these 2400 steps, so the gold has to come
        // from work they find themselves.
        for (int i = 0; i < 60 * 40; i++)
        {
            scope.Run(1);
        }
        Assert.True(battle.ResourceMgr.GetResourceAmount(0, FrameworkTemplates.GoldName) > gold);
    }

    [Fact]
    public void Workers_killed_by_an_enemy_give_back_their_population_and_the_bar_shows_it()
    {
        var (scope, lobby) = OpenLobby();
        using var _ = scope;
        lobby.m_UIMgr!.StartGame();
        scope.Run(3);
        var battle = BattleFixture.UnityLikeFind<GameManager>();
        var bar = BattleFixture.UnityLikeFind<FrameworkMapHud>().status!;
        var player = battle.GetFaction(0)!;
        var killer = battle.GetFaction(1)!.FactionMgr!.units.First();
        // The copy keeps the indexes steady, since the faction's own list shrinks as its workers
        // die.
        var workers = player.FactionMgr!.units.ToList();
        Assert.Equal(3, workers.Count);
        Assert.Equal(workers.Count, player.GetCurrentPopulation());
        for (int i = 0; i < workers.Count; i++)
        {
            // The damage is far more than a worker can survive, and the two steps after it let the
            // bar catch up.
            workers[i].HealthComp.AddHealth(-10000, killer, false);
            scope.Run(2);
            // With 3 workers, the first death (i = 0) leaves 2 and the last (i = 2) leaves 0.
            int left = workers.Count - 1 - i;
            Assert.Equal(left, player.GetCurrentPopulation());
            Assert.Contains("Population " + left + "/" + player.GetMaxPopulation(), bar.text);
        }
        Assert.Empty(player.FactionMgr.units);
    }
}
