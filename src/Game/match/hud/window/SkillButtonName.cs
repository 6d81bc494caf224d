using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The window has no skill icons: a skill button shows its skill's name over the icon while it is ready.</summary>
public sealed class SkillButtonName : Behaviour
{
    public SkillUI? button;
    private Text? label;

    protected override void Start() => label = HudWidgets.TextBox("SkillName", transform, 1, 1, WindowSkillLists.ButtonSize - 2f, WindowSkillLists.ButtonSize - 2f, "", 10, Color.white, TextAnchor.MiddleCenter);

    protected override void Update()
    {
        if (label is null || button is null)
        {
            return;
        }
        var unit = button.skillunitList is { Count: > 0 } list ? list[0] : null;
        string name = unit is not null && button.skillId >= 0 && button.skillId < unit.skills.Count ? unit.skills[button.skillId].skillName : "";
        label.text = button.lastCdStatus ? "" : name;
    }
}
