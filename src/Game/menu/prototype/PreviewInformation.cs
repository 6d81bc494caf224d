/*
 * Fills the catalogue's detail box from one held item and then shows it. The screen calls
 * SetupPreview first and then chooses the hero or the item panel, which are switched as a pair so
 * that one replaces the other. Button clicks go back to the screen through its shared instance and
 * do nothing when there is none.
 */
using System.Globalization;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The catalogue screen's detail box: name, class (for heroes), prices and the two purchase buttons shown by price.</summary>
public sealed class PreviewInformation : Behaviour
{
    public Text? preCardNameTx, preCardClassTx, preGoldPriceTx, preDiaPriceTx;
    public Button? purchaseGoldBtn, purchaseDiaBtn;
    public GameObject? itemDataObj, heroesDataObj;
    public string preCardId = "";
    public string preCardName = "";
    public string preCardClass = "";
    public int preGoldPrice;
    public int preDiaPrice;
    public object? itemData;

    private bool wired;

    /// <summary>The hero classes: this game's catalogue files heroes and their skins under "Hero".</summary>
    public static bool IsHero(string itemClass) => itemClass is "Heroes" or "SkinHeroes" or nameof(ItemClass.Hero);

    public void SetupPreview(OnHoldCard card)
    {
        preCardId = card.oHCardId;
        preCardName = card.oHCardDisName;
        preCardClass = card.oHCardClass;
        preGoldPrice = card.oHCardGoldPr;
        preDiaPrice = card.oHCardDiaPr;
        UiFactory.Show(preCardNameTx, preCardName);
        Log.Info("Previewing " + preCardName);
        // A price of 0 means the item is not sold in that currency, so its button is hidden. An
        // item at 0 gold and 50 gems shows the gem button alone.
        purchaseGoldBtn?.gameObject.SetActive(preGoldPrice > 0);
        if (preGoldPrice <= 0)
        {
            Log.Info(preCardName + " preview doesnt have gold price!");
        }
        purchaseDiaBtn?.gameObject.SetActive(preDiaPrice > 0);
        if (preDiaPrice <= 0)
        {
            Log.Info(preCardName + " preview doesnt have gem price!");
        }
        preCardClassTx?.gameObject.SetActive(IsHero(preCardClass));
        UiFactory.Show(preCardClassTx, preCardClass);
        // SetupPreview runs for every previewed item while the button stays the same, so the flag
        // keeps the listener from being added again and firing several times per click.
        if (!wired)
        {
            wired = true;
            purchaseDiaBtn?.onClick.AddListener(SetPurchaseButton);
        }
        UiFactory.Show(preGoldPriceTx, preGoldPrice.ToString(CultureInfo.InvariantCulture));
        UiFactory.Show(preDiaPriceTx, preDiaPrice.ToString(CultureInfo.InvariantCulture));
        // The box is shown last, once its texts and buttons already belong to the new item.
        gameObject.SetActive(true);
    }

    public void HeroesPreview()
    {
        heroesDataObj?.SetActive(true);
        itemDataObj?.SetActive(false);
    }

    public void ItemPreview()
    {
        heroesDataObj?.SetActive(false);
        itemDataObj?.SetActive(true);
    }

    public void SetPurchaseButton() => ShopPlayFab.instance?.PlayAudioManagerSound1();

    public void SkillButton(string skillName) => ShopPlayFab.instance?.modelPreview?.PlaySkill(skillName);
}
