namespace Fivefold;

/// <summary>
/// The few input facts the foundation reads, behind one seam so they work headless: the back
/// button (Escape) released this frame, the primary press gone down this frame, and the
/// pointer position in pixels. The window's input system sets them at start-up.
/// </summary>
public static class InputHooks
{
    public static Func<bool> BackReleased { get; set; } = () => false;

    public static Func<bool> PrimaryPressed { get; set; } = () => false;

    public static Func<Vector2> PointerPosition { get; set; } = () => Vector2.Zero;

    /// <summary>A physics ray for the drag area test: origin, direction, length, layer mask → the hit object or none.</summary>
    public static Func<Vector3, Vector3, float, int, GameObject?> Raycast { get; set; } = (_, _, _, _) => null;

    public static void Reset()
    {
        BackReleased = () => false;
        PrimaryPressed = () => false;
        PointerPosition = () => Vector2.Zero;
        Raycast = (_, _, _, _) => null;
    }
}
