/*
 * Builds the spectating widgets for the match window and the template for a map ping. Build lays
 * out a column of toggles in one ToggleGroup, gives the same item array to the HUD and to the
 * highlighter, and adds a hidden row for unit cards. A click runs the item's Spectate and then
 * Highlight, which repaints the column from the toggles' states. UseCards hands the spectate
 * manager the factory that fills the card row, so the card layout stays here. PingTemplate stands
 * apart from the bar and gets its template through TemplateRegistry.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The spectate bar in the window: one toggle per member of the local team down the right-hand
/// column (colour, name, units at war), and the row of the watched player's unit cards where the
/// shop's cards stand while spectating.
/// </summary>
public static class WindowSpectateBar
{
    /// <summary>
    /// Build makes this many rows whatever the size of the team. With a gap of 3 under each row the
    /// column is 5 * (27 + 3) = 150 high.
    /// </summary>
    public const int Buttons = 5;
    public const float Width = 120f, Height = 27f;

    /// <summary>
    /// Here top is the upper edge of the column: the box starts 150 lower, so a top of 400 puts its
    /// origin at 250.
    /// </summary>
    public static SpectateItem[] Build(GameplayUIManager hud, Transform root, float x, float top)
    {
        var items = new SpectateItem[Buttons];
        var group = HudWidgets.Box("SpectateBar", root, x, top - Buttons * (Height + 3f), Width, Buttons * (Height + 3f)).AddComponent<ToggleGroup>();
        for (int i = 0; i < Buttons; i++)
        {
            // Positions count up from the bottom, so the index is turned round to put the first
            // item on top: row 0 sits at 4 * 30 = 120 and row 4 at 0.
            var back = HudWidgets.Panel("Spectate" + i, group.transform, 0, (Buttons - 1 - i) * (Height + 3f), Width, Height, BattleHudPanels.CardBack);
            var item = back.gameObject.AddComponent<SpectateItem>();
            var toggle = back.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = back;
            toggle.group = group;
            item.myToggle = toggle;
            item.playerColor = HudWidgets.Panel("Colour", back.transform, 0, 0, 6, Height, Color.white);
            // The strip and the logo let the pointer through, so that a click on them still
            // reaches the back panel that carries the toggle.
            item.playerColor.raycastTarget = false;
            item.playerImg = HudWidgets.Panel("Logo", back.transform, 9, 5, 17, 17, new Color(0.8f, 0.8f, 0.85f));
            item.playerImg.raycastTarget = false;
            item.playerNameTxt = HudWidgets.TextBox("Name", back.transform, 30, 0, 64, Height, "", 13, Color.white);
            // A guest's sixteen-digit name (cut to twelve and "...") comes down a size or two rather than lose its end.
            UiFactory.ShrinkToFit(item.playerNameTxt, 8, 13);
            item.totalUnitTxt = HudWidgets.TextBox("Units", back.transform, 94, 0, 24, Height, "0", 14, BattleHudPanels.Gold, TextAnchor.MiddleRight);
            // The handler captures this pass's own item but the shared array, so one click can
            // repaint the whole column, including the row that was just switched off.
            toggle.onValueChanged.AddListener(on =>
            {
                item.Spectate(on);
                Highlight(items);
            });
            items[i] = item;
        }
        hud.spectateItem = items;
        group.gameObject.AddComponent<SpectateBarHighlight>().items = items;

        // With cards 110 wide and a gap of 8, nine cards take 9 * 110 + 8 * 8 = 1054 of the 1100.
        var cards = HudWidgets.Box("SpectatedUnits", root, 20, 10, 1100, 110);
        HudWidgets.Stack<HorizontalLayoutGroup>(cards, 8f, TextAnchor.MiddleLeft);
        hud.unitCardItemSimpleContent = cards.transform;
        cards.SetActive(false);
        return items;
    }

    /// <summary>The spectate manager makes the watched player's unit cards here.</summary>
    public static void UseCards(SpectateManager manager) => manager.unitCardItemSimpleFactory = parent => Card(parent);

    /// <summary>A ping: a bright column over a disc on the ground, gone after two seconds.</summary>
    public static EffectObj PingTemplate()
    {
        // One string serves as registry key, object name and effect code, so the three cannot
        // drift apart.
        const string name = "MapPing";
        var template = TemplateRegistry.GetOrCreate(name, () =>
        {
            var go = new GameObject(name);
            var effect = go.AddComponent<EffectObj>();
            effect.code = name;
            effect.defaultLifeTime = 2f;
            var colour = new Material(Shader.Find("Standard")) { color = new Color(1f, 0.95f, 0.2f, 0.9f) };
            var column = new GameObject("Column");
            column.transform.SetParent(go.transform, false);
            // Half the height scale of 5, so a shape one unit high stands on the ground instead of
            // sinking halfway into it.
            column.transform.localPosition = new Vector3(0f, 2.5f, 0f);
            column.transform.localScale = new Vector3(0.35f, 5f, 0.35f);
            column.AddComponent<MeshRenderer>().sharedMaterial = colour;
            var disc = new GameObject("Disc");
            disc.transform.SetParent(go.transform, false);
            disc.transform.localScale = new Vector3(1f, 0.02f, 1f);
            var shape = disc.AddComponent<Fivefold.Engine.Physics.CapsuleCollider>();
            shape.radius = 1.2f;
            shape.height = 1f;
            // The collider is switched off so that a ping cannot be hit by physics queries.
            shape.enabled = false;
            disc.AddComponent<MeshRenderer>().sharedMaterial = colour;
            return go;
        });
        return template!.GetComponent<EffectObj>()!;
    }

    /// <summary>Lights the button whose grid is on show.</summary>
    public static void Highlight(SpectateItem[] items)
    {
        foreach (var item in items)
        {
            if (item.gameObject.GetComponent<Image>() is { } back)
            {
                // An item without a toggle compares as not on and gets the plain card colour
                // instead of failing.
                back.color = item.MyToggle?.isOn == true ? BattleHud.ButtonColor : BattleHudPanels.CardBack;
            }
        }
    }

    private static UnitCardItemSimple Card(Transform? parent)
    {
        var back = HudWidgets.Panel("SpectatedCard", parent!, 0, 0, 110, 100, BattleHud.CardColor);
        back.raycastTarget = false;
        var card = back.gameObject.AddComponent<UnitCardItemSimple>();
        card.unitTypeTxt = HudWidgets.TextBox("Type", back.transform, 4, 64, 102, 30, "", 16, Color.white, TextAnchor.MiddleCenter);
        card.unitCountTxt = HudWidgets.TextBox("Count", back.transform, 4, 8, 102, 40, "", 26, new Color(0.1f, 0.08f, 0.02f), TextAnchor.MiddleCenter);
        return card;
    }
}
