using Fivefold.Engine.UI;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>A backend friend entry in the older friend list: its name, or its id when it has none.</summary>
public sealed class FriendListItem : Behaviour
{
    public FriendInfo? friendInfo;
    public Text? displayNameTxt;
    /// <summary>Drawn from chance, as the older list did; it says nothing true, so the row does not show it.</summary>
    public Toggle? onlineTgl;

    protected override void Start()
    {
        if (onlineTgl is not null)
        {
            onlineTgl.isOn = Fivefold.Engine.Timing.GameRandom.Range(0, 100) > 50;
        }
    }

    public void Setup(FriendInfo friendInfo)
    {
        this.friendInfo = friendInfo;
        string name = friendInfo.Profile?.DisplayName ?? friendInfo.TitleDisplayName ?? "";
        UiFactory.ShowTyped(displayNameTxt, name.Length > 0 ? name : friendInfo.FriendPlayerId);
    }

    public void OnClick()
    {
    }

    public void OnClickCheckProfileBtn() => Log.Info(friendInfo?.FriendPlayerId ?? "");

    public void OnClickChatBtn()
    {
    }

    public void ChangeStatus()
    {
    }
}
