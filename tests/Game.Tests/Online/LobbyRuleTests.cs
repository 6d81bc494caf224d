/*
 * Pins down the decisions behind the lobby screens, mostly by calling static rules with small
 * tables of input. The rules share one layout of ten slots, where 0 to 4 belong to the first team
 * and 5 to 9 to the second. Listing and InUse build room listings with just the properties a rule
 * reads. Several cases feed values of a wrong type or range, since room and player properties
 * arrive untyped. One test builds a real screen to see the carousel's pictures and captions.
 */
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

/// <summary>The rules the lobby screens decide by: which slots show, what a room can take, how the choices are counted and read.</summary>
public sealed class LobbyRuleTests
{
    /// <summary>
    /// Five maps are numbered 0 to 4, so a step up from 4 lands on 0 and a step down from 0 lands
    /// on 4.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(4, 1, 0)]
    [InlineData(0, -1, 4)]
    [InlineData(2, -1, 1)]
    public void The_map_picker_wraps_both_ways(int map, int step, int expected) =>
        Assert.Equal(expected, MainMenuUIManager.StepMap(map, step, MainMenuUIManager.MapCount));

    /// <summary>
    /// A team fills its half from the front: three a side shows 0 to 2 and 5 to 7.
    /// </summary>
    [Theory]
    [InlineData(GameMode.OneVsOne, new[] { 0, 5 })]
    [InlineData(GameMode.ThreeVsThree, new[] { 0, 1, 2, 5, 6, 7 })]
    [InlineData(GameMode.FiveVsFive, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void The_find_match_panel_shows_the_slots_of_its_size(GameMode mode, int[] shown) =>
        Assert.Equal(shown, Enumerable.Range(0, 10).Where(s => MainMenuUIManager.IsFindMatchSlotShown(mode, s)));

    /// <summary>
    /// The seat count is one above the number of slots shown, so 7 seats show six slots, three for
    /// each team.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 5 })]
    [InlineData(7, new[] { 0, 1, 2, 5, 6, 7 })]
    [InlineData(11, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void The_custom_lobby_shows_the_slots_of_its_seats(int seats, int[] shown) =>
        Assert.Equal(shown, Enumerable.Range(0, 10).Where(s => InCustomRoomManager.IsSlotShown(s, seats)));

    /// <summary>
    /// Position 2 holds the chosen map 4, and positions 3 to 6 hold 0, 1, 2, 3. Counting on from
    /// there gives 4 and 0, which go to positions 0 and 1.
    /// </summary>
    [Fact]
    public void The_carousel_centred_on_the_last_map_shows_the_next_four_after_it_and_the_two_after_those_first() =>
        Assert.Equal([4, 0, 4, 0, 1, 2, 3], InCustomRoomManager.CarouselMaps(4));

    [Fact]
    public void The_carousel_pictures_and_captions_show_the_maps_around_the_chosen_one()
    {
        using var loop = LeftoverLoops.Start();
        var screen = new GameObject("CustomRoom").AddComponent<InCustomRoomManager>();
        screen.mapChose = Enumerable.Range(0, 7).Select(i => new GameObject("Map" + i).AddComponent<Image>()).ToArray();
        screen.mapTxt = Enumerable.Range(0, 7).Select(i => new GameObject("MapText" + i).AddComponent<Text>()).ToArray();
        screen.SetupMap(4);
        // Pictures and captions must both follow this order, or a caption would name another map
        // than the one above it.
        int[] maps = [4, 0, 4, 0, 1, 2, 3];
        Assert.Equal(maps.Select(m => MainMenuUIManager.MapColors[m]), screen.mapChose.Select(p => p.color));
        Assert.Equal(maps.Select(m => MainMenuUIManager.MapNames[m]), screen.mapTxt.Select(t => t.text));
    }

    /// <summary>
    /// Toggles 1, 2 and 3 stand for 3, 7 and 11 seats; toggle 0 lets the 3-seat room through as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(0, 3, true)]
    [InlineData(1, 3, true)]
    [InlineData(1, 7, false)]
    [InlineData(2, 7, true)]
    [InlineData(3, 11, true)]
    [InlineData(3, 7, false)]
    public void The_size_filter_shows_rooms_by_their_seats(int toggle, int seats, bool shown) =>
        Assert.Equal(shown, InCustomRoomManager.IsShownBySize(toggle, seats));

    /// <summary>
    /// Builds a custom room's listing whose computers are stored as JSON in a room property. The
    /// three lists are parallel, one entry per computer in each, with slots counted from 5.
    /// </summary>
    private static RoomInfo Listing(int seats, int players, int computers, bool started = false)
    {
        var ai = new ChangeAiCustom();
        for (int i = 0; i < computers; i++)
        {
            ai.position.Add(5 + i);
            ai.difficult.Add(1);
            ai.type.Add(0);
        }
        return new RoomInfo("room", seats, players, false, true, new Dictionary<string, object?>
        {
            [RoomPropsKeys.changeAi] = System.Text.Json.JsonSerializer.Serialize(ai),
            [RoomPropsKeys.GameplayHasStarted] = started,
        });
    }

    /// <summary>
    /// Computers take seats too: 2 players and 2 computers fill 4 seats, while 2 and 1 leave one
    /// free. A started match is refused even with two seats free.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 2, false, false)]
    [InlineData(4, 2, 1, false, true)]
    [InlineData(4, 2, 0, true, false)]
    [InlineData(4, 4, 0, false, false)]
    public void A_listed_custom_room_is_joined_only_with_a_seat_left_for_one_more(int seats, int players, int computers, bool started, bool joinable) =>
        Assert.Equal(joinable, MainMenuUIManager.CanJoin(Listing(seats, players, computers, started)));

    /// <summary>
    /// In each pair the first flag marks a computer and the second a confirmation. The computer
    /// counts although its own flag is false, so the first list gives 2 of 3.
    /// </summary>
    [Fact]
    public void Confirmations_count_computers_as_confirmed_and_wait_for_every_human()
    {
        // Three a team: one human confirmed, one computer, one human still choosing.
        Assert.Equal((2, 3), MainMenuUIManager.CountConfirmed([(false, true), (true, false), (false, false)]));
        Assert.Equal((3, 3), MainMenuUIManager.CountConfirmed([(false, true), (true, false), (false, true)]));
    }

    /// <summary>
    /// Each side has five places, filled with that team's slots and padded with -1. In the second
    /// case slot 5 is listed first and still goes to the right, because the own team is 0.
    /// </summary>
    [Fact]
    public void The_versus_screen_puts_the_own_team_on_the_left()
    {
        Assert.Equal([5, 6, -1, -1, -1, 0, 1, -1, -1, -1], MainMenuUIManager.VersusOrder([0, 1, 5, 6], ownTeam: 1));
        Assert.Equal([0, -1, -1, -1, -1, 5, -1, -1, -1, -1], MainMenuUIManager.VersusOrder([5, 0], ownTeam: 0));
    }

    /// <summary>
    /// Only the numbers 1 and -1 come through as answers; 7 has the right type but is neither, so
    /// it reads as 0 like the wrong types.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(1, 1)]
    [InlineData(-1, -1)]
    [InlineData(true, 0)]
    [InlineData("1", 0)]
    [InlineData(7, 0)]
    public void A_ready_answer_of_another_type_or_none_is_no_answer(object? stored, int expected)
    {
        var player = new Dictionary<string, object?>();
        // For the null case the key is left out, which tests a player who has stored nothing.
        if (stored is not null)
        {
            player[PlayerPropsKeys.readyState] = stored;
        }
        Assert.Equal(expected, PlayerPropsKeys.ReadyOf(player));
    }

    [Fact]
    public void Slot_owners_are_the_actor_numbers_and_anything_else_is_a_free_slot()
    {
        // The text "3" is not taken as a number, so slot 5 stays free; slots without a property
        // read as -1 too.
        var room = new Dictionary<string, object?> { ["pst0"] = 2, ["pst1"] = -1, ["pst5"] = "3", ["pst9"] = 7 };
        Assert.Equal([2, -1, -1, -1, -1, -1, -1, -1, -1, 7], RoomPropsKeys.SlotOwners(room));
    }

    [Fact]
    public void Skill_tree_bonuses_come_from_skill_items_and_the_last_item_of_an_id_wins()
    {
        ItemData Skill(int id, int count) => new() { id = id, count = count, type = ItemClass.Skill };
        // Id 5 appears with 3 and then 8 and ends as 8, not 11. The hero item shares the list but
        // is no skill, so its 50 must not count.
        var bonuses = MainMenuManager.SkillBonuses([Skill(0, 15), Skill(6, 1), Skill(6, 1), Skill(5, 3), Skill(5, 8), Skill(9, 4),
            new ItemData { id = 1, count = 50, type = ItemClass.Hero }]);
        Assert.Equal(15f, bonuses[PlayerPropsKeys.gameEXPAdd]);
        Assert.Equal(true, bonuses[PlayerPropsKeys.extraUltAbility]);
        Assert.Equal(8f, bonuses[PlayerPropsKeys.reduceArmyCost]);
        Assert.Equal(0f, bonuses[PlayerPropsKeys.coreHPRise]);
        Assert.Equal(false, bonuses[PlayerPropsKeys.activateChmpAbility]);
        // Bonuses without an item are still present, as 0 or false, so a reader can rely on
        // finding the key.
        Assert.Equal(9, bonuses.Count);
    }

    /// <summary>
    /// Slot 12 lies beyond the ten slots and is turned away like unreadable text; the -1 here comes
    /// from the null result.
    /// </summary>
    [Theory]
    [InlineData("{\"playerSlot\":3,\"playerList\":1}", 3)]
    [InlineData("{\"playerSlot\":12,\"playerList\":1}", -1)]
    [InlineData("not json", -1)]
    [InlineData("", -1)]
    public void A_slot_move_is_read_only_when_it_names_a_slot(string json, int slot) =>
        Assert.Equal(slot, ChangePlayerCustom.Parse(json)?.playerSlot ?? -1);

    /// <summary>Each device draws a room's computer factions from its name: the seed must not change from process to process.</summary>
    [Fact]
    public void Every_device_draws_the_computer_factions_from_the_same_seed() =>
        Assert.Equal(944341715, LobbySeats.StableHash("Room-42"));

    /// <summary>
    /// A listing for a match against computers, with the map, type and difficulty that RoomInUse
    /// compares.
    /// </summary>
    private static RoomInfo InUse(int seats, int players, int map = 1, int type = 1, int difficulty = 2) =>
        new("used", seats, players, false, true, new Dictionary<string, object?>
        {
            [RoomPropsKeys.Map] = map, [RoomPropsKeys.GameType] = type, [RoomPropsKeys.Difficult] = difficulty,
        });

    /// <summary>
    /// The room must match in map and difficulty and have more free seats than the party has
    /// members: two free seats take one member but not two, and three take two.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 1, 1, 2, 1, true)]
    [InlineData(4, 2, 2, 1, 2, 1, false)]
    [InlineData(4, 2, 1, 1, 2, 2, false)]
    [InlineData(4, 2, 1, 1, 3, 1, false)]
    [InlineData(4, 1, 1, 2, 2, 2, true)]
    public void A_room_in_use_against_computers_is_joined_only_with_a_seat_for_every_member(
        int seats, int players, int map, int type, int difficulty, int members, bool joined) =>
        Assert.Equal(joined, AIRoomManager.RoomInUse([InUse(seats, players, type: type, difficulty: difficulty)], map, 4, type, 2, members) is not null);

    /// <summary>Both ways into faction selection give a team half the match's players (one of them gave the size less one).</summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(6, 3)]
    [InlineData(10, 5)]
    public void A_team_against_computers_holds_half_the_match(int maxPlayer, int perTeam) =>
        Assert.Equal(perTeam, AIRoomManager.PlayersPerTeam(maxPlayer));

    [Theory]
    [InlineData(true, "Passsword: set")]
    [InlineData(false, "Passsword: none")]
    public void A_room_in_use_is_logged_with_its_listing_and_only_whether_it_has_a_password(bool locked, string passwordPart)
    {
        var room = new RoomInfo("room", 4, 2, false, true, new Dictionary<string, object?>
        {
            [RoomPropsKeys.GameType] = 1,
            [RoomPropsKeys.HasPassword] = locked,
            // A listing that carries the password anyway must not bring it into the log.
            [RoomPropsKeys.Password] = "hunter2",
            [RoomPropsKeys.Name] = "Den\nforged line",
            [RoomPropsKeys.Map] = 3,
        });
        // The name holds a line break, which would let a room's owner start a log line of his own;
        // the result must stay on one line.
        string line = AIRoomManager.InUseRoomLine(room);
        Assert.Contains(passwordPart, line);
        Assert.DoesNotContain("hunter2", line);
        Assert.DoesNotContain("\n", line);
        Assert.StartsWith("Data Room Current Player: 2 Max: 4 Type: 1", line);
        Assert.Contains("Map: 3", line);
    }

    /// <summary>
    /// The limit counts the kept characters and the dots come on top: a limit of 8 turns an
    /// 11-letter name into 8 letters and three dots.
    /// </summary>
    [Fact]
    public void Names_longer_than_a_slot_are_cut_with_dots()
    {
        Assert.Equal("Ada", MenuText.Cut("Ada", 8));
        Assert.Equal("Bartholo...", MenuText.Cut("Bartholomew", 8));
    }
}
