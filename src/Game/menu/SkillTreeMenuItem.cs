/*
 * Runs the passive-skill screen. FirstSetup loads the catalogue, resets the widgets and paints
 * each slot as owned or not; OnClickSkill then puts the chosen item in dataShopBuy, PopUpBuy or
 * PopUpReset opens one shared question, and BuyUpgrade or ResetSkill sends the request. The answer
 * is written into two local copies, the profile (points, gems, owned ids) and the backend's cached
 * inventory (levels), which have to stay in step. The buying flag spans purchase and reset, so one
 * request is in flight at a time.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The skill tree: nine passive skills bought with skill points, six of them upgradable to 25
/// levels and three bought once, and a reset bought with gems that takes every skill back and
/// refunds the points. The reset is one host operation that works the refund out itself.
/// </summary>
public sealed class SkillTreeMenuItem : SingletonBehaviour<SkillTreeMenuItem>
{
    public const int SkillCount = 9, UpgradeCap = 25;
    /// <summary>
    /// The number lies one past the last slot, 8, so SkillItemId of a valid slot cannot produce it.
    /// </summary>
    public const string ResetItemId = "Skill_9";
    public static readonly Color Owned = Color.white;
    public static readonly Color NotOwned = new(0.5f, 0.5f, 0.5f, 1f);

    public Text? skillNameTxt;
    public Text? skillDescTxt;
    public Text? priceTxt;
    public Text? countTxt;
    public Text? ownPointTxt;
    /// <summary>
    /// This array and the next two are indexed by skill id, 0 to 8; an entry may be null.
    /// </summary>
    public Button?[] skillTreeBtn = new Button?[SkillCount];
    public GameObject?[] skillTreeClaimObj = new GameObject?[SkillCount];
    public GameObject?[] skillTreeHighlight = new GameObject?[SkillCount];
    public Button? upgradeBtn;
    public Button? buyBtn;
    public Button? resetBtn;
    public GameObject? popUpObj;
    public GameObject? infoSkillObj;
    public GameObject? infoResetObj;
    public Button? buttonUpgradeObj;
    public Button? buttonBuyObj;
    public Button? buttonCancel;
    public Button? buttonReset;
    public Text? buyInfoSkillTxt;
    public GameObject? loadPage;
    /// <summary>
    /// The skill part of the catalogue, filled by FirstSetup. It also serves as the price list for
    /// Refund and as the set of ids a reset removes from the profile.
    /// </summary>
    public List<ShopItemData> dataShop = [];
    /// <summary>
    /// An item with an empty getId means that nothing is picked; PopUpBuy checks for that.
    /// </summary>
    public ShopItemData dataShopBuy = new();
    public ShopItemData dataReset = new();

    public static string SkillItemId(int id) => "Skill_" + MenuWidgets.Number(id);

    /// <summary>
    /// Ids 6, 7 and 8 are bought once, any other id gives 25. The range is not checked here.
    /// </summary>
    public static int Cap(int id) => id is 6 or 7 or 8 ? 1 : UpgradeCap;

    public void FirstSetup()
    {
        // A finished reset leaves the pop-up buttons disabled and relies on these calls to enable
        // them again.
        PanelButtons(true);
        PopUpButtons(true);
        HideQuestion();
        upgradeBtn?.gameObject.SetActive(false);
        buyBtn?.gameObject.SetActive(false);
        resetBtn?.gameObject.SetActive(false);
        // The rest waits for the catalogue, and the screen opens at the end of the callback, after
        // the slots are painted.
        PlayFabBackend.Ins?.GetShopItem(catalogue =>
        {
            MainMenuUIManager.Ins?.ShowVirtualCurrency();
            dataShopBuy = new ShopItemData();
            dataReset = catalogue.FirstOrDefault(i => i.getId == ResetItemId) ?? new ShopItemData();
            foreach (var text in new[] { skillNameTxt, skillDescTxt, priceTxt, countTxt })
            {
                UiFactory.Show(text, "");
            }
            // Comes after the loop, which blanks this label too.
            UiFactory.Show(skillNameTxt, "Pick a skill");
            foreach (var highlight in skillTreeHighlight)
            {
                highlight?.SetActive(false);
            }
            ShowPoints();
            dataShop = catalogue.Where(i => i.type == ItemClass.Skill).ToList();
            // Ownership comes from the profile's id list, not from the cached inventory; without a
            // profile the slots paint as not owned.
            var owned = DataManager.Ins?.profile.idInventory ?? [];
            // The range test protects the array lookups in Paint, which does no check of its own.
            foreach (var item in dataShop.Where(i => i.id is >= 0 and < SkillCount && i.getId != ResetItemId))
            {
                int found = owned.IndexOf(item.getId);
                Log.Info("indeks first:" + found);
                Paint(item.id, found >= 0);
            }
            MainMenuUIManager.Ins?.ShowSkillTree();
        });
    }

    private void ShowPoints() => UiFactory.Show(ownPointTxt, MenuWidgets.Number(DataManager.Ins?.profile.skillPoint ?? 0) + " Skill Point");

    private void Paint(int id, bool owned)
    {
        if (skillTreeBtn[id]?.targetGraphic is { } graphic)
        {
            graphic.color = owned ? Owned : NotOwned;
        }
        skillTreeClaimObj[id]?.SetActive(owned);
    }

    public void OnClickSkill(int indeks)
    {
        if (indeks is < 0 or >= SkillCount)
        {
            return;
        }
        resetBtn?.gameObject.SetActive(true);
        bool once = Cap(indeks) == 1;
        buyBtn?.gameObject.SetActive(once);
        upgradeBtn?.gameObject.SetActive(!once);
        // Matches on the text id. A slot missing from the catalogue selects an empty item, so a
        // later buy answers "Pick 1 skill".
        dataShopBuy = dataShop.FirstOrDefault(i => i.getId == SkillItemId(indeks)) ?? new ShopItemData();
        for (int i = 0; i < skillTreeHighlight.Length; i++)
        {
            skillTreeHighlight[i]?.SetActive(i == indeks);
        }
        // Kept in a local because another click may replace dataShopBuy before the inventory
        // arrives.
        var selected = dataShopBuy;
        PlayFabBackend.Ins?.GetInventoryPlayer(items =>
        {
            // A skill not yet held counts as level 0, shown for example as "0 / 25".
            int count = items.FirstOrDefault(i => i.getId == SkillItemId(indeks))?.count ?? 0;
            UiFactory.Show(countTxt, MenuWidgets.Number(count) + " / " + MenuWidgets.Number(Cap(indeks)));
            UiFactory.Show(skillNameTxt, selected.displayName);
            UiFactory.Show(skillDescTxt, selected.customData ?? "");
            UiFactory.Show(priceTxt, MenuWidgets.Number(selected.poPrice) + " Skill Point");
        }, allowCache: true);
    }

    public void PopUpBuy(bool upgrade)
    {
        Log.Info("Buy Skill:" + dataShopBuy.id + "  " + dataShopBuy.getId);
        if (dataShopBuy.getId.Length == 0)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("Pick 1 skill");
            return;
        }
        // Refuses owned one-time skills here; the level limit of upgradable ones is tested in
        // BuyUpgrade.
        if (Cap(dataShopBuy.id) == 1 && DataManager.Ins?.profile.idInventory.Contains(dataShopBuy.getId) == true)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("Not available, Already equip");
            return;
        }
        // Locks the buttons behind the question; ClosePopUp or the end of a purchase unlocks them.
        PanelButtons(false);
        buttonUpgradeObj?.gameObject.SetActive(upgrade);
        buttonBuyObj?.gameObject.SetActive(!upgrade);
        buttonReset?.gameObject.SetActive(false);
        infoResetObj?.SetActive(false);
        infoSkillObj?.SetActive(true);
        UiFactory.Show(buyInfoSkillTxt, MenuWidgets.Number(dataShopBuy.poPrice) + " Skill Point");
        ShowQuestion();
    }

    // A second confirm before the host answers would pay a second level from a stale count: one at a time.
    private bool buying;

    /// <summary>Whether a skill purchase or reset waits for the host's answer.</summary>
    public bool Buying => buying;

    public void BuyUpgrade()
    {
        if (buying || PlayFabBackend.Ins is not { } backend)
        {
            return;
        }
        // The item is captured so that the callback books the skill that was paid for, whatever is
        // selected by then.
        var item = dataShopBuy;
        var held = backend.inventoryPlayer.FirstOrDefault(i => i.getId == item.getId);
        // Level 24 passes and becomes 25; level 25 is refused. A skill not yet held is null and
        // passes.
        if (held is { count: > UpgradeCap - 1 })
        {
            PanelButtons(true);
            LoadingRenderer.Ins?.ShowNotificationWindow("Maximum only 25x upgrade");
            return;
        }
        // Set before the request goes out, since the callback is what clears it.
        buying = true;
        PopUpButtons(false);
        loadPage?.SetActive(true);
        backend.BuyItemChar(item, nameof(CurrencyType.PO), result =>
        {
            buying = false;
            // On a null result no points or levels change and just the clean-up below runs.
            if (result is not null)
            {
                var entry = ItemData.Bought(item, result.FirstOrDefault()?.ItemInstanceId, 1);
                if (DataManager.Ins?.profile is { } profile)
                {
                    profile.skillPoint -= item.poPrice;
                }
                ShowPoints();
                // A further level replaces the held entry in place, so level 3 becomes 4 and the
                // id list is untouched. Otherwise the id and the entry are both added.
                if (item.isStackAble && held is not null)
                {
                    entry.count = held.count + 1;
                    backend.inventoryPlayer[backend.inventoryPlayer.IndexOf(held)] = entry;
                }
                else
                {
                    DataManager.Ins?.profile.idInventory.Add(item.getId);
                    backend.inventoryPlayer.Add(entry);
                }
                Log.Info("Count Data " + entry.count);
                UiFactory.Show(countTxt, MenuWidgets.Number(entry.count) + " / " + MenuWidgets.Number(Cap(item.id)));
                if (item.id is >= 0 and < SkillCount)
                {
                    Paint(item.id, true);
                }
            }
            loadPage?.SetActive(false);
            HideQuestion();
            PanelButtons(true);
            PopUpButtons(true);
        });
    }

    /// <summary>What a reset would give back, from the catalogue's prices; the host works out the real refund itself.</summary>
    public static int Refund(IEnumerable<ItemData> inventory, IEnumerable<ShopItemData> catalogue) =>
        inventory.Where(i => i.type == ItemClass.Skill && i.getId != ResetItemId)
            .Sum(i => (catalogue.FirstOrDefault(c => c.getId == i.getId)?.poPrice ?? 0) * Math.Max(1, i.count));

    /// <summary>
    /// Asks Refund whether there is anything to give back. A skill priced 2 at level 3 and one
    /// priced 5 with count 0 give 2 × 3 + 5 × 1 = 11; skills missing from the catalogue add 0.
    /// </summary>
    public void PopUpReset()
    {
        var inventory = PlayFabBackend.Ins?.inventoryPlayer ?? [];
        if (Refund(inventory, dataShop) <= 0)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("Nothing to Reset");
            return;
        }
        infoResetObj?.SetActive(true);
        infoSkillObj?.SetActive(false);
        buttonUpgradeObj?.gameObject.SetActive(false);
        buttonBuyObj?.gameObject.SetActive(false);
        buttonReset?.gameObject.SetActive(true);
        UiFactory.Show(buyInfoSkillTxt, MenuWidgets.Number(dataReset.gmPrice) + " gems");
        ShowQuestion();
    }

    public void ResetSkill()
    {
        if (buying || PlayFabBackend.Ins is not { } backend)
        {
            return;
        }
        buying = true;
        PopUpButtons(false);
        loadPage?.SetActive(true);
        backend.ResetSkillTree(result =>
        {
            // Read as a long and capped at int.MaxValue, so a huge value cannot wrap to a negative
            // one; a missing refund counts as 0.
            int refund = result?["refund"]?.GetValue<long>() is long r ? (int)Math.Min(int.MaxValue, r) : 0;
            // Without a price in the answer, the catalogue's gem price is deducted.
            int price = result?["price"]?.GetValue<int>() ?? dataReset.gmPrice;
            if (DataManager.Ins?.profile is { } profile)
            {
                // The profile stores bare ids, so skills are recognised there through the
                // catalogue; the cached inventory below carries the item type itself.
                var skillIds = dataShop.Select(i => i.getId).ToHashSet();
                profile.idInventory.RemoveAll(skillIds.Contains);
                profile.gems -= price;
                profile.skillPoint += refund;
            }
            backend.inventoryPlayer.RemoveAll(i => i.type == ItemClass.Skill);
            Done();
        }, Done);

        // Serves success and failure alike. FirstSetup comes last because it repaints from the
        // updated profile and enables the buttons.
        void Done()
        {
            buying = false;
            loadPage?.SetActive(false);
            HideQuestion();
            FirstSetup();
        }
    }

    public void ClosePopUp()
    {
        HideQuestion();
        PanelButtons(true);
        PopUpButtons(true);
    }

    private void ShowQuestion()
    {
        // Tested before the pop-up is activated, so an already open question does not register its
        // back function twice.
        if (popUpObj is { activeSelf: false })
        {
            // The back key closes the question first, not the skill tree behind it.
            BackEventManager.Ins?.AddBackFunction(BackFromQuestion);
        }
        popUpObj?.SetActive(true);
    }

    private void HideQuestion()
    {
        popUpObj?.SetActive(false);
        BackEventManager.Ins?.RemoveBackFunction(BackFromQuestion);
    }

    /// <summary>A purchase or reset already on its way closes the question itself when it is answered.</summary>
    private void BackFromQuestion()
    {
        // An active loadPage means a request is under way, and back is then ignored. A missing
        // loadPage counts as idle.
        if (loadPage is not { activeSelf: true })
        {
            ClosePopUp();
        }
    }

    private void PanelButtons(bool on)
    {
        foreach (var button in new[] { upgradeBtn, buyBtn, resetBtn })
        {
            if (button is not null)
            {
                button.interactable = on;
            }
        }
    }

    private void PopUpButtons(bool on)
    {
        foreach (var button in new[] { buttonUpgradeObj, buttonBuyObj, buttonCancel, buttonReset })
        {
            if (button is not null)
            {
                button.interactable = on;
            }
        }
    }
}
