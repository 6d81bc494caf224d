namespace Fivefold.Engine.Rendering;

/// <summary>The window's size in pixels; the window backend keeps it current, headless runs keep the default.</summary>
public static class Screen
{
    private static int widthValue = 1280;
    private static int heightValue = 720;

    public static int width => widthValue;
    public static int height => heightValue;
    public static bool fullScreen { get; set; }
    public static float dpi { get; set; } = 96f;

    /// <summary>Asks for a window size; the backend applies it at the next frame.</summary>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A resolution needs a positive size, not {width} x {height}.");
        }
        widthValue = width;
        heightValue = height;
        fullScreen = fullscreen;
        ResolutionChanged?.Invoke();
    }

    /// <summary>Raised when the game asks for a new resolution.</summary>
    public static event Action? ResolutionChanged;

    /// <summary>The backend reports the real window size (after the user resized it).</summary>
    public static void ReportSize(int width, int height)
    {
        if (width > 0 && height > 0)
        {
            widthValue = width;
            heightValue = height;
        }
    }
}
