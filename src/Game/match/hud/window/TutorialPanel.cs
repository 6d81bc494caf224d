using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The tutorial's widgets in the window: the hint panel with its Next button, the tips line, the touch blocker, the click mark and the ping marker.</summary>
public static class TutorialPanel
{
    public static readonly Color HintColor = new(0.06f, 0.08f, 0.14f, 0.94f);
    public static readonly Color MarkColor = new(1f, 0.85f, 0.2f, 0.55f);

    /// <summary>
    /// The hint panel stands at the right of the field, beside the fight in its middle, below
    /// the announcement banner, left of the minimap and above the order panel a selected core
    /// opens (the lesson's units are bought there too); the questions a player opens (report,
    /// leave, surrender) draw over it, so the widgets go in under <paramref name="questions"/>.
    /// </summary>
    public static readonly Rect HintRect = new(716, BattleTaskPanel.Y + BattleTaskPanel.Height + 4, 310, 158);

    public static readonly Rect ResultHintRect = new(154, 214, 480, 140);

    public static void Build(TutorialManager tutorial, Transform root, GameObject ping, Transform? questions = null)
    {
        // Behind the hint panel and the marked copy, in front of the battle's own widgets.
        var blocker = HudWidgets.Panel("TutorialBlocker", root, 0, 0, 1280, 720, new Color(0f, 0f, 0f, 0.45f));
        blocker.gameObject.SetActive(false);
        tutorial.blockerImg = blocker;

        var hint = HudWidgets.Panel("TutorialHint", root, HintRect.x, HintRect.y, HintRect.width, HintRect.height, HintColor);
        tutorial.hintRt = RectTransform.Of(hint.gameObject);
        tutorial.hintTxt = HudWidgets.TextBox("TutorialHintText", hint.transform, 12, 46, HintRect.width - 24, HintRect.height - 54, "", 20, Color.white, TextAnchor.UpperLeft);
        tutorial.nextBtn = HudWidgets.Button("TutorialNext", hint.transform, HintRect.width - 132, 8, 120, 36, "Next", BattleHud.ButtonColor, () => { });
        // The text and Next keep to the panel's edges wherever a step puts the panel and at whatever size.
        var text = RectTransform.Of(tutorial.hintTxt.transform.parent!.gameObject);
        (text.anchorMin, text.anchorMax, text.pivot) = (Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f));
        // Insets: 12 at the sides, 46 below (Next's row), 8 above.
        (text.sizeDelta, text.anchoredPosition) = (new Vector2(-24, -54), new Vector2(0, 19));
        var next = RectTransform.Of(tutorial.nextBtn.gameObject);
        next.anchorMin = next.anchorMax = next.pivot = new Vector2(1, 0);
        next.anchoredPosition = new Vector2(-12, 8);
        hint.gameObject.SetActive(false);
        // Over the result screen the closing hint stands in the winners' column under its one row of
        // a tutorial battle, clear of both teams' rows and the buttons.
        var overResult = HudWidgets.Box("TutorialHintOverResult", root, ResultHintRect.x, ResultHintRect.y, ResultHintRect.width, ResultHintRect.height);
        tutorial.hintOverResultRt = RectTransform.Of(overResult);

        tutorial.tipsTxt = HudWidgets.TextBox("TutorialTips", root, 290, 630, 700, 40, "", 22, new Color(1f, 0.85f, 0.2f), TextAnchor.MiddleCenter);

        var mark = HudWidgets.Panel("TutorialMark", root, 0, 0, 140, 120, MarkColor);
        mark.raycastTarget = false;
        tutorial.markPurchaseUnitRt = RectTransform.Of(mark.gameObject);
        mark.gameObject.SetActive(false);

        if (questions is not null)
        {
            foreach (var widget in new Component[] { blocker, hint, tutorial.tipsTxt, mark })
            {
                widget.transform.SetSiblingIndex(questions.GetSiblingIndex());
            }
        }

        tutorial.pingLoopObj = ping;
        tutorial.BindWidgets();
    }
}
