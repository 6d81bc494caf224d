using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Builds HUD widgets placed by their bottom-left corner in canvas pixels.</summary>
public static class HudWidgets
{
    public static GameObject Box(string name, Transform parent, float x, float y, float width, float height)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rect = go.GetComponent<RectTransform>()!;
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.anchoredPosition = new Vector2(x, y);
        rect.sizeDelta = new Vector2(width, height);
        return go;
    }

    public static Image Panel(string name, Transform parent, float x, float y, float width, float height, Color color)
    {
        var image = Box(name, parent, x, y, width, height).AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>A label filling its parent; labels never catch the pointer.</summary>
    public static Text Label(Transform parent, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = new GameObject("Label", typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rect = go.GetComponent<RectTransform>()!;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.raycastTarget = false;
        return label;
    }

    public static Text TextBox(string name, Transform parent, float x, float y, float width, float height, string text, int size, Color color,
        TextAnchor alignment = TextAnchor.MiddleLeft) =>
        Label(Box(name, parent, x, y, width, height).transform, text, size, color, alignment);

    public static Button Button(string name, Transform parent, float x, float y, float width, float height, string text, Color color, Action onClick)
    {
        var image = Panel(name, parent, x, y, width, height, color);
        var button = image.gameObject.AddComponent<Button>();
        Label(image.transform, text, 18, Color.white);
        button.onClick.AddListener(() => onClick());
        return button;
    }

    /// <summary>Stacks a box's active children at their own sizes, one after the other.</summary>
    public static T Stack<T>(GameObject box, float spacing, TextAnchor alignment) where T : HorizontalOrVerticalLayoutGroup, new()
    {
        var layout = box.AddComponent<T>();
        layout.spacing = spacing;
        layout.childAlignment = alignment;
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        return layout;
    }

    /// <summary>The canvas size the HUD is laid out for.</summary>
    public static readonly Vector2 Reference = new(1280f, 720f);

    /// <summary>A canvas laid out at the reference size and scaled to the window (see <see cref="WindowCanvasFit"/>).</summary>
    public static Canvas Canvas(string name, int order)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = Reference;
        go.AddComponent<GraphicRaycaster>();
        go.AddComponent<WindowCanvasFit>().scaler = scaler;
        return canvas;
    }

    /// <summary>
    /// Ties each widget placed on the root (by its bottom-left corner at the reference size) to
    /// the nearest edge or the middle, and stretches full-width bars, so that a canvas taller or
    /// wider than the reference keeps the bars at the edges and the pop-ups in the middle.
    /// </summary>
    public static void StickToNearestEdges(Transform root)
    {
        foreach (var child in root.Cast<Transform>().ToArray())
        {
            if (child.gameObject.GetComponent<RectTransform>() is not { } rect || rect.anchorMin != Vector2.Zero || rect.anchorMax != Vector2.Zero
                || rect.pivot != Vector2.Zero || rect.sizeDelta == Vector2.Zero)
            {
                continue;
            }
            var position = rect.anchoredPosition;
            var size = rect.sizeDelta;
            float ax = Side(position.X, size.X, Reference.X), ay = Side(position.Y, size.Y, Reference.Y);
            bool fullWidth = size.X >= Reference.X;
            rect.anchorMin = new Vector2(fullWidth ? 0f : ax, ay);
            rect.anchorMax = new Vector2(fullWidth ? 1f : ax, ay);
            rect.anchoredPosition = new Vector2(fullWidth ? position.X : position.X - ax * Reference.X, position.Y - ay * Reference.Y);
            if (fullWidth)
            {
                rect.sizeDelta = new Vector2(size.X - Reference.X, size.Y);
            }
        }
    }

    /// <summary>0 for the low edge, 1 for the high one, 0.5 for a widget across the middle.</summary>
    private static float Side(float start, float length, float span) =>
        start < span / 2f && start + length > span / 2f ? 0.5f : start + length / 2f > span / 2f ? 1f : 0f;

    /// <summary>The centre of a widget in window pixels with the origin at the bottom left.</summary>
    public static Vector2 Centre(Component widget) => RectTransform.Of(widget.gameObject).GetScreenRect().center;
}
