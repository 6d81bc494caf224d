using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The spell book's slots in the window: two caster slots and the nuke, above the shop panel.</summary>
public static class WindowSpellBook
{
    public const float Width = 86f, Height = 64f;
    /// <summary>The spell's picture: the slot's top-left corner, the cooldown's figures at its right.</summary>
    public const float IconSize = 22f;
    public static readonly Color SlotColor = new(0.36f, 0.22f, 0.6f);
    public static readonly Color NukeColor = new(0.62f, 0.16f, 0.16f);

    public static SpellBook[] Build(GameplayUIManager hud, Transform root, float x, float y)
    {
        var slots = new SpellBook[3];
        for (int i = 0; i < slots.Length; i++)
        {
            bool nuke = i == slots.Length - 1;
            slots[i] = Slot(root, (nuke ? "SpellNuke" : "SpellSlot" + i), x + i * (Width + 4f), y, nuke);
            slots[i].slotIndex = i;
        }
        hud.spellBookCaster = [slots[0], slots[1]];
        hud.spellBookNukeCaster = slots[2];
        HudWidgets.Button("SpellMenuToggle", root, x + 3 * (Width + 4f), y, 44, Height, "Spells", new Color(0.3f, 0.3f, 0.4f), () => hud.ShowSkillTree(!hud.isSkillTreeShown))
            .GetComponentInChildren<Text>()!.fontSize = 13;
        hud.spellMenuObj = Menu(hud, root, x, y + Height + 6f);
        hud.spellMenuObj.SetActive(false);
        return slots;
    }

    /// <summary>The spell list: one entry per spell; a spell not unlocked cannot be chosen.</summary>
    private static GameObject Menu(GameplayUIManager hud, Transform root, float x, float y)
    {
        const int columns = 5;
        const float w = 132f, h = 34f;
        var spells = GoogleBackend.Ins?.skillTreeScriptableObject ?? [];
        int count = Math.Min(spells.Count, 15);
        int rows = (count + columns - 1) / columns;
        var panel = HudWidgets.Panel("SpellMenu", root, x, y, columns * (w + 4f) + 4f, rows * (h + 4f) + 4f, BattleHud.PopUpColor);
        for (int i = 0; i < count; i++)
        {
            var back = HudWidgets.Panel("Spell" + i, panel.transform, 4 + (i % columns) * (w + 4f), 4 + (rows - 1 - i / columns) * (h + 4f), w, h, SlotColor);
            var toggle = back.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = back;
            var item = back.gameObject.AddComponent<SpellBookItem>();
            item.skillTreeId = i;
            item.toggle = toggle;
            // The spell's picture sits at the entry's left once it has loaded.
            var icon = HudWidgets.Panel("Icon", back.transform, 3, 3, h - 6, h - 6, Color.white);
            icon.raycastTarget = false;
            icon.gameObject.SetActive(false);
            item.iconImg = icon;
            // The name keeps to the right of the picture.
            HudWidgets.TextBox("Name", back.transform, h - 2f, 0, w - h, h, spells[i].skillName, 13, Color.white, TextAnchor.MiddleCenter);
            toggle.onValueChanged.AddListener(_ =>
            {
                item.Purchase();
                toggle.SetIsOnWithoutNotify(item.isUsed);
            });
            var look = back.gameObject.AddComponent<SpellMenuEntry>();
            look.item = item;
            look.toggle = toggle;
            hud.spellItems.Add(item);
        }
        // The way out sits on the list's top corner; it only works once the preparation is over.
        float width = columns * (w + 4f) + 4f, height = rows * (h + 4f) + 4f;
        hud.spellBookExitBtn = HudWidgets.Button("SpellMenuExit", panel.transform, width - 30f, height + 2f, 30f, 26f, "X", new Color(0.55f, 0.2f, 0.2f), () => hud.ShowSkillTree(false));
        hud.spellBookExitBtn.interactable = false;
        return panel.gameObject;
    }

    /// <summary>The faction's picture takes the slot's face; the slot's own tint gives way to it.</summary>
    private static GameplayUIBtnLoader FactionSkin(GameObject back, Button button, SpellBook slot)
    {
        var loader = back.AddComponent<GameplayUIBtnLoader>();
        loader.btn = button;
        loader.human.defaultSprRaw = new AssetReferenceSprite("hud_faction_human");
        loader.robot.defaultSprRaw = new AssetReferenceSprite("hud_faction_robot");
        loader.angel.defaultSprRaw = new AssetReferenceSprite("hud_faction_angel");
        loader.demon.defaultSprRaw = new AssetReferenceSprite("hud_faction_demon");
        loader.orc.defaultSprRaw = new AssetReferenceSprite("hud_faction_orc");
        loader.CallbackReceiver.Add(slot);
        loader.CallbackReceiver.Add(back.AddComponent<SkinnedSlotTint>());
        return loader;
    }

    private static SpellBook Slot(Transform root, string name, float x, float y, bool nuke)
    {
        var back = HudWidgets.Panel(name, root, x, y, Width, Height, nuke ? NukeColor : SlotColor);
        var slot = back.gameObject.AddComponent<SpellBook>();
        slot.isNuke = nuke;
        slot.useUsageRemaining = nuke;
        // Three rows from the top: the picture (with the cooldown figures beside it), the name, the prices.
        var icon = HudWidgets.Panel("Icon", back.transform, 4, Height - 4 - IconSize, IconSize, IconSize, Color.white);
        icon.raycastTarget = false;
        slot.iconImg = icon;
        slot.btn = back.gameObject.AddComponent<Button>();
        slot.btn.onClick.AddListener(slot.OnClick);
        // Holding the slot shows what its spell does; letting go hides it.
        back.gameObject.AddComponent<SkillButtonPress>().button = slot;
        slot.GameplayUIBtnLoader = FactionSkin(back.gameObject, slot.btn, slot);
        slot.nameTxt = HudWidgets.TextBox("Name", back.transform, 2, 20, Width - 4, Height - 24 - IconSize, "", 14, Color.white, TextAnchor.MiddleCenter);
        // The longer names ("Fork Lightning", "Forward March") come down a size or two rather than lose their second line.
        UiFactory.ShrinkToFit(slot.nameTxt, 9, 14);
        for (int k = 0; k < 3; k++)
        {
            var colour = k switch { 0 => new Color(1f, 0.85f, 0.2f), 1 => new Color(0.5f, 0.9f, 1f), _ => new Color(0.6f, 1f, 0.5f) };
            // Gold, gems and uranium marks side by side. Each price hangs from its mark, so a kind the
            // cost does not ask for shows no figure (a locked slot shows none); the figures start at
            // the slot's left, where a nuke's four-figure uses fit.
            var mark = HudWidgets.Panel("PriceIcon" + k, back.transform, 4 + k * 27, 2, 20, 3, colour);
            mark.raycastTarget = false;
            slot.priceTypeObj[k] = mark.gameObject;
            slot.priceTxt[k] = HudWidgets.TextBox("Price" + k, mark.transform, -k * 27, 3, Width - 8, 16, "", 14, colour);
        }
        var fill = HudWidgets.Panel("Cooldown", back.transform, 0, 0, Width, Height, new Color(0f, 0f, 0f, 0.55f));
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Vertical;
        fill.raycastTarget = false;
        fill.gameObject.SetActive(false);
        slot.cooldownEffectImg = fill;
        slot.cooldownTxt = HudWidgets.TextBox("CooldownText", back.transform, Width - 44, Height - 4 - IconSize, 42, IconSize, "", 16, Color.white, TextAnchor.MiddleRight);
        slot.cooldownTxt.gameObject.SetActive(false);
        var silenced = HudWidgets.Panel("Silenced", back.transform, 0, 0, Width, Height, new Color(0.1f, 0.1f, 0.12f, 0.7f));
        silenced.raycastTarget = false;
        silenced.gameObject.SetActive(false);
        slot.silencedObj = silenced.gameObject;
        var ready = HudWidgets.Panel("Ready", back.transform, 0, Height - 4, Width, 4, new Color(1f, 0.95f, 0.5f));
        ready.raycastTarget = false;
        slot.cooldownDoneVfxObj = ready.gameObject;
        return slot;
    }
}
