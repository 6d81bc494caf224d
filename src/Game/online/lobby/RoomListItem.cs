using Fivefold.Engine.UI;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>A custom room in the room list: its name, creator, players out of its seats, settings and a padlock when it asks for a password.</summary>
public sealed class RoomListItem : Behaviour
{
    public RoomInfo? roomInfo;
    public Text? nameTxt;
    public Text? infoTxt;
    public GameObject? padlockObj;

    public void Setup(RoomInfo room)
    {
        roomInfo = room;
        var props = room.CustomProperties;
        int computers = ChangeAiCustom.Parse(RoomPropsKeys.Text(props, RoomPropsKeys.changeAi))?.position.Count ?? 0;
        UiFactory.Show(nameTxt, MenuText.Cut(RoomPropsKeys.Text(props, RoomPropsKeys.Name), 24));
        int map = RoomPropsKeys.Int(props, RoomPropsKeys.Map) ?? 0;
        UiFactory.Show(infoTxt, "by " + MenuText.Cut(RoomPropsKeys.Text(props, RoomPropsKeys.Create), 12)
            + "   " + MenuWidgets.Number(room.PlayerCount - 1 + computers) + " / " + MenuWidgets.Number(room.MaxPlayers - 1)
            + "   " + MainMenuUIManager.MapNames[Math.Clamp(map, 0, MainMenuUIManager.MapNames.Length - 1)]
            + "   waves " + MenuWidgets.Number(RoomPropsKeys.Int(props, RoomPropsKeys.waveCount) ?? 0)
            + " x " + MenuWidgets.Number(RoomPropsKeys.Int(props, RoomPropsKeys.waveTimer) ?? 0) + " s"
            + "   gold " + MenuWidgets.Number(RoomPropsKeys.Int(props, RoomPropsKeys.startingGold) ?? 0));
        padlockObj?.SetActive(IsLocked(room));
    }

    /// <summary>The server client lists whether a room asks for a password; the password itself is never listed.</summary>
    public static bool IsLocked(RoomInfo room) => RoomPropsKeys.Flag(room.CustomProperties, RoomPropsKeys.HasPassword);

    public string RoomNameProperty => roomInfo is null ? "" : RoomPropsKeys.Text(roomInfo.CustomProperties, RoomPropsKeys.Name);

    /// <summary>Chosen: a locked room asks for its password first, an open one is joined if it has a seat.</summary>
    public void OnClick()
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
