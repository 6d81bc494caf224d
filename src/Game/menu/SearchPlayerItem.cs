using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A player of the older search window; its check and add buttons do nothing.</summary>
public sealed class SearchPlayerItem : Behaviour
{
    public PlayerInfo playerProfile = new();
    public GameObject? actionButton;

    public void Setup(PlayerInfo profile)
    {
        playerProfile = profile;
        actionButton = transform.Find("ActionButton")?.gameObject;
        actionButton?.transform.Find("CheckBtn")?.GetComponent<Button>()?.onClick.AddListener(OnClickCheckBtn);
        actionButton?.transform.Find("AddFriendBtn")?.GetComponent<Button>()?.onClick.AddListener(OnClickAddFriendBtn);
    }

    public void OnClickCheckBtn()
    {
    }

    public void OnClickAddFriendBtn()
    {
    }
}
