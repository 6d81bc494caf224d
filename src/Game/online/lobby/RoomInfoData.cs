using Fivefold.Engine.UI;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>A room of the relay test screen's list: its name and how many of its seats are taken.</summary>
public sealed class RoomInfoData : Behaviour
{
    public Text? nameTxt;
    public Text? countTxt;

    public void Setup(RoomInfo roomInfo)
    {
        UiFactory.Show(nameTxt, roomInfo.Name);
        UiFactory.Show(countTxt, MenuWidgets.Number(roomInfo.PlayerCount) + " / " + (roomInfo.MaxPlayers == 0 ? "unlimited" : MenuWidgets.Number(roomInfo.MaxPlayers)));
    }
}
