/*
 * Builds the plain widgets that menus are assembled from, each laid out in code through UiFactory.
 * Screen makes the canvas whose transform can serve as a parent, and the other methods place a box
 * under whatever parent they are given. Nothing is remembered between calls, so callers keep the
 * returned component to fill it and read it.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The input fields and drop-downs of the framework's menus, built from the engine's widgets.</summary>
public static class FrameworkWidgets
{
    public static readonly Color FieldColor = new(0.2f, 0.22f, 0.3f, 1f);

    /// <summary>A menu's canvas over a plain background, so nothing of the empty world shows through.</summary>
    public static Canvas Screen(string name)
    {
        var canvas = UiFactory.Canvas(name, 0);
        // Anchors from zero to one stretch the image over the whole canvas; with raycastTarget off
        // it takes no pointer hits.
        UiFactory.Image(UiFactory.Rect("Background", canvas.transform, Vector2.Zero, Vector2.One), new Color(0.09f, 0.1f, 0.13f, 1f), raycastTarget: false);
        return canvas;
    }

    /// <summary>
    /// The typed text and the hint are separate labels inside one box; the input component needs
    /// both references. At most 24 characters are accepted unless the caller passes another limit.
    /// </summary>
    public static InputField Field(string name, Transform parent, Vector2 size, Vector2 offset, string hintText, int limit = 24)
    {
        var rect = UiFactory.Box(name, parent, size, offset);
        UiFactory.Image(rect, FieldColor);
        var input = rect.gameObject.AddComponent<InputField>();
        input.textComponent = UiFactory.Label("Text", rect.transform, "", 20, TextAnchor.MiddleLeft);
        var hint = UiFactory.Label("Placeholder", rect.transform, hintText, 20, TextAnchor.MiddleLeft);
        hint.color = new Color(0.55f, 0.55f, 0.6f, 1f);
        input.placeholder = hint;
        input.characterLimit = limit;
        return input;
    }

    /// <summary>
    /// Comes back without options and with an empty caption, so the caller has to add the options.
    /// </summary>
    public static Dropdown DropDown(string name, Transform parent, Vector2 size, Vector2 offset)
    {
        var rect = UiFactory.Box(name, parent, size, offset);
        UiFactory.Image(rect, FieldColor);
        var dropdown = rect.gameObject.AddComponent<Dropdown>();
        dropdown.captionText = UiFactory.Label("Caption", rect.transform, "", 20, TextAnchor.MiddleLeft);
        UiFactory.Label("Arrow", rect.transform, "v", 18, TextAnchor.MiddleRight).color = UiFactory.Accent;
        return dropdown;
    }

    /// <summary>A caption to the left of a widget at the same height.</summary>
    public static Text Caption(Transform parent, string text, Vector2 offset, float width = 220)
    {
        // The box is named after its text without spaces: "Defeat Condition" gives
        // "DefeatConditionCaption".
        var rect = UiFactory.Box(text.Replace(" ", "") + "Caption", parent, new Vector2(width, 40), offset);
        var label = UiFactory.Label("Text", rect.transform, text, 20, TextAnchor.MiddleRight);
        label.color = new Color(0.8f, 0.82f, 0.9f, 1f);
        return label;
    }
}
