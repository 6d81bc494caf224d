using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One guild in a guild list: its name and a join button, closed while the player has a guild.</summary>
public sealed class ClanItem : Behaviour
{
    public ClanData clanData = new();
    public Text? clanNameTxt;
    public Image? clanIcon;
    public Button? joinBtn;

    /// <summary>Reloads the guild window once a join has finished.</summary>
    public Action? onJoined;

    public void Setup(ClanData clanData)
    {
        this.clanData = clanData;
        UiFactory.ShowTyped(clanNameTxt, clanData.name);
        if (joinBtn is not null)
        {
            joinBtn.interactable = ClanManager.Ins is not { IsJoinedClan: true };
        }
    }

    public void OnClickJoin() => ClanManager.Ins?.JoinClan(clanData, () => onJoined?.Invoke());

    public void OnClick()
    {
    }
}
