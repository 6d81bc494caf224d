namespace Fivefold;

public partial class GameplayUIManager
{
    /// <summary>The spectate button last turned on.</summary>
    public SpectateItem? curSpectateItem;
    /// <summary>Holds the watched player's unit cards.</summary>
    public Transform? unitCardItemSimpleContent;
    /// <summary>What the spectating layout shows besides the cards (a title, a way back); the scene sets it.</summary>
    public GameObject? spectateViewObj;

    public bool isSpectateViewShown { get; private set; }

    /// <summary>The spectating layout: the shop's panel steps aside for the watched player's cards.</summary>
    public void ShowSpectateView(bool show)
    {
        isSpectateViewShown = show;
        SetView(ViewSpectate, show ? 1f : -1f);
        if (show)
        {
            isShopOn = false;
            shopGUIObj?.SetActive(false);
            SetText(shopToggleTxt, OpenShopLabel);
            OnShopShowed(false);
        }
        unitCardItemSimpleContent?.gameObject.SetActive(show);
        spectateViewObj?.SetActive(show);
    }
}
