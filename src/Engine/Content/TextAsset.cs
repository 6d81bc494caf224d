namespace Fivefold.Engine.Content;

/// <summary>A text resource: a name and its whole text.</summary>
public sealed class TextAsset(string name, string text)
{
    public string name { get; } = name;

    public string text { get; } = text;

    public override string ToString() => text;
}
