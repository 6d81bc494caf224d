/*
 * Feeds hand-made room lists to the custom-room matchmaker and checks what it keeps of them. Menu
 * builds the main menu and the matchmaker; OnRoomListUpdate takes a list in, and a frame later the
 * tests read Listing, the rows under the list's transform and serverRoomAvailableList. The choice
 * of a room to claim is tested straight on the static ChooseServerRoom, without a menu. Room and
 * Custom make the entries, so no relay is needed.
 */
using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

/// <summary>The custom-room matchmaker's room list: free server rooms, rows kept up to date, new rows oldest first, and the claim's choice.</summary>
public sealed class CustomRoomListTests : FoundationTest
{
    /// <summary>
    /// Takes players before seats, while the RoomInfo constructor is given seats first: Room("a",
    /// 1, 4) is one player in a room of four. Without props the room has neither map nor type.
    /// </summary>
    private static RoomInfo Room(string name, int players, int seats, Dictionary<string, object?>? props = null, bool removed = false) =>
        new(name, seats, players, removed, true, props ?? new());

    private static Dictionary<string, object?> Custom(string date, int type = 0) => new()
    {
        [RoomPropsKeys.Map] = 1, [RoomPropsKeys.GameType] = type, [RoomPropsKeys.Name] = "R", [RoomPropsKeys.dateRoom] = date,
    };

    // The menu and the matchmaker are the class-wide ones while they live. Destroyed here they let
    // go of that; left behind, a later test's battle would still find this menu and send its party
    // chat lines to the custom room's chat.
    public override void Dispose()
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            GameObject.DestroyImmediate(root);
        }
        base.Dispose();
    }

    /// <summary>
    /// The menu gets its list transform and row factory before the matchmaker exists, so it is
    /// ready to take rows. The factory hangs each row under the parent it is given, which lets a
    /// test read the shown order from the transform's children.
    /// </summary>
    private (RoomMatchManager Rooms, Transform List) Menu()
    {
        var menu = new GameObject("Menu").AddComponent<MainMenuUIManager>();
        menu.roomListTransform = new GameObject("RoomList").transform;
        menu.roomItemPrehab = parent =>
        {
            var row = new GameObject("Row").AddComponent<RoomListItem>();
            row.transform.SetParent(parent, false);
            return row;
        };
        var rooms = new GameObject("Rooms").AddComponent<RoomMatchManager>();
        return (rooms, menu.roomListTransform);
    }

    [Fact]
    public void Free_server_rooms_are_kept_apart_custom_rooms_get_rows_oldest_first_and_rooms_of_other_kinds_or_without_a_map_none()
    {
        var (rooms, list) = Menu();
        // "party" has the earliest date and would come first if its type were overlooked. "bare"
        // has two players, so it does not count as free either. "free-1" comes twice and must be
        // kept once, although roomListCount counts all six entries.
        rooms.OnRoomListUpdate([
            Room("free-1", 1, 4), Room("new", 2, 3, Custom("2026-12-27T10:05:00Z")), Room("old", 2, 3, Custom("2026-12-27T10:00:00Z")),
            Room("party", 2, 3, Custom("2026-12-27T09:00:00Z", type: 1)), Room("bare", 2, 3), Room("free-1", 1, 4),
        ]);
        Frames(1);
        Assert.Equal(["old", "new"], rooms.Listing.Select(r => r.roomInfo!.Name));
        Assert.Equal(["old", "new"], list.Cast<Transform>().Select(t => t.name));
        Assert.Equal(["free-1"], rooms.serverRoomAvailableList.Select(r => r.Name));
        Assert.Equal(6, rooms.roomListCount);

        // A row is set up again in place; a room that lost its players is free again and leaves the list; a removed room goes.
        var renamed = Custom("2026-12-27T10:00:00Z");
        renamed[RoomPropsKeys.Name] = "Den";
        // "old" keeps its row although it is now full at 3 of 3, and "new" comes back with one
        // player and no properties, which makes it a free room.
        rooms.OnRoomListUpdate([Room("old", 3, 3, renamed), Room("new", 1, 4), Room("free-1", 0, 4, removed: true)]);
        Frames(1);
        Assert.Equal(["old"], rooms.Listing.Select(r => r.roomInfo!.Name));
        Assert.Equal("Den", RoomPropsKeys.Text(rooms.Listing[0].roomInfo!.CustomProperties, RoomPropsKeys.Name));
        Assert.Equal(["new"], rooms.serverRoomAvailableList.Select(r => r.Name));
    }

    /// <summary>
    /// The lists have, in turn, a null column, a missing column and a slot below zero. "odd" has 2
    /// of its 3 seats taken, so it can still be joined as long as the bad list takes up no seat.
    /// </summary>
    [Theory]
    [InlineData("{\"position\":null}")]
    [InlineData("{\"position\":[5],\"difficult\":[0]}")]
    [InlineData("{\"position\":[-1],\"difficult\":[0],\"type\":[0]}")]
    public void A_room_whose_computer_list_is_no_list_is_listed_as_one_without_computers_and_the_rooms_after_it_still_are(string bad)
    {
        var (rooms, list) = Menu();
        var odd = Custom("2026-12-27T10:00:00Z");
        odd[RoomPropsKeys.changeAi] = bad;
        rooms.OnRoomListUpdate([Room("odd", 2, 3, odd), Room("next", 2, 3, Custom("2026-12-27T10:05:00Z"))]);
        Frames(1);

        Assert.Equal(["odd", "next"], list.Cast<Transform>().Select(t => t.name));
        Assert.True(MainMenuUIManager.CanJoin(rooms.Listing[0].roomInfo!));
    }

    [Theory]
    [InlineData(false, "a")]
    [InlineData(true, "Debug-2")]
    public void The_claim_takes_the_first_free_four_seat_room_or_with_the_debug_switch_one_named_debug(bool debug, string chosen)
    {
        var started = new Dictionary<string, object?> { [RoomPropsKeys.SelectFactionStarted] = true };
        // "busy" has the right size but is marked as started, and "wide" has six seats, so "a" is
        // the first that fits. With the switch on, the name decides and "Debug-2" wins although
        // "a" stands before it.
        RoomInfo[] free = [Room("busy", 1, 4, started), Room("wide", 1, 6), Room("a", 1, 4), Room("Debug-2", 1, 4), Room("b", 1, 4)];
        Assert.Equal(chosen, RoomMatchManager.ChooseServerRoom(free, debug)!.Name);
    }

    [Fact]
    public void With_the_debug_switch_and_no_room_named_debug_the_claim_takes_the_last_free_one_and_without_any_none()
    {
        // The order shows the difference: the switch falls back to "b", the last, where the plain
        // choice would take "a", the first.
        Assert.Equal("b", RoomMatchManager.ChooseServerRoom([Room("a", 1, 4), Room("b", 1, 4)], true)!.Name);
        Assert.Null(RoomMatchManager.ChooseServerRoom([Room("wide", 1, 6)], false));
    }
}
