using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>A stretch of text with one style; a null colour or size means the text's own.</summary>
public readonly record struct RichTextRun(string Text, Color? Color, bool Bold, bool Italic, float? Size);
