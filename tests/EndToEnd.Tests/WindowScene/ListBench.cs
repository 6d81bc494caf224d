using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.WindowScene;

/// <summary>
/// A leaderboard-sized scroll view: a masked viewport over a column of rows laid out by a group
/// and a size fitter, each row a coloured bar with a rank, a name and a score, scrolled a little
/// every frame the way a player drags it. The rows are either all there, laid out by a group
/// (plain), or only those in sight, recycled as the view moves.
/// </summary>
internal sealed class ListBench
{
    private ScrollRect scroll = null!;

    public void Build(int rows, bool recycled)
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().backgroundColor = new Color(0.09f, 0.1f, 0.13f, 1f);
        UiKit.Backdrop();
        var canvas = UiKit.Canvas("Menu", 0).transform;
        UiKit.Image("Panel", canvas, 340, 20, 600, 680, new Color(0.13f, 0.15f, 0.2f, 0.95f));
        UiKit.Label(UiKit.Box("Title", canvas, 340, 640, 600, 60).transform, "<b>Leaderboard</b>", 30, Color.white);
        var view = UiKit.Image("Scroll View", canvas, 360, 40, 560, 590, new Color(0.08f, 0.08f, 0.1f));
        view.gameObject.AddComponent<Mask>();
        scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var content = UiKit.Box("Content", view.transform, 0, 0, 560, 10);
        var contentRect = content.GetComponent<RectTransform>()!;
        contentRect.anchorMin = contentRect.anchorMax = contentRect.pivot = new Vector2(0, 1);
        scroll.content = contentRect;
        if (recycled)
        {
            var template = Row(content.transform, 0, rows);
            var list = view.gameObject.AddComponent<RecyclingList>();
            list.rowTemplate = template.rectTransform;
            list.rowHeight = 40;
            list.spacing = 4;
            list.padding = new RectOffset(6, 6, 6, 6);
            list.onBindRow = (row, index) =>
            {
                row.GetComponent<Image>()!.color = RowColor(index);
                var labels = row.GetComponentsInChildren<Text>();
                labels[0].text = $"#{index + 1}";
                labels[1].text = Name(index);
                labels[2].text = Score(index, rows);
            };
            list.count = rows;
        }
        else
        {
            var column = content.AddComponent<VerticalLayoutGroup>();
            column.spacing = 4;
            column.padding = new RectOffset(6, 6, 6, 6);
            column.childForceExpandHeight = false;
            content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            for (int i = 0; i < rows; i++)
            {
                Row(content.transform, i, rows).gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
            }
        }
        new GameObject("EventSystem", typeof(EventSystem));
    }

    private static Color RowColor(int index) => index % 2 == 0 ? new Color(0.25f, 0.28f, 0.4f) : new Color(0.2f, 0.22f, 0.3f);

    private static string Name(int index) => $"Commander {index * 7919 % 10007}";

    private static string Score(int index, int rows) => $"{(rows - index) * 37} pts";

    private static Image Row(Transform content, int index, int rows)
    {
        var row = UiKit.Image($"Row {index}", content, 0, 0, 0, 0, RowColor(index));
        UiKit.Label(UiKit.Box("Rank", row.transform, 8, 0, 60, 40).transform, $"#{index + 1}", 18, new Color(1f, 0.8f, 0.2f), TextAnchor.MiddleLeft);
        UiKit.Label(UiKit.Box("Name", row.transform, 80, 0, 300, 40).transform, Name(index), 18, Color.white, TextAnchor.MiddleLeft);
        UiKit.Label(UiKit.Box("Score", row.transform, 400, 0, 140, 40).transform, Score(index, rows), 18, Color.white, TextAnchor.MiddleRight);
        return row;
    }

    /// <summary>Canvas pixels the view moves a step (a sixtieth of a second): a brisk drag, the same however long the list.</summary>
    private const float PixelsPerFrame = 12f;

    /// <summary>Moves the view down at a steady speed, back to the top at the bottom.</summary>
    public void Scroll(int frame)
    {
        float hidden = scroll.content!.rect.height - RectTransform.Of(scroll.gameObject).rect.height;
        if (hidden > 0f)
        {
            scroll.verticalNormalizedPosition = 1f - frame * PixelsPerFrame % hidden / hidden;
        }
    }
}
