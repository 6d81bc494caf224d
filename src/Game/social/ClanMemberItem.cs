using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One member in a guild's member list: name, id, role, and a kick button except for plain members.</summary>
public sealed class ClanMemberItem : Behaviour
{
    public ClanMemberData memberData = new();
    public Text? memberNameTxt;
    public Text? memberPlayFabIDTxt;
    public Text? memberRoleTxt;
    public Image? memberProfilePic;
    public Button? addButton;
    public Button? kickButton;

    public void Setup(ClanMemberData memberData)
    {
        this.memberData = memberData;
        UiFactory.ShowTyped(memberNameTxt, memberData.displayName);
        UiFactory.Show(memberPlayFabIDTxt, memberData.playFabID);
        UiFactory.Show(memberRoleTxt, memberData.role.ToString());
        kickButton?.gameObject.SetActive(memberData.role != ClanMemberData.Role.Member);
    }

    public void OnClickKick() => ClanManager.Ins?.KickMember(memberData.playFabID, () => { });

    public void OnClick()
    {
    }
}
