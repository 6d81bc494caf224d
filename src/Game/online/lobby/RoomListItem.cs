using Fivefold.Engine.UI;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// A custom room in the room list: its name, id and creator, the players out of its seats (the
/// server client not counted), its map, wave count and length, starting gold, and a padlock when
/// it asks for a password.
/// </summary>
public sealed class RoomListItem : Behaviour
{
    public RoomInfo? roomInfo;
    public Text? roomNameTxt;
    public Text? roomIdTxt;
    public Text? roomCreatedTxt;
    public Text? roomCountTxt;
    public Text? waveCountTxt;
    public Text? waveTimerTxt;
    public Text? goldTxt;
    public Image? mapImg;
    public Text? mapTxt;
    public GameObject? padlockImg;

    public void Setup(RoomInfo theRoom)
    {
        roomInfo = theRoom;
        gameObject.name = theRoom.Name;
        var props = theRoom.CustomProperties;
        int computers = ChangeAiCustom.Parse(RoomPropsKeys.Text(props, RoomPropsKeys.changeAi))?.position.Count ?? 0;
        UiFactory.ShowTyped(roomNameTxt, "Room Name: " + MenuText.Cut(RoomPropsKeys.Text(props, RoomPropsKeys.Name), 24));
        UiFactory.ShowTyped(roomIdTxt, "ID: " + theRoom.Name);
        UiFactory.Show(roomCreatedTxt, "Created By: " + MenuText.Cut(RoomPropsKeys.Text(props, RoomPropsKeys.Create), 12));
        UiFactory.Show(roomCountTxt, CountText(theRoom.PlayerCount, computers, theRoom.MaxPlayers));
        int map = Math.Clamp(RoomPropsKeys.Int(props, RoomPropsKeys.Map) ?? 0, 0, MainMenuUIManager.MapCount - 1);
        if (mapImg is not null)
        {
            mapImg.color = MainMenuUIManager.MapColors[map];
        }
        UiFactory.Show(mapTxt, MainMenuUIManager.MapNames[map]);
        UiFactory.Show(waveCountTxt, "Wave Count: " + MenuWidgets.Number(RoomPropsKeys.Int(props, RoomPropsKeys.waveCount) ?? 0));
        UiFactory.Show(waveTimerTxt, "Wave Timer: " + MenuWidgets.Number(RoomPropsKeys.Int(props, RoomPropsKeys.waveTimer) ?? 0));
        UiFactory.Show(goldTxt, "Starting Gold: " + MenuWidgets.Number(RoomPropsKeys.Int(props, RoomPropsKeys.startingGold) ?? 0));
        padlockImg?.SetActive(IsLocked(theRoom));
    }

    /// <summary>Players and computer opponents out of the seats; the server client holds a seat of its own and is counted in neither.</summary>
    public static string CountText(int players, int computers, int capacity) =>
        MenuWidgets.Number(players + computers - 1) + " / " + MenuWidgets.Number(capacity - 1);

    /// <summary>The server client lists whether a room asks for a password; the password itself is never listed.</summary>
    public static bool IsLocked(RoomInfo room) => RoomPropsKeys.Flag(room.CustomProperties, RoomPropsKeys.HasPassword);

    public string RoomNameProperty => roomInfo is null ? "" : RoomPropsKeys.Text(roomInfo.CustomProperties, RoomPropsKeys.Name);

    /// <summary>The join button: a locked room asks for its password first, an open one is joined if it has a seat.</summary>
    public void OnJoinClicked()
    {
        if (MainMenuUIManager.Ins is not { } menu || roomInfo is null)
        {
            return;
        }
        menu.roomInfo = roomInfo;
        if (IsLocked(roomInfo))
        {
            menu.SetEnablePasswordRoom();
        }
        else
        {
            menu.CheckRoomBeforeJoined();
        }
    }
}
