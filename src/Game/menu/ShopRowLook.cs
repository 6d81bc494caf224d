using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// What the shop's simple item rows (spells, avatars, guild logos) share: both prices and the
/// name, ownership from the cached inventory (owned rows hide their buy controls and show the
/// available mark), the buy check, and the card the window draws for them.
/// </summary>
public static class ShopRowLook
{
    public sealed record Parts(Text Name, Text Gold, Text Gems, Image Picture, GameObject Buy, GameObject Available, Animator Entrance, Image GoldImg, Image DiamondImg);

    public static bool Fill(ShopItemData item, Text? name, Text? gold, Text? gems, GameObject? buy, GameObject? available)
    {
        UiFactory.Show(gems, MenuWidgets.Number(item.gmPrice) + " gems");
        UiFactory.Show(gold, MenuWidgets.Number(item.goPrice) + " gold");
        UiFactory.Show(name, item.displayName);
        return ShowOwned(Owned(item), gold, gems, buy, available);
    }

    public static bool Owned(ShopItemData item) => PlayFabBackend.Ins?.inventoryPlayer.Any(i => i.getId == item.getId) == true;

    /// <summary>An owned row hides its buy controls and shows the available mark; returns <paramref name="owned"/>.</summary>
    public static bool ShowOwned(bool owned, Text? gold, Text? gems, GameObject? buy, GameObject? available)
    {
        buy?.SetActive(!owned);
        gold?.gameObject.SetActive(!owned);
        gems?.gameObject.SetActive(!owned);
        available?.SetActive(owned);
        return owned;
    }

    /// <summary>Opens the buy pop-up for a purchase, or says why not.</summary>
    public static void Buy(ShopItemData item, string shortMessage)
    {
        if (!ArmyShopList.CanAfford(item))
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(shortMessage);
            return;
        }
        ShopMenuItem.Ins?.ShowPopUp(false, true, item);
    }

    /// <summary>A card with a picture on the left, the name, the prices and a buy button or the owned mark.</summary>
    public static Parts Card(string name, Transform container, Action onBuy)
    {
        var card = MenuWidgets.Card(name, container);
        var picture = UiFactory.Image(UiFactory.Rect("Picture", card.transform, new Vector2(0.02f, 0.08f), new Vector2(0.24f, 0.92f)), new Fivefold.Engine.Rendering.Color(0.3f, 0.34f, 0.45f, 1f), raycastTarget: false);
        // The pictures are square (avatars, spell icons) and the slot is taller than wide: not squeezed.
        picture.preserveAspect = true;
        var title = UiFactory.Label("Name", card.transform, "", 20, TextAnchor.MiddleLeft, new Vector2(0.25f, 0.6f), Vector2.One);
        var gold = UiFactory.Label("Gold", card.transform, "", 16, TextAnchor.MiddleLeft, new Vector2(0.25f, 0.35f), new Vector2(0.62f, 0.6f));
        gold.color = UiFactory.Accent;
        var gems = UiFactory.Label("Gems", card.transform, "", 16, TextAnchor.MiddleRight, new Vector2(0.62f, 0.35f), new Vector2(1, 0.6f));
        // A price stays on one line: a wrapped "gold" would fall below the card's middle row and out of sight.
        gold.horizontalOverflow = Text.WrapMode.Overflow;
        gems.horizontalOverflow = Text.WrapMode.Overflow;
        var (buy, _) = MenuWidgets.CardButton("Buy", card.transform, new Vector2(0.55f, 0), new Vector2(1, 0.35f), "Buy");
        buy.onClick.AddListener(() => onBuy());
        var available = UiFactory.Label("Owned", card.transform, "Owned", 16, TextAnchor.MiddleRight, new Vector2(0.5f, 0), new Vector2(1, 0.35f));
        available.color = MenuWidgets.Owned;
        var (goldImg, diamondImg) = PriceIcons(gold, gems);
        return new Parts(title, gold, gems, picture, buy.gameObject, available.gameObject, RowEntrance.AddTo(card.gameObject, switched: true), goldImg, diamondImg);
    }

    private const float IconSide = 18, IconGap = 4;

    /// <summary>
    /// The coin before the gold price (a left-aligned text) and the gem after the gem price (a
    /// right-aligned one). Each is a child of its price text, so the two go with the buy controls.
    /// </summary>
    public static (Image Gold, Image Diamond) PriceIcons(Text goldPrice, Text gemPrice)
    {
        var goldRect = goldPrice.rectTransform;
        goldRect.offsetMin += new Vector2(IconSide + IconGap, 0);
        var coin = UiFactory.Rect("GoldIcon", goldPrice.transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(-IconSide - IconGap, -IconSide / 2), new Vector2(-IconGap, IconSide / 2));
        var goldImg = UiFactory.Image(coin, Fivefold.Engine.Rendering.Color.white, raycastTarget: false);
        goldImg.sprite = MenuPictures.Coin;
        var gemRect = gemPrice.rectTransform;
        gemRect.offsetMax -= new Vector2(IconSide + IconGap, 0);
        var gem = UiFactory.Rect("DiamondIcon", gemPrice.transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f),
            new Vector2(IconGap, -IconSide / 2), new Vector2(IconGap + IconSide, IconSide / 2));
        var diamondImg = UiFactory.Image(gem, Fivefold.Engine.Rendering.Color.white, raycastTarget: false);
        diamondImg.sprite = MenuPictures.Gem;
        return (goldImg, diamondImg);
    }
}
