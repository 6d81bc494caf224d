/*
 * Checks how a battle fills its faction slots from a local lobby, a network room or neither, and
 * how resources and attack units are then handed out. BattleFixture builds the battle, and its
 * callback places lobby objects before the scene loads. Capital buildings are named Core0, Core1
 * and so on after their scene slot, so the tests read those names to see which slots were kept.
 * Factions 0 to 4 and 5 to 9 form the two sides of the full scene.
 */
namespace Fivefold.Game.Tests.Match.Core;

public class FactionSetupTests
{
    [Fact]
    public void A_three_against_three_lobby_brings_scene_slots_five_to_seven_forward()
    {
        using var f = new BattleFixture(beforeLoad: () =>
        {
            var lobby = new GameObject("Lobby").AddComponent<LobbyManager>();
            // The lobby has to outlive the scene load that follows, or the battle would find no
            // seats to read.
            GameObject.DontDestroyOnLoad(lobby);
            lobby.LobbyFactions = Enumerable.Range(0, 6).Select(i => new LobbyFaction { factionName = "L" + i, PlayerControlled = i == 0 }).ToList();
        });
        Assert.Equal(6, f.Battle.GetFactionCount());
        Assert.Equal(3, InGameDataCenter.maxPlayerPerTeam);
        // Six seats make three per team. Slots 0 to 2 stay, 3 and 4 go, and Core5 moves from index
        // 5 to index 3, so faction ids stay without gaps.
        Assert.Equal(["Core0", "Core1", "Core2", "Core5", "Core6", "Core7"], f.Battle.GetFactions().Select(s => s.GetCapitalBuilding()!.name));
        Assert.Equal([0, 0, 0, 1, 1, 1], f.Battle.GetFactions().Select(s => s.GetCapitalBuilding()!.FactionTeamId));
        Assert.Null(LobbyManager.Ins);
        Assert.Null(GameObject.Find("Core3"));
    }

    [Fact]
    public void The_seat_shuffle_swaps_forward_only()
    {
        using var f = new BattleFixture();
        var slots = f.Battle.factions;
        var first = slots[0];
        var second = slots[1];
        // Each seed names the slot to swap with, and the identity list swaps nothing. With 1 and 0
        // in front, index 0 swaps with 1, while index 1 points backwards and is skipped; without
        // that rule the second swap would undo the first.
        var seeds = Enumerable.Range(0, slots.Count).ToArray();
        seeds[0] = 1;
        seeds[1] = 0;
        f.Battle.RandomizeFactionSlots(seeds);
        Assert.Same(second, slots[0]);
        Assert.Same(first, slots[1]);
        // Applied like the list above, these two seeds would bring first back to slot 0. The
        // assert shows that a list shorter than the slot list changes nothing.
        f.Battle.RandomizeFactionSlots([1, 0]);
        Assert.Same(second, slots[0]);
    }

    [Fact]
    public void A_one_player_room_of_mode_zero_keeps_scene_slots_zero_and_five()
    {
        var room = new EchoRoom();
        room.RoomProperties["mode"] = 0;
        using var f = new BattleFixture(room);
        f.Battle.ForceOfflineMode();
        // One player per team keeps the first slot of each side, which is 0 for one and 5 for the
        // other.
        Assert.Equal(["Core0", "Core5"], f.Battle.GetFactions().Select(s => s.GetCapitalBuilding()!.name));
        Assert.Equal(1, InGameDataCenter.maxPlayerPerTeam);
    }

    [Fact]
    public void A_room_sets_the_starting_gold()
    {
        var room = new EchoRoom();
        room.RoomProperties[ResourceManager.StartingGoldRoomKey] = 1000;
        using var f = new BattleFixture(room);
        Assert.All(Enumerable.Range(0, 10), i => Assert.Equal(1000, f.Resources.GetResourceAmount(i, "Gold")));
    }

    [Fact]
    public void Prices_follow_the_need_ratio_and_god_mode_pays_nothing()
    {
        using var f = new BattleFixture();
        var price = new[] { new ResourceInput("Gold", 100) };
        // Factions start with 600 gold here, so this leaves 50, too little for a price of 100.
        f.Resources.UpdateResource(1, "Gold", -550);
        Assert.False(f.Resources.HasRequiredResources(price, 1));
        f.Resources.GetFactionResources(1)!.UpdateResourceNeedRatio(0.5f);
        Assert.True(f.Resources.HasRequiredResources(price, 1));
        // The need ratio of 0.5 makes 50 gold enough for the check, but the payment still takes
        // the full 100: 50 - 100 = -50. The ratio changes what counts as affordable, not what is
        // paid.
        f.Resources.UpdateRequiredResources(price, false, 1);
        Assert.Equal(-50, f.Resources.GetResourceAmount(1, "Gold"));
        Assert.True(f.Resources.HasRequiredResources([], 1));

        GodMode.Enabled = true;
        Assert.True(f.Resources.HasRequiredResources([new ResourceInput("Gold", 100000)], 0));
        f.Resources.UpdateRequiredResources(price, false, 0);
        Assert.Equal(600, f.Resources.GetResourceAmount(0, "Gold"));
        f.Resources.UpdateResource(0, "Wood", 5);
        Assert.Equal(1, f.CountLines("Wood is not defined"));
    }

    /// <summary>
    /// Half of five units is 2.5 and gives 2. Shares outside 0 to 1, above or below, give all five.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2)]
    [InlineData(1.5f, 5)]
    [InlineData(-1f, 5)]
    public void Attack_units_are_taken_by_share(float range, int expected)
    {
        using var f = new BattleFixture();
        for (int i = 0; i < 5; i++)
        {
            f.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 0, null, false, false, -1, 1, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
        }
        Assert.Equal(expected, f.Slot(0).FactionMgr!.GetAttackUnits(range).Count);
    }

    [Fact]
    public void A_lobby_with_more_seats_than_slots_falls_back_to_an_offline_battle()
    {
        NetworkLobbyManager_Photon? lobby = null;
        using var f = new BattleFixture(new EchoRoom(), () =>
        {
            lobby = new GameObject("Lobby").AddComponent<NetworkLobbyManager_Photon>();
            // Eleven seats are one more than the scene's ten slots, which is enough to make the
            // battle drop the network lobby and run offline with all ten factions.
            for (int i = 0; i < 11; i++)
            {
                lobby.lobbyFactions.Add(new GameObject("Seat" + i).AddComponent<NetworkLobbyFaction_Photon>());
            }
        });
        try
        {
            Assert.False(GameManager.MultiplayerGame);
            Assert.Equal(10, f.Battle.GetFactionCount());
            Assert.Equal(1, f.CountLines("Not enough slots available for all the factions coming from the multiplayer menu."));
        }
        finally
        {
            // This runs before the fixture is disposed, as the using scope ends after the finally
            // block.
            GameObject.DestroyImmediate(lobby!.gameObject);
        }
    }

    [Fact]
    public void A_human_master_keeps_its_own_seat_and_only_seats_without_a_human_get_a_computer()
    {
        NetworkLobbyManager_Photon? lobby = null;
        var master = new MatchPlayer(1, "Host", "user-1", new Dictionary<string, object?>());
        using var f = new BattleFixture(new EchoRoom(), () =>
        {
            var lobbyObject = new GameObject("Lobby");
            // The lobby stays inactive while it is filled, so its components do not wake until
            // SetActive(true), when maps, prefabs and seats are in place.
            lobbyObject.SetActive(false);
            lobby = lobbyObject.AddComponent<NetworkLobbyManager_Photon>();
            lobby.availableMaps = [new MapMenu { factionTypes = GameplaySceneBuilder.FactionNames.Select(n => new FactionTypeInfo { _name = n }).ToArray() }];
            lobby.spawnablePrefabs = [GameplaySceneBuilder.SoldierTemplate()];
            lobby.speedModifier = 1f;
            for (int i = 0; i < 2; i++)
            {
                var seatObject = new GameObject("Seat" + i);
                seatObject.transform.SetParent(lobbyObject.transform, false);
                var seat = seatObject.AddComponent<NetworkLobbyFaction_Photon>();
                // Both seats belong to actor 1, the master, so ownership alone cannot tell the
                // human seat from the computer one. Setup and SetupAi make that difference.
                seat.View = new TestSeatView { OwnerActorNr = 1 };
                lobby.lobbyFactions.Add(seat);
            }
            lobby.lobbyFactions[0].Setup(master, 0, 0);
            lobby.lobbyFactions[1].SetupAi(master, 5, 1, 1, 2);
            InGameDataCenter.maxPlayerPerTeam = 1;
            lobbyObject.SetActive(true);
        });
        try
        {
            Assert.True(GameManager.MultiplayerGame);
            // The factions are found by their seat and not by index, so the test does not depend
            // on seat order.
            var human = f.Battle.GetFactions().Single(s => ReferenceEquals(s.LobbyFaction_Photon, lobby!.lobbyFactions[0]));
            var computer = f.Battle.GetFactions().Single(s => ReferenceEquals(s.LobbyFaction_Photon, lobby!.lobbyFactions[1]));
            Assert.Null(human.GetCapitalBuilding()!.GetComponent<PlannedAI>());
            Assert.NotNull(computer.GetCapitalBuilding()!.GetComponent<PlannedAI>());
        }
        finally
        {
            GameObject.DestroyImmediate(lobby!.gameObject);
        }
    }
}
