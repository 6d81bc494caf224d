using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One owned item instance in the inventory list.</summary>
public sealed class InventoryItem : Behaviour
{
    public Image? itemImg;
    public Text? itemName;
    public Text? buttonTxt;
    /// <summary>The row's use button; no item class is usable from the list, so the rows carry none.</summary>
    public Button? useBtn;
    public ItemData? itemData;

    public bool IsItemClass(ItemClass type) => itemData?.type == type;

    public void Setup(ItemData data, bool activateUseBtn)
    {
        itemData = data;
        UiFactory.Show(itemName, data.displayName.Length > 0 ? data.displayName : data.getId ?? "");
        UiFactory.Show(buttonTxt, InventoryManager.CategoryName(data.type) + (data.type == ItemClass.Skill ? " × " + MenuWidgets.Number(data.count) : ""));
        buttonTxt?.gameObject.SetActive(true);
        useBtn?.gameObject.SetActive(activateUseBtn);
    }

    /// <summary>
    /// The row's click selects the item. A hero or skin opens its showcase, where it is equipped;
    /// a booster tells how long it still runs; a platform tells whether it is the one in use.
    /// </summary>
    public void OnClick()
    {
        if (itemData is not { } item)
        {
            return;
        }
        InventoryManager.Ins?.SelectItemInInventory(item);
        InventoryManager.Ins?.LightSelected();
        var profile = DataManager.Ins?.profile;
        switch (item.type)
        {
            case ItemClass.Hero when ShopMenuItem.HeroDefinition(item.id) is { } hero:
                MainMenuUIManager.Ins?.ShowCharacterPreview(false);
                CharacterPreviewShow.Ins?.SetupShow(hero, item.extraID);
                break;
            case ItemClass.Exp:
                LoadingRenderer.Ins?.ShowNotificationWindow("Double exp: " + MenuWidgets.Number(ProfilMenuItem.DaysLeft(profile?.dateExp, DateTime.UtcNow)) + " Day");
                break;
            case ItemClass.Point:
                LoadingRenderer.Ins?.ShowNotificationWindow("Double point: " + MenuWidgets.Number(ProfilMenuItem.DaysLeft(profile?.datePoint, DateTime.UtcNow)) + " Day");
                break;
            case ItemClass.Platform:
                var used = DataManager.Ins?.gameplayData.usedPlatformSkin;
                bool inUse = used is not null && (uint)item.id < (uint)used.Length && used[item.id] == item.extraID;
                LoadingRenderer.Ins?.ShowNotificationWindow(Name(item) + (inUse ? ": equipped" : ": equip it on the profile's Platforms page"));
                break;
            default:
                LoadingRenderer.Ins?.ShowNotificationWindow(Name(item) + ": " + InventoryManager.CategoryName(item.type));
                break;
        }
    }

    private static string Name(ItemData item) => item.displayName.Length > 0 ? item.displayName : item.getId ?? "";

    /// <summary>Shows whether this row is the selected one.</summary>
    public void Light(bool selected)
    {
        if (GetComponent<Image>() is { } back)
        {
            back.color = selected ? MenuWidgets.SelectedRow : MenuWidgets.RowColor;
        }
    }

    public static InventoryItem Create(Transform container)
    {
        var card = MenuWidgets.Card("InventoryRow", container);
        var row = card.gameObject.AddComponent<InventoryItem>();
        // The whole card is the row's button.
        card.GetComponent<Image>()!.raycastTarget = true;
        card.gameObject.AddComponent<Button>().onClick.AddListener(row.OnClick);
        row.itemName = UiFactory.Label("Name", card.transform, "", 20, TextAnchor.MiddleLeft, new Vector2(0, 0.45f), Vector2.One);
        row.buttonTxt = UiFactory.Label("Kind", card.transform, "", 16, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(1, 0.45f));
        row.buttonTxt.color = UiFactory.Accent;
        return row;
    }
}
