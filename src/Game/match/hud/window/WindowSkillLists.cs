using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The skill lists in the window: one panel per unit type in a row above the spell book, beside
/// the many-units panel, each
/// with a button per unit code (the code's name, the seconds left); and the area mark, a flat
/// disc on the ground that an area skill or spell is aimed with.
/// </summary>
public static class WindowSkillLists
{
    public const float ButtonSize = 44f;
    public static readonly Color MarkColor = new(1f, 0.85f, 0.3f, 0.45f);

    public static void Build(GameplayUIManager hud, Transform root, float x, float y)
    {
        var row = HudWidgets.Box("SkillLists", root, x, y, 620, ButtonSize + 16f);
        HudWidgets.Stack<HorizontalLayoutGroup>(row, 8f, TextAnchor.LowerLeft);
        hud.skillListT = row.transform;
        hud.skillListFactory = () => Panel(row.transform);
        hud.skillUIFactory = parent => Button(parent);
        row.AddComponent<SkillListsFromSelection>().hud = hud;
    }

    /// <summary>The selected hero's own skill buttons, one per skill index, hidden until a hero of the player is selected.</summary>
    public static SkillUI[] HeroRow(Transform root, float x, float y, int count)
    {
        var row = HudWidgets.Box("HeroSkills", root, x, y, count * (ButtonSize + 4f), ButtonSize);
        var buttons = new SkillUI[count];
        for (int i = 0; i < count; i++)
        {
            buttons[i] = Button(row.transform);
            RectTransform.Of(buttons[i].gameObject).anchoredPosition = new System.Numerics.Vector2(i * (ButtonSize + 4f), 0f);
            buttons[i].gameObject.SetActive(false);
        }
        return buttons;
    }

    private static SkillListItem Panel(Transform row)
    {
        var back = HudWidgets.Panel("SkillList", row, 0, 0, 3 * (ButtonSize + 4f) + 4f, ButtonSize + 16f, BattleHud.PopUpColor);
        back.raycastTarget = false;
        var list = back.gameObject.AddComponent<SkillListItem>();
        list.typeTxt = HudWidgets.TextBox("Type", back.transform, 4, ButtonSize + 2f, 140, 14, "", 11, new Color(0.75f, 0.8f, 0.9f));
        var content = HudWidgets.Box("Buttons", back.transform, 4, 2, 3 * (ButtonSize + 4f), ButtonSize);
        HudWidgets.Stack<HorizontalLayoutGroup>(content, 4f, TextAnchor.MiddleLeft);
        list.skillContentT = content.transform;
        return list;
    }

    private static SkillUI Button(Transform? parent)
    {
        var back = HudWidgets.Panel("SkillButton", parent!, 0, 0, ButtonSize, ButtonSize, WindowSpellBook.SlotColor);
        var button = back.gameObject.AddComponent<SkillUI>();
        button.buttonImg = back;
        button.iconImg = HudWidgets.Panel("Icon", back.transform, 4, 4, ButtonSize - 8f, ButtonSize - 8f, new Color(0.55f, 0.45f, 0.85f));
        button.iconImg.raycastTarget = false;
        var fill = HudWidgets.Panel("Cooldown", back.transform, 0, 0, ButtonSize, ButtonSize, new Color(0f, 0f, 0f, 0.55f));
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Vertical;
        fill.raycastTarget = false;
        fill.gameObject.SetActive(false);
        button.cooldownEffectImg = fill;
        button.cooldownTxt = HudWidgets.TextBox("Seconds", back.transform, 0, 0, ButtonSize, ButtonSize, "", 18, Color.white, TextAnchor.MiddleCenter);
        button.cooldownTxt.gameObject.SetActive(false);
        back.gameObject.AddComponent<SkillButtonPress>().button = button;
        back.gameObject.AddComponent<SkillButtonName>().button = button;
        return button;
    }

    /// <summary>A flat disc of radius 1 at scale 1; the mark scales it to the area's radius.</summary>
    public static AOEMarkHelper AreaMark()
    {
        var go = new GameObject("AOEMark");
        var mark = go.AddComponent<AOEMarkHelper>();
        var disc = new GameObject("Disc");
        disc.transform.SetParent(go.transform, false);
        disc.transform.localScale = new Vector3(1f, 0.02f, 1f);
        // The disc's round shape for the renderer only: it takes no part in rays or contacts.
        var shape = disc.AddComponent<Fivefold.Engine.Physics.CapsuleCollider>();
        shape.radius = 1f;
        shape.height = 1f;
        shape.enabled = false;
        disc.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")) { color = MarkColor };
        go.SetActive(false);
        return mark;
    }
}
