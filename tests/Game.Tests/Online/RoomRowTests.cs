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
        var computer = new ChangeAiCustom();
        computer.position.Add(6);
        computer.difficult.Add(2);
        computer.type.Add(3);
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
        Assert.Equal(MainMenuUIManager.MapColors[2], row.mapImg!.color);
        Assert.Equal("CR-42", row.gameObject.name);
        Assert.False(row.padlockImg!.activeSelf);
        row.Setup(Room(locked: true));
        Assert.True(row.padlockImg.activeSelf);
    }

    [Theory]
    [InlineData(2, 0, "2 / unlimited")]
    [InlineData(2, 4, "2 / 4")]
    public void An_older_room_row_counts_its_players_out_of_its_capacity(int players, int capacity, string shown)
    {
        var row = new GameObject("Older").AddComponent<RoomInfoData>();
        row.nameTxt = new GameObject("Name").AddComponent<Text>();
        row.countTxt = new GameObject("Count").AddComponent<Text>();
        row.Setup(new RoomInfo("Hall", capacity, players, false, true, new()));
        Assert.Equal(("Hall", shown), (row.nameTxt.text, row.countTxt.text));
    }
}
