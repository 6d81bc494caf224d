namespace Fivefold.Engine.Inputs;

/// <summary>The window's size in pixels, as the backend last reported it (1280 × 720 headless).</summary>
public static class Screen
{
    public static int width => InputSystem.Current?.Device.ScreenWidth ?? 1280;

    public static int height => InputSystem.Current?.Device.ScreenHeight ?? 720;

    public static float dpi => 96f;
}
