using Fivefold.Engine.UI;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>A room of the relay test screen's list: its name, how many of its seats are taken, and its join button.</summary>
public sealed class RoomInfoData : Behaviour
{
    public Text? roomNameTxt;
    public Text? playersCountTxt;
    /// <summary>The test screen whose relay the row joins with.</summary>
    public PhotonManager? screen;

    public void Setup(RoomInfo roomInfo)
    {
        UiFactory.ShowTyped(roomNameTxt, roomInfo.Name);
        UiFactory.Show(playersCountTxt, MenuWidgets.Number(roomInfo.PlayerCount) + " / " + (roomInfo.MaxPlayers == 0 ? "unlimited" : MenuWidgets.Number(roomInfo.MaxPlayers)));
    }

    /// <summary>Joins the room the row names, on the test screen's relay.</summary>
    public void JoinRoom()
    {
        if (roomNameTxt is { text.Length: > 0 } && screen?.Relay is { } relay)
        {
            relay.JoinRoom(roomNameTxt.text);
        }
    }
}
