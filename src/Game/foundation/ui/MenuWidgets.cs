using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The main menu's building blocks on top of <see cref="UiFactory"/>: full panels, switches, sliders, tab bars and scrolling grids.</summary>
public static class MenuWidgets
{
    public static readonly Color RowColor = new(0.17f, 0.2f, 0.28f, 1f);
    public static readonly Color OffColor = new(0.3f, 0.32f, 0.38f, 1f);
    public static readonly Color Owned = new(0.35f, 0.75f, 0.4f, 1f);

    /// <summary>A panel over the whole menu below the top bar, with its title; hidden until opened.</summary>
    public static RectTransform Panel(string name, Transform parent, string title)
    {
        var panel = UiFactory.Rect(name, parent, Vector2.Zero, new Vector2(1, 0.88f));
        UiFactory.Image(panel, UiFactory.PopUpPanel);
        var heading = UiFactory.Label("Title", panel.transform, title, 34, TextAnchor.MiddleLeft, new Vector2(0.02f, 0.88f), new Vector2(0.6f, 1));
        heading.color = UiFactory.Accent;
        panel.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>A button whose label changes colour with its state: a switch, or with a group a tab or choice.</summary>
    public static Toggle Switch(string name, Transform parent, Vector2 size, Vector2 offset, string text, ToggleGroup? group = null)
    {
        var rect = UiFactory.Box(name, parent, size, offset);
        var image = UiFactory.Image(rect, OffColor);
        var toggle = rect.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = image;
        UiFactory.Label("Label", rect.transform, text, 20);
        toggle.group = group;
        toggle.onValueChanged.AddListener(on => image.color = on ? UiFactory.ButtonColor : OffColor);
        return toggle;
    }

    /// <summary>Shows a switch's state without raising its change event.</summary>
    public static void SetQuietly(Toggle toggle, bool on)
    {
        // Its group turns the one that was on off just as quietly, so that one's colour is redrawn here too.
        var wereOn = on && toggle.group is { } group ? group.ActiveToggles().Where(t => !ReferenceEquals(t, toggle)).ToArray() : [];
        toggle.SetIsOnWithoutNotify(on);
        Paint(toggle);
        foreach (var other in wereOn)
        {
            if (other.targetGraphic is Image { color: var shown } && shown == UiFactory.ButtonColor)
            {
                Paint(other);
            }
        }
    }

    private static void Paint(Toggle toggle)
    {
        if (toggle.targetGraphic is Image image)
        {
            image.color = toggle.isOn ? UiFactory.ButtonColor : OffColor;
        }
    }

    /// <summary>A slider the player drags, from 0 to 1 unless told otherwise.</summary>
    public static Slider Slider(string name, Transform parent, Vector2 size, Vector2 offset, float min = 0f, float max = 1f)
    {
        var slider = UiFactory.Bar(name, parent, size, offset);
        slider.interactable = true;
        var handle = UiFactory.Rect("Handle", slider.transform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(-8, -6), new Vector2(8, 6));
        UiFactory.Image(handle, UiFactory.TextColor, raycastTarget: false);
        slider.handleRect = handle;
        if (slider.GetComponent<Image>() is { } back)
        {
            back.raycastTarget = true;
        }
        slider.minValue = min;
        slider.maxValue = max;
        return slider;
    }

    /// <summary>A scrolling grid of cells between two anchor points; rows go under the returned content.</summary>
    public static Transform ScrollGrid(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 cell)
    {
        var view = UiFactory.Rect(name, parent, anchorMin, anchorMax);
        UiFactory.Image(view, new Color(0, 0, 0, 0.25f));
        view.gameObject.AddComponent<RectMask2D>();
        var content = UiFactory.Rect("Content", view.transform, new Vector2(0, 1), Vector2.One);
        content.pivot = new Vector2(0.5f, 1);
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = cell;
        grid.spacing = new Vector2(10, 10);
        grid.padding = new RectOffset(10, 10, 10, 10);
        var fit = content.gameObject.AddComponent<ContentSizeFitter>();
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        return content.transform;
    }

    /// <summary>A row's card inside a grid.</summary>
    public static RectTransform Card(string name, Transform parent)
    {
        var rect = UiFactory.Rect(name, parent, Vector2.Zero, Vector2.Zero);
        UiFactory.Image(rect, RowColor, raycastTarget: false);
        return rect;
    }

    /// <summary>A small button anchored inside a card.</summary>
    public static (Button button, Text label) CardButton(string name, Transform card, Vector2 anchorMin, Vector2 anchorMax, string text)
    {
        var rect = UiFactory.Rect(name, card, anchorMin, anchorMax, new Vector2(4, 4), new Vector2(-4, -4));
        UiFactory.Image(rect, UiFactory.ButtonColor);
        var button = rect.gameObject.AddComponent<Button>();
        var label = UiFactory.Label("Label", rect.transform, text, 16);
        return (button, label);
    }

    /// <summary>
    /// A text input between two anchor points, with a hint and a character limit. It keeps its text
    /// on one line, unless it is a taller box meant to show a longer text wrapped.
    /// </summary>
    public static InputField Field(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, string hint, int limit, bool wrap = false)
    {
        var rect = UiFactory.Rect(name, parent, anchorMin, anchorMax);
        UiFactory.Image(rect, new Color(0.05f, 0.05f, 0.08f, 1f));
        var input = rect.gameObject.AddComponent<InputField>();
        input.textComponent = UiFactory.Label("Text", rect.transform, "", 20, TextAnchor.MiddleLeft);
        var placeholder = UiFactory.Label("Placeholder", rect.transform, hint, 20, TextAnchor.MiddleLeft);
        placeholder.color = new Color(0.55f, 0.55f, 0.6f, 1f);
        input.placeholder = placeholder;
        input.characterLimit = limit;
        if (!wrap)
        {
            FieldScroll.Attach(input);
        }
        return input;
    }

    /// <summary>A button between two anchor points.</summary>
    public static Button AnchoredButton(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, string text, Action onClick, int size = 18)
    {
        var rect = UiFactory.Rect(name, parent, anchorMin, anchorMax);
        UiFactory.Image(rect, UiFactory.ButtonColor);
        var button = rect.gameObject.AddComponent<Button>();
        UiFactory.Label("Label", rect.transform, text, size);
        button.onClick.AddListener(() => onClick());
        return button;
    }

    /// <summary>A text between two anchor points.</summary>
    public static Text Line(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, int size = 18, TextAnchor alignment = TextAnchor.MiddleLeft) =>
        UiFactory.Label(name, parent, "", size, alignment, anchorMin, anchorMax);

    /// <summary>A single-column scrolling list: rows of the given height go under the returned content.</summary>
    public static Transform ScrollList(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, float rowHeight, float width = 0)
    {
        var content = ScrollGrid(name, parent, anchorMin, anchorMax, new Vector2(width, rowHeight));
        var grid = content.GetComponent<GridLayoutGroup>()!;
        grid.spacing = new Vector2(6, 6);
        grid.padding = new RectOffset(6, 6, 6, 6);
        if (width <= 0)
        {
            // The column fills the view: the cell width follows the view's width when it is laid out.
            content.gameObject.AddComponent<FullWidthCells>();
        }
        return content;
    }

    /// <summary>The line a scroll list shows in its view while it holds no row.</summary>
    public static ShowWhenEmpty EmptyLine(Transform list, string text, GameObject? loading = null)
    {
        var view = list.parent ?? list;
        var label = UiFactory.Label("EmptyLine", view, text, 20, TextAnchor.MiddleCenter, new Vector2(0, 0.4f), new Vector2(1, 0.6f));
        var empty = label.gameObject.AddComponent<ShowWhenEmpty>();
        empty.list = list;
        empty.loading = loading;
        return empty;
    }

    /// <summary>Hides or shows an object that may be missing.</summary>
    public static void Show(GameObject? target, bool shown) => target?.SetActive(shown);

    /// <summary>Each tab's highlight shows exactly while its toggle is on.</summary>
    public static void ShowHighlights(GameObject?[] highlights, Toggle?[] tabs)
    {
        for (int i = 0; i < highlights.Length && i < tabs.Length; i++)
        {
            Show(highlights[i], tabs[i] is { isOn: true });
        }
    }

    /// <summary>Destroys every row under a container.</summary>
    public static void ClearChildren(Transform? container)
    {
        if (container is null)
        {
            return;
        }
        foreach (var child in container.Cast<Transform>().ToList())
        {
            GameObject.Destroy(child.gameObject);
        }
    }

    /// <summary>A row's toggle: its card lights while it is on.</summary>
    public static Toggle RowToggle(RectTransform row, ToggleGroup? group)
    {
        var image = row.GetComponent<Image>() ?? UiFactory.Image(row, RowColor);
        image.raycastTarget = true;
        var toggle = row.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = image;
        toggle.group = group;
        toggle.onValueChanged.AddListener(on => image.color = on ? SelectedRow : RowColor);
        return toggle;
    }

    public static readonly Color SelectedRow = new(0.24f, 0.32f, 0.5f, 1f);

    public static string Number(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
