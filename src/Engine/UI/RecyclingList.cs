using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>
/// A long list in a scroll view that keeps only the rows in sight: the content is as tall as all
/// rows would be, and as it scrolls the rows that leave the view are given the indices that come
/// into it and bound again through <see cref="onBindRow"/>. A list of thousands costs what a
/// screenful costs. Rows are clones of <see cref="rowTemplate"/>, all <see cref="rowHeight"/> tall.
/// </summary>
public class RecyclingList : Behaviour
{
    private readonly List<(RectTransform row, int index)> live = new();
    private readonly Stack<RectTransform> spare = new();
    private int countValue;
    private ScrollRect? listening;

    /// <summary>The scroll view whose content holds the rows; the one on this object when not set.</summary>
    public ScrollRect? scrollRect;

    /// <summary>What a row is cloned from; it is kept out of sight itself.</summary>
    public RectTransform? rowTemplate;

    public float rowHeight = 40f;

    public float spacing;

    public RectOffset padding = new();

    /// <summary>Rows kept beyond each edge of the view, so a quick drag shows no gap.</summary>
    public int spareRows = 2;

    /// <summary>Called with a row and the index it now shows, whenever a row takes an index.</summary>
    public Action<GameObject, int>? onBindRow;

    public int count
    {
        get => countValue;
        set
        {
            countValue = Math.Max(0, value);
            if (Scroll is { content: { } content } scroll)
            {
                // A shorter list must not leave the view past its end.
                SizeContent(content);
                scroll.verticalNormalizedPosition = Math.Clamp(scroll.verticalNormalizedPosition, 0f, 1f);
            }
            Arrange(rebind: true);
        }
    }

    /// <summary>The rows in use and the indices they show, in no set order.</summary>
    public IReadOnlyList<(RectTransform row, int index)> Rows => live;

    private ScrollRect? Scroll => scrollRect ?? GetComponent<ScrollRect>();

    protected override void OnEnable()
    {
        if (Scroll is { } scroll && !ReferenceEquals(scroll, listening))
        {
            listening = scroll;
            scroll.onValueChanged.AddListener(_ => Arrange(rebind: false));
        }
    }

    protected override void LateUpdate() => Arrange(rebind: false);

    /// <summary>Binds every row in sight again (the data behind them changed).</summary>
    public void RefreshRows() => Arrange(rebind: true);

    /// <summary>Scrolls so the row of an index is at the top of the view (as far as the list allows).</summary>
    public void ScrollTo(int index)
    {
        var scroll = Scroll;
        if (scroll?.content is not { } content)
        {
            return;
        }
        SizeContent(content);
        float hidden = content.rect.height - (scroll.viewport ?? RectTransform.Of(scroll.gameObject)).rect.height;
        if (hidden > 0f)
        {
            float offset = Math.Clamp(padding.top + Math.Clamp(index, 0, Math.Max(0, countValue - 1)) * (rowHeight + spacing), 0f, hidden);
            scroll.verticalNormalizedPosition = 1f - offset / hidden;
        }
        Arrange(rebind: false);
    }

    private void SizeContent(RectTransform content)
    {
        float height = padding.vertical + countValue * rowHeight + Math.Max(0, countValue - 1) * spacing;
        // Measured from the top: the first row stays put as the list grows.
        if (content.anchorMin.Y != 1f || content.anchorMax.Y != 1f || content.pivot.Y != 1f)
        {
            content.anchorMin = content.anchorMin with { Y = 1f };
            content.anchorMax = content.anchorMax with { Y = 1f };
            content.pivot = content.pivot with { Y = 1f };
        }
        content.sizeDelta = content.sizeDelta with { Y = height };
    }

    private void Arrange(bool rebind)
    {
        var scroll = Scroll;
        var content = scroll?.content;
        if (content is null || content.IsDestroyed || rowTemplate is null || rowTemplate.IsDestroyed)
        {
            return;
        }
        if (rowTemplate.gameObject.activeSelf)
        {
            rowTemplate.gameObject.SetActive(false);
        }
        SizeContent(content);
        var view = (scroll!.viewport ?? RectTransform.Of(scroll.gameObject)).GetCanvasRect();
        var box = content.GetCanvasRect();
        float scale = content.CanvasFrame().scale.Y;
        scale = scale == 0f ? 1f : scale;
        // How far below the content's top the view's top and bottom lie, in the content's units.
        float from = (box.yMax - view.yMax) / scale - padding.top;
        float to = (box.yMax - view.yMin) / scale - padding.top;
        float pitch = Math.Max(1f, rowHeight + spacing);
        int first = Math.Max(0, (int)MathF.Floor(from / pitch) - spareRows);
        int last = Math.Min(countValue - 1, (int)MathF.Floor(to / pitch) + spareRows);

        for (int i = live.Count - 1; i >= 0; i--)
        {
            var (row, index) = live[i];
            if (row.IsDestroyed)
            {
                live.RemoveAt(i);
            }
            else if (index < first || index > last)
            {
                row.gameObject.SetActive(false);
                spare.Push(row);
                live.RemoveAt(i);
            }
            else if (rebind)
            {
                Bind(row, index);
            }
        }
        for (int index = first; index <= last; index++)
        {
            if (live.Exists(r => r.index == index))
            {
                continue;
            }
            var row = Take(content);
            live.Add((row, index));
            Place(row, index);
            Bind(row, index);
        }
    }

    private RectTransform Take(RectTransform content)
    {
        while (spare.Count > 0)
        {
            var row = spare.Pop();
            if (!row.IsDestroyed)
            {
                row.gameObject.SetActive(true);
                return row;
            }
        }
        var made = Instantiate(rowTemplate!.gameObject, content.transform);
        made.SetActive(true);
        return RectTransform.Of(made);
    }

    private void Place(RectTransform row, int index)
    {
        row.anchorMin = new Vector2(0f, 1f);
        row.anchorMax = new Vector2(1f, 1f);
        row.pivot = new Vector2(0.5f, 1f);
        row.sizeDelta = new Vector2(-padding.horizontal, rowHeight);
        row.anchoredPosition = new Vector2((padding.left - padding.right) / 2f, -(padding.top + index * (rowHeight + spacing)));
    }

    private void Bind(RectTransform row, int index)
    {
        try
        {
            onBindRow?.Invoke(row.gameObject, index);
        }
        catch (Exception e)
        {
            Diagnostics.Log.Exception(e);
        }
    }
}
