using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Builds the foundation's screens from the engine's widgets: canvases, panels, labels, buttons and bars.</summary>
public static class UiFactory
{
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Panel = new(0.12f, 0.14f, 0.2f, 0.96f);
    /// <summary>A pop-up's body: opaque, so nothing of the screen behind it reads through its text.</summary>
    public static readonly Color PopUpPanel = new(0.12f, 0.14f, 0.2f, 1f);
    public static readonly Color Accent = new(0.95f, 0.7f, 0.2f, 1f);
    public static readonly Color ButtonColor = new(0.25f, 0.45f, 0.75f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.95f, 1f);

    /// <summary>An overlay canvas scaled from a 1280 × 720 reference.</summary>
    public static Canvas Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null)
        {
            go.transform.SetParent(parent, false);
        }
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rectangle between two anchor points of its parent (0..1, bottom left is 0,0), inset by a margin.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rect = go.GetComponent<RectTransform>()!;
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
        rect.offsetMin = offsetMin;
        rect.offsetMax = offsetMax;
        return rect;
    }

    /// <summary>A centred box of a fixed size at an offset from its parent's centre.</summary>
    public static RectTransform Box(string name, Transform parent, Vector2 size, Vector2 offset = default)
    {
        var rect = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rect.sizeDelta = size;
        rect.anchoredPosition = offset;
        return rect;
    }

    public static Image Image(RectTransform rect, Color color, bool raycastTarget = true)
    {
        var image = rect.gameObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = raycastTarget;
        return image;
    }

    public static Text Label(string name, Transform parent, string text, int size, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2 anchorMin = default, Vector2? anchorMax = null)
    {
        var rect = Rect(name, parent, anchorMin, anchorMax ?? Vector2.One, new Vector2(12, 6), new Vector2(-12, -6));
        var label = rect.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.alignment = alignment;
        label.color = TextColor;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>Lets a label's text come down from <paramref name="largest"/> to <paramref name="smallest"/> so it stays inside its box.</summary>
    public static void ShrinkToFit(Text label, int smallest, int largest)
    {
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = smallest;
        label.resizeTextMaxSize = largest;
    }

    public static (Button button, Text label) Button(string name, Transform parent, Vector2 size, Vector2 offset, string text)
    {
        var rect = Box(name, parent, size, offset);
        Image(rect, ButtonColor);
        var button = rect.gameObject.AddComponent<Button>();
        var label = Label("Label", rect.transform, text, 22);
        return (button, label);
    }

    public static Slider Bar(string name, Transform parent, Vector2 size, Vector2 offset)
    {
        var rect = Box(name, parent, size, offset);
        Image(rect, new Color(0.05f, 0.05f, 0.08f, 1f), raycastTarget: false);
        var fill = Rect("Fill", rect.transform, Vector2.Zero, Vector2.One, new Vector2(3, 3), new Vector2(-3, -3));
        Image(fill, Accent, raycastTarget: false);
        var slider = rect.gameObject.AddComponent<Slider>();
        slider.interactable = false;
        slider.fillRect = fill;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.value = 0f;
        return slider;
    }

    /// <summary>
    /// Writes text a player typed (a name, a guild or room name, a message) as it was typed: the
    /// label reads no markup, so a name like "&lt;i&gt;Ev&lt;/i&gt;il" shows its tags, not italics.
    /// </summary>
    public static void ShowTyped(Text? label, string? typed)
    {
        if (label is not null)
        {
            label.supportRichText = false;
            label.text = typed ?? "";
        }
    }

    /// <summary>Writes a label's text when the label exists.</summary>
    public static void Show(Text? label, string value)
    {
        if (label is not null)
        {
            label.text = value;
        }
    }
}
