using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A fixed experience-booster row (the point-booster row is its like): boosters can always be bought again, each purchase extends the running one.</summary>
public class GameExperienceShopList : Behaviour
{
    public ShopItemData data = new();
    public Text? koinTxt;
    public Text? diamondTxt;
    public Text? nameTxt;
    public string id = "";
    public string customData = "";

    public void Setup(ShopItemData item)
    {
        data = item;
        id = item.getId;
        customData = item.customData ?? "";
        UiFactory.Show(koinTxt, MenuWidgets.Number(item.goPrice) + " gold");
        UiFactory.Show(diamondTxt, MenuWidgets.Number(item.gmPrice) + " gems");
        UiFactory.Show(nameTxt, item.displayName);
        gameObject.SetActive(true);
    }

    public void Buy()
    {
        if (!ArmyShopList.CanAfford(data))
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("Not Enough Money");
            return;
        }
        ShopMenuItem.Ins?.ShowPopUp(true, false, data);
    }

    public void OnClickPreview() => Log.Info("Preview " + id);

    /// <summary>A booster card, hidden until the catalogue fills it.</summary>
    public static GameExperienceShopList Create(string name, Transform container) => Create<GameExperienceShopList>(name, container);

    protected static T Create<T>(string name, Transform container) where T : GameExperienceShopList, new()
    {
        var card = MenuWidgets.Card(name, container);
        var row = card.gameObject.AddComponent<T>();
        row.nameTxt = UiFactory.Label("Name", card.transform, "", 20, TextAnchor.MiddleLeft, new Vector2(0, 0.6f), Vector2.One);
        row.koinTxt = UiFactory.Label("Gold", card.transform, "", 16, TextAnchor.MiddleLeft, new Vector2(0, 0.35f), new Vector2(0.5f, 0.6f));
        row.koinTxt.color = UiFactory.Accent;
        row.diamondTxt = UiFactory.Label("Gems", card.transform, "", 16, TextAnchor.MiddleRight, new Vector2(0.5f, 0.35f), new Vector2(1, 0.6f));
        // The same coin and gem as every other shop row, so the two prices read as gold and gems at a glance.
        ShopRowLook.PriceIcons(row.koinTxt, row.diamondTxt);
        var (buy, _) = MenuWidgets.CardButton("Buy", card.transform, new Vector2(0.5f, 0), new Vector2(1, 0.35f), "Buy");
        buy.onClick.AddListener(row.Buy);
        card.gameObject.SetActive(false);
        return row;
    }
}
