using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>
/// A font by name. Text is measured through <see cref="Measure"/>: the window sets it to the
/// real font's metrics, and headless the default gives every glyph 0.55 of the size, so layout
/// is the same on every machine without a window.
/// </summary>
public sealed class Font : EngineObject
{
    public Font(string name)
    {
        this.name = name;
    }

    public override string name { get; set; }

    public static Font Default { get; } = new("Default");

    /// <summary>Width and height of one line of text at a size in pixels, bold or not.</summary>
    public static Func<string, float, bool, Vector2> Measure
    {
        get => measure;
        set
        {
            measure = value ?? DefaultMeasure;
            // Layouts kept by texts were measured with the old metrics.
            MeasureVersion++;
        }
    }

    private static Func<string, float, bool, Vector2> measure = DefaultMeasure;

    /// <summary>Counts changes of <see cref="Measure"/>, so kept layouts know when they are stale.</summary>
    internal static int MeasureVersion { get; private set; }

    /// <summary>Height of one line relative to the font size.</summary>
    public const float LineHeight = 1.2f;

    public static Vector2 DefaultMeasure(string text, float size, bool bold) =>
        new(text.Length * size * (bold ? 0.6f : 0.55f), size * LineHeight);
}
