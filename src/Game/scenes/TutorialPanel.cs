using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The tutorial's widgets in the window: the hint panel with its Next button, the tips line, the touch blocker, the click mark and the ping marker.</summary>
public static class TutorialPanel
{
    public static readonly Color HintColor = new(0.06f, 0.08f, 0.14f, 0.94f);
    public static readonly Color MarkColor = new(1f, 0.85f, 0.2f, 0.55f);

    public static void Build(TutorialManager tutorial, Transform root, GameObject ping)
    {
        // Behind the hint panel and the marked copy, in front of everything else.
        var blocker = HudWidgets.Panel("TutorialBlocker", root, 0, 0, 1280, 720, new Color(0f, 0f, 0f, 0.45f));
        blocker.gameObject.SetActive(false);
        tutorial.blockerImg = blocker;

        var hint = HudWidgets.Panel("TutorialHint", root, 290, 420, 700, 150, HintColor);
        tutorial.hintRt = RectTransform.Of(hint.gameObject);
        tutorial.hintTxt = HudWidgets.TextBox("TutorialHintText", hint.transform, 20, 50, 660, 90, "", 22, Color.white, TextAnchor.MiddleLeft);
        tutorial.nextBtn = HudWidgets.Button("TutorialNext", hint.transform, 560, 8, 120, 40, "Next", BattleHud.ButtonColor, () => { });
        hint.gameObject.SetActive(false);

        tutorial.tipsTxt = HudWidgets.TextBox("TutorialTips", root, 290, 630, 700, 40, "", 22, new Color(1f, 0.85f, 0.2f), TextAnchor.MiddleCenter);

        var mark = HudWidgets.Panel("TutorialMark", root, 0, 0, 140, 120, MarkColor);
        mark.raycastTarget = false;
        tutorial.markPurchaseUnitRt = RectTransform.Of(mark.gameObject);
        mark.gameObject.SetActive(false);

        tutorial.pingLoopObj = ping;
        tutorial.BindWidgets();
    }
}
