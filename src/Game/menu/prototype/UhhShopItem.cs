/*
 * Shows one held catalogue item as a card and passes its clicks to the catalogue screen. The
 * screen makes the card, activates it and calls Setup, which copies the record into the fields,
 * writes the texts and connects the buttons. Clicks reach the screen through its shared instance
 * and are only logged when there is none.
 */
using System.Globalization;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A card of the catalogue screen: name and prices; its picture opens the preview, its button only logs the wish.</summary>
public sealed class UhhShopItem : Behaviour
{
    public Text? cardNameTx, goldPriceTx, diaPriceTx;
    public Image? cardImage, goldImage, diaImage;
    public Button? cardPurchaseButton, cardImageButton;
    public string cardName = "";
    public string cardId = "";
    public List<string> cardTag = new();
    public int goldPrice;
    public int diaPrice;
    public object? itemData;

    private OnHoldCard? card;

    /// <summary>
    /// Call this once per new card: each call adds both listeners again, and price parts hidden for
    /// one item are not shown again for another.
    /// </summary>
    public void Setup(OnHoldCard onHold)
    {
        card = onHold;
        Log.Info("onHoldCard: \n1. " + onHold.oHCardDisName + "\n2. " + onHold.oHCardId + "\n3. " + onHold.oHCardClass + "\n4. "
            + string.Join(",", onHold.oHCardTag) + "\n5. " + onHold.oHCardGoldPr + "\n6. " + onHold.oHCardDiaPr);
        cardName = onHold.oHCardDisName;
        cardId = onHold.oHCardId;
        goldPrice = onHold.oHCardGoldPr;
        diaPrice = onHold.oHCardDiaPr;
        // This is the record's own list, not a copy, so a change to either is seen by both; the
        // screen's tag filter reads it.
        cardTag = onHold.oHCardTag;
        if (goldPrice <= 0)
        {
            Log.Info(cardName + " doesnt have gold price");
            // The currency picture and the price text are hidden together, so an unsold currency
            // leaves no bare "0" or lone icon on the card.
            goldImage?.gameObject.SetActive(false);
            goldPriceTx?.gameObject.SetActive(false);
        }
        if (diaPrice <= 0)
        {
            Log.Info(cardName + " doesnt have diamond price");
            diaImage?.gameObject.SetActive(false);
            diaPriceTx?.gameObject.SetActive(false);
        }
        UiFactory.Show(cardNameTx, cardName);
        UiFactory.Show(goldPriceTx, goldPrice.ToString(CultureInfo.InvariantCulture));
        UiFactory.Show(diaPriceTx, diaPrice.ToString(CultureInfo.InvariantCulture));
        cardPurchaseButton?.onClick.AddListener(SetButtonInformation);
        // The listener captures the record itself, so the preview receives the whole item, while
        // the purchase button passes only id and name.
        cardImageButton?.onClick.AddListener(() => SetImgBtnInformation(onHold));
    }

    public void SetImgBtnInformation(OnHoldCard onHold)
    {
        Log.Info("SetImgBtnInfo, OnHoldCard");
        ShopPlayFab.instance?.ShowPreview(onHold);
    }

    public void SetButtonInformation()
    {
        Log.Info("SetButtonInformation, ItemId: " + cardId);
        ShopPlayFab.instance?.SetPurchaseData(cardId, cardName);
    }

    public void SetupJsonData(object data) => itemData = data;

    /// <summary>
    /// Null until Setup has run.
    /// </summary>
    public OnHoldCard? Card => card;
}
