/*
 * Makes HUD game objects from fixed rectangles given in canvas pixels. Box is the base: Panel adds
 * an image to one, TextBox puts a label inside one, and Button makes a panel clickable and labels
 * it. Label takes no rectangle and stretches over whatever parent it is given. Nothing is stored
 * here, so callers keep the returned component if they want to change the widget later.
 */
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
        // With both anchors and the pivot on the bottom-left corner, anchoredPosition is simply
        // the offset between the parent's corner and the box's. A box at (20, 50) in a panel at
        // (290, 420) therefore starts at (310, 470) in the panel's parent.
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
        // The anchors span the parent, so sizeDelta is what is added to the parent's size: zero
        // makes the label match it exactly.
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
        // The label covers the whole panel, but it ignores raycasts, so the press still reaches
        // the image beneath it.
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
        // With control and expansion both off, the group only positions the children, and the
        // sizes given to Box stay as they were.
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        return layout;
    }

    public static Canvas Canvas(string name, int order)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>The centre of a widget in window pixels with the origin at the bottom left.</summary>
    public static Vector2 Centre(Component widget) => RectTransform.Of(widget.gameObject).GetScreenRect().center;
}
