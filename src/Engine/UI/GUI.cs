using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>
/// Immediate-mode labels: each call shows its text for the frame it is made in, above all
/// canvases. Rectangles are screen pixels from the top left, as immediate-mode layouts count them.
/// </summary>
public static class GUI
{
    public static Color color { get; set; } = Color.white;

    public static int fontSize { get; set; } = 14;

    public static void Label(Rect position, string? text)
    {
        if (UiSystem.Current is { } ui && !string.IsNullOrEmpty(text))
        {
            ui.AddImmediateLabel(new UiSystem.ImmediateLabel(position, text, color, fontSize));
        }
    }
}
