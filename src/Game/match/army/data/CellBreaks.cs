namespace Fivefold;

/// <summary>Which line breaks the sheet leaves in a structured cell's text.</summary>
public enum CellBreaks
{
    /// <summary>Real line-break characters.</summary>
    Characters,
    /// <summary>The two characters backslash and n.</summary>
    Escaped,
}
