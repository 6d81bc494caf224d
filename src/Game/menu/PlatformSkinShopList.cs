/*
 * Builds and runs a shop card that sells one platform. Create lays out the card and wires its
 * button, and Setup then fills it from an item, whose id picks the faction and whose extraID picks
 * the kind. Update compares ownership with the state last shown and redraws on a change. A click
 * on the button goes through Buy, which checks the price before it opens the pop-up for the item
 * held in data.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The shop's one platform row: the platform of the chosen faction and kind; the common platform is everyone's.</summary>
public sealed class PlatformSkinShopList : Behaviour
{
    public static readonly string[] FactionWords = ["Human", "Robot", "Angel", "Demon", "Orc"];
    /// <summary>
    /// Each word carries its own leading space because PlatformName appends it straight after "
    /// Platform".
    /// </summary>
    public static readonly string[] KindWords = [" Common", " Uncommon", " Rare", " Epic", " legendary"];

    public ShopItemData data = new();
    public Text? nameTxt;
    public Text? goldTxt;
    public Text? gemsTxt;
    /// <summary>The gem and coin pictures beside the prices, shown and hidden with them.</summary>
    public Image? diamondImg;
    public Image? goldImg;
    /// <summary>The platform's picture, from the menu's platform table.</summary>
    public Image? platformImg;
    public GameObject? buttonBuyObj;
    public GameObject? availableObj;

    /// <summary>
    /// The uint casts turn a negative index into a huge one, so a single comparison rejects both
    /// ends of the table. Faction 1 with kind 2 gives "Robot Platform Rare"; an index outside its
    /// table adds no word instead of throwing.
    /// </summary>
    public static string PlatformName(int faction, int kind) =>
        ((uint)faction < (uint)FactionWords.Length ? FactionWords[faction] : "") + " Platform"
        + ((uint)kind < (uint)KindWords.Length ? KindWords[kind] : "");

    public void Setup(ShopItemData item)
    {
        data = item;
        data.displayName = PlatformName(item.id, item.extraID);
        UiFactory.Show(nameTxt, data.displayName);
        if (platformImg is not null)
        {
            // Without a menu instance or a picture the sprite is null, and the next line then
            // switches the image off.
            platformImg.sprite = MainMenuUIManager.Ins?.dataprofil.PlatformPicture(item.id, item.extraID);
            platformImg.enabled = platformImg.sprite is not null;
        }
        UiFactory.Show(goldTxt, MenuWidgets.Number(item.goPrice) + " gold");
        UiFactory.Show(gemsTxt, MenuWidgets.Number(item.gmPrice) + " gems");
        shownOwned = ShopRowLook.ShowOwned(Owned(), goldTxt, gemsTxt, buttonBuyObj, availableObj);
    }

    /// <summary>
    /// The ownership state the widgets now show; Update redraws only when Owned() departs from it.
    /// </summary>
    private bool shownOwned;

    /// <summary>
    /// Kind 0 counts as owned without asking the inventory.
    /// </summary>
    private bool Owned() => data.extraID == 0 || ShopRowLook.Owned(data);

    // A purchase changes the cached inventory, not this row: it reads it again every frame.
    protected override void Update()
    {
        if (Owned() != shownOwned)
        {
            // The two values differ here, so the negated old state is the current ownership.
            shownOwned = ShopRowLook.ShowOwned(!shownOwned, goldTxt, gemsTxt, buttonBuyObj, availableObj);
        }
    }

    public void Buy()
    {
        if (!ArmyShopList.CanAfford(data))
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("Less Virtual Currency");
            return;
        }
        ShopMenuItem.Ins?.ShowPopUp(false, true, data);
    }

    public static PlatformSkinShopList Create(Transform parent)
    {
        var card = UiFactory.Box("PlatformRow", parent, new Vector2(420, 160), new Vector2(0, -60));
        UiFactory.Image(card, MenuWidgets.RowColor, raycastTarget: false);
        var row = card.gameObject.AddComponent<PlatformSkinShopList>();
        // The platform stands above its card.
        row.platformImg = UiFactory.Image(UiFactory.Box("Picture", card.transform, new Vector2(160, 100), new Vector2(0, 135)), Color.white, raycastTarget: false);
        row.platformImg.preserveAspect = true;
        row.nameTxt = UiFactory.Label("Name", card.transform, "", 24, TextAnchor.MiddleCenter, new Vector2(0, 0.65f), Vector2.One);
        row.goldTxt = UiFactory.Label("Gold", card.transform, "", 18, TextAnchor.MiddleLeft, new Vector2(0, 0.35f), new Vector2(0.5f, 0.65f));
        row.goldTxt.color = UiFactory.Accent;
        row.gemsTxt = UiFactory.Label("Gems", card.transform, "", 18, TextAnchor.MiddleRight, new Vector2(0.5f, 0.35f), new Vector2(1, 0.65f));
        (row.goldImg, row.diamondImg) = ShopRowLook.PriceIcons(row.goldTxt, row.gemsTxt);
        var (buy, _) = MenuWidgets.CardButton("Buy", card.transform, new Vector2(0.25f, 0), new Vector2(0.75f, 0.35f), "Buy");
        // Buy reads data at the click, so this one listener also serves items given by later Setup
        // calls.
        buy.onClick.AddListener(row.Buy);
        row.buttonBuyObj = buy.gameObject;
        // Shares the card's bottom strip with the buy button; ShowOwned receives both.
        var available = UiFactory.Label("Available", card.transform, "Owned", 18, TextAnchor.MiddleCenter, new Vector2(0, 0), new Vector2(1, 0.35f));
        available.color = MenuWidgets.Owned;
        row.availableObj = available.gameObject;
        return row;
    }
}
