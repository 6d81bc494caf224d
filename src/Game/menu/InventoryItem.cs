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

    public void OnClick()
    {
        if (itemData is not null)
        {
            InventoryManager.Ins?.SelectItemInInventory(itemData);
        }
    }

    public static InventoryItem Create(Transform container)
    {
        var card = MenuWidgets.Card("InventoryRow", container);
        var row = card.gameObject.AddComponent<InventoryItem>();
        row.itemName = UiFactory.Label("Name", card.transform, "", 20, TextAnchor.MiddleLeft, new Vector2(0, 0.45f), Vector2.One);
        row.buttonTxt = UiFactory.Label("Kind", card.transform, "", 16, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(1, 0.45f));
        row.buttonTxt.color = UiFactory.Accent;
        return row;
    }
}
