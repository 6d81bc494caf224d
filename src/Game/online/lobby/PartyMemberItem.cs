using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A member slot of the party room: the member's avatar in his rank border, name and rank, or empty.</summary>
public sealed class PartyMemberItem : Behaviour
{
    public string playfabId = "";
    public int index;
    public Text? nameTxt;
    public Text? rankTxt;
    public GameObject? flagObj;
    public SocialPicture? displayAvatar;
    /// <summary>The avatar shown for a member whose own avatar is not known.</summary>
    public AvatarPicture defaultAvatar = new(0);
    public Image? borderImg;

    public void SetupPlayer(string id, string displayName, int rank, object? avatar)
    {
        playfabId = id;
        flagObj?.SetActive(id.Length > 0);
        UiFactory.ShowTyped(nameTxt, MenuText.Cut(displayName, 8));
        displayAvatar?.ShowAvatar((avatar as AvatarPicture ?? defaultAvatar).Avatar);
        if (rank < 0)
        {
            borderImg?.gameObject.SetActive(false);
            UiFactory.Show(rankTxt, "");
            return;
        }
        if (borderImg is not null)
        {
            borderImg.gameObject.SetActive(true);
            borderImg.color = SocialPicture.TierColor(rank);
        }
        UiFactory.Show(rankTxt, MenuText.RankName(rank, rankTxt?.text ?? ""));
    }
}
