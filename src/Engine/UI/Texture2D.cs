namespace Fivefold.Engine.UI;

/// <summary>An image the window can draw: a file path or raw RGBA pixels, and its size.</summary>
public class Texture2D
{
    public Texture2D(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public string name { get; set; } = "";

    public int width { get; }

    public int height { get; }

    /// <summary>Where the window loads the picture from; null draws the owner's colour only.</summary>
    public string? FilePath { get; set; }

    /// <summary>Bumped whenever the picture changes, so the window reloads it.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;
}
