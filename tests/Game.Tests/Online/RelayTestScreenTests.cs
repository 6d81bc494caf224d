/*
 * Feeds PhotonManager three room list updates in a row and counts the rows it keeps under
 * roomListContent.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

public sealed class RelayTestScreenTests
{
    /// <summary>
    /// RoomInfo takes the seats before the players, the reverse of this helper's order.
    /// </summary>
    private static RoomInfo Room(string name, int players, int seats, bool removed = false) => new(name, seats, players, removed, true, new());

    /// <summary>The relay sends its whole list once and then only changes; the screen lists every open room it knows of.</summary>
    [Fact]
    public void The_room_list_keeps_what_earlier_updates_said_and_leaves_full_rooms_out()
    {
        using var loop = LeftoverLoops.Start();
        var screen = new GameObject("RelayTest").AddComponent<PhotonManager>();
        var content = new GameObject("Rooms").transform;
        screen.roomListContent = content;
        screen.roomItem = parent =>
        {
            var row = new GameObject("Row").AddComponent<RoomInfoData>();
            row.transform.SetParent(parent, false);
            return row;
        };
        string[] Rows() => content.Cast<Transform>().Select(t => t.name).ToArray();

        // "full" has 2 of 2 seats taken and gets no row. "open" has 0 seats, which means no limit,
        // so its 3 players do not fill it.
        screen.OnRoomListUpdate([Room("a", 1, 2), Room("full", 2, 2), Room("open", 3, 0)]);
        Assert.Equal(2, Rows().Length);
        screen.OnRoomListUpdate([Room("c", 1, 2)]);
        loop.Step(0.02f);
        Assert.Equal(3, Rows().Length);
        // "a" goes and "full" now has a free seat, so the count stays at 3: "full", "open" and
        // "c".
        screen.OnRoomListUpdate([Room("a", 0, 2, removed: true), Room("full", 1, 2)]);
        loop.Step(0.02f);
        Assert.Equal(3, Rows().Length);
    }
}
