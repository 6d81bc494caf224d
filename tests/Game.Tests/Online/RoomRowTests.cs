/*
 * Checks the room-list rows and custom-room slots by building them on bare GameObjects, calling
 * their setup methods and reading back texts, colours and active flags. Row and Room supply the
 * custom row and its data, while Screen wires two slots to one shared set of panels. In the slot
 * tests SetupPlayer comes before OnMemberClick, because the click shows the player that setup gave
 * the slot. The conversion tables and the countdown text are static and are called directly.
 */
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

/// <summary>The rows of the room lists: the custom room's labelled texts and padlock, and the older list's count.</summary>
public sealed class RoomRowTests : FoundationTest
{
    private static RoomListItem Row()
    {
        var row = new GameObject("Row").AddComponent<RoomListItem>();
        Text Part(string name) => new GameObject(name).AddComponent<Text>();
        (row.roomNameTxt, row.roomIdTxt, row.roomCreatedTxt, row.roomCountTxt) = (Part("Name"), Part("Id"), Part("Creator"), Part("Count"));
        (row.waveCountTxt, row.waveTimerTxt, row.goldTxt, row.mapTxt) = (Part("Waves"), Part("Timer"), Part("Gold"), Part("Map"));
        row.mapImg = new GameObject("MapImage").AddComponent<Image>();
        row.padlockImg = new GameObject("Padlock");
        return row;
    }

    private static RoomInfo Room(bool locked)
    {
        // The three lists run in parallel: one entry in each describes one computer player.
        var computer = new ChangeAiCustom();
        computer.position.Add(6);
        computer.difficult.Add(2);
        computer.type.Add(3);
        // 7 is the capacity and 3 the relay's player count, both including the server client. The
        // row takes the server client off and adds the computer, 3 - 1 + 1 = 3, and drops one
        // seat, 7 - 1 = 6, hence "3 / 6".
        return new RoomInfo("CR-42", 7, 3, false, true, new Dictionary<string, object?>
        {
            [RoomPropsKeys.Name] = "Den", [RoomPropsKeys.Create] = "ada", [RoomPropsKeys.Map] = 2,
            [RoomPropsKeys.waveCount] = 12, [RoomPropsKeys.waveTimer] = 40, [RoomPropsKeys.startingGold] = 900,
            [RoomPropsKeys.changeAi] = System.Text.Json.JsonSerializer.Serialize(computer), [RoomPropsKeys.HasPassword] = locked,
        });
    }

    [Fact]
    public void A_custom_rooms_row_shows_its_labelled_texts_and_counts_neither_the_server_client_nor_its_seat()
    {
        var row = Row();
        row.Setup(Room(locked: false));
        Assert.Equal(
            ["Room Name: Den", "ID: CR-42", "Created By: ada", "3 / 6", "Wave Count: 12", "Wave Timer: 40", "Starting Gold: 900", "Angel"],
            new[] { row.roomNameTxt, row.roomIdTxt, row.roomCreatedTxt, row.roomCountTxt, row.waveCountTxt, row.waveTimerTxt, row.goldTxt, row.mapTxt }.Select(t => t!.text));
        // Map 2 selects both this colour and the name "Angel" above, so the two tables must keep
        // the same order.
        Assert.Equal(MainMenuUIManager.MapColors[2], row.mapImg!.color);
        Assert.Equal("CR-42", row.gameObject.name);
        Assert.False(row.padlockImg!.activeSelf);
        // The same row is set up again, since the padlock must follow the latest room and not the
        // first.
        row.Setup(Room(locked: true));
        Assert.True(row.padlockImg.activeSelf);
    }

    /// <summary>
    /// A capacity of 0 reads as unlimited. Unlike the custom room's row, this one shows both
    /// numbers as they come, with nothing taken off for a server client.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "2 / unlimited")]
    [InlineData(2, 4, "2 / 4")]
    public void An_older_room_row_counts_its_players_out_of_its_capacity(int players, int capacity, string shown)
    {
        var row = new GameObject("Older").AddComponent<RoomInfoData>();
        row.roomNameTxt = new GameObject("Name").AddComponent<Text>();
        row.playersCountTxt = new GameObject("Count").AddComponent<Text>();
        row.Setup(new RoomInfo("Hall", capacity, players, false, true, new()));
        Assert.Equal(("Hall", shown), (row.roomNameTxt.text, row.playersCountTxt.text));
    }
}

/// <summary>The custom-room slot's tables: difficulty names, the add-computer panel's faction order, and rank bands.</summary>
public sealed class CustomSlotTableTests
{
    /// <summary>
    /// Values outside the table, such as -1 and 9, get the same name as 3 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, "Easy")]
    [InlineData(2, "Hard")]
    [InlineData(3, "Insane")]
    [InlineData(-1, "Insane")]
    [InlineData(9, "Insane")]
    public void Difficulties_past_hard_are_insane(int difficulty, string name) =>
        Assert.Equal(name, CustomPartyMemberItem.ConvertNameDificult(difficulty));

    /// <summary>
    /// The two conversions must stay inverses: toggle 0 gives faction 3, and faction 3 gives toggle
    /// 0 again. Changing one table alone breaks the second assertion.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, 1)]
    [InlineData(4, 0)]
    public void The_faction_toggles_stand_demon_angel_orc_robot_human_both_ways(int toggle, int faction)
    {
        Assert.Equal(faction, CustomPartyMemberItem.ConvertIndexToFaction(toggle));
        Assert.Equal(toggle, CustomPartyMemberItem.ConvertFactionToToggleIndex(faction));
    }

    /// <summary>
    /// Up to 24 the band is the rank divided by five, rounded down: 24 / 5 gives 4. Ranks 25 and 26
    /// each have a band of their own, and 27 gives null.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(24, 4)]
    [InlineData(25, 5)]
    [InlineData(26, 6)]
    [InlineData(27, null)]
    public void Ranks_fall_in_bands_of_five_and_past_the_last_in_none(int rank, int? band) =>
        Assert.Equal(band, CustomPartyMemberItem.RankBand(rank));
}

/// <summary>A custom-room slot's panels: a touch opens the player's details and a second closes them; the own slot is marked with the own record's numbers.</summary>
public sealed class CustomSlotPanelTests : FoundationTest
{
    /// <summary>
    /// Both slots share one CustomSlotPanels, so a panel opened from either is the same object.
    /// Each slot's indexPlayer matches its place in partyMemberItem.
    /// </summary>
    private static (CustomPartyMemberItem Slot, CustomPartyMemberItem Other, CustomSlotPanels Panels) Screen()
    {
        var screen = new GameObject("Custom").AddComponent<InCustomRoomManager>();
        var panels = new GameObject("Panels").AddComponent<CustomSlotPanels>();
        panels.playerProfile = new GameObject("PlayerPanel");
        panels.aiProfile = new GameObject("AiPanel");
        (panels.nameTxt, panels.levelTxt, panels.matchTxt, panels.winTxt) =
            (new GameObject("N").AddComponent<Text>(), new GameObject("L").AddComponent<Text>(), new GameObject("M").AddComponent<Text>(), new GameObject("W").AddComponent<Text>());
        CustomPartyMemberItem Slot(int index)
        {
            var item = new GameObject("Slot" + index).AddComponent<CustomPartyMemberItem>();
            (item.indexPlayer, item.panels, item.nameTxt, item.higlightObj) = (index, panels, new GameObject("Name").AddComponent<Text>(), new GameObject("Own"));
            return item;
        }
        screen.partyMemberItem = [Slot(0), Slot(1)];
        return (screen.partyMemberItem[0], screen.partyMemberItem[1], panels);
    }

    [Fact]
    public void A_touch_opens_the_players_details_another_touch_closes_them_and_an_empty_slot_opens_nothing_for_a_guest()
    {
        var (slot, other, panels) = Screen();
        // The numbers are the rank and then the level: 7 falls in band 1, shown as "Silver", and 4
        // becomes "Lv. 4".
        slot.SetupPlayer("p2", "Bora", 7, 4, null);
        // Empty texts with -1 for rank and level make an empty slot.
        other.SetupPlayer("", "", -1, -1, null);
        slot.OnMemberClick();
        Assert.True(panels.playerProfile!.activeSelf);
        Assert.Equal(("Bora", "Lv. 4", "Matches 0"), (panels.nameTxt!.text, panels.levelTxt!.text, panels.matchTxt!.text));
        Assert.Equal("Silver", slot.rankTxt);
        slot.OnMemberClick();
        Assert.False(panels.playerProfile.activeSelf);
        other.OnMemberClick();
        Assert.False(panels.playerProfile.activeSelf);
        // The touch on the empty slot still registers, as hideShow flips, though no player panel
        // opens.
        Assert.True(other.hideShow);
        // A computer cannot go where a player is.
        slot.choseAi(2);
        Assert.False(slot.isAi);
    }

    [Fact]
    public void The_own_slot_is_marked_and_shows_the_own_records_numbers()
    {
        var data = DataManager.Load();
        // A slot counts as the own one when its player id equals this profile id, so the id is set
        // before SetupPlayer runs.
        data.profile.playFabID = "me";
        (data.profile.matchProfile.totalMatch, data.profile.matchProfile.totalWin, data.profile.matchProfile.totalLost) = (9, 5, 4);
        var (slot, _, panels) = Screen();
        slot.SetupPlayer("me", "Ada", 0, 2, null);
        Assert.True(slot.higlightObj!.activeSelf);
        slot.OnMemberClick();
        // SetupPlayer was given null as its last argument, so these numbers come from the loaded
        // profile. Total, wins and losses all differ, so a mix-up between them would show.
        Assert.Equal(("Matches 9", "Wins 5"), (panels.matchTxt!.text, panels.winTxt!.text));
        // Emptying the slot must also take the mark off, or the next player seated there would
        // look like the own one.
        slot.SetupPlayer("", "", -1, -1, null);
        Assert.False(slot.higlightObj.activeSelf);
    }
}

/// <summary>The select-faction countdown shows the seconds left rounded to the nearest whole second.</summary>
public sealed class CountdownTextTests
{
    /// <summary>
    /// The -0.2 case covers a countdown that has just run out: it must read "0", without a minus
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(12.4, "12")]
    [InlineData(12.6, "13")]
    [InlineData(30.0, "30")]
    [InlineData(-0.2, "0")]
    public void The_countdown_rounds_the_seconds_left(double left, string shown) =>
        Assert.Equal(shown, MainMenuUIManager.CountdownText(left));
}
