using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>
/// One graphic as this frame draws it: its screen rectangle (pixels, origin bottom left), the
/// clip its masks make, the alpha of its canvas groups and the canvas pixels per unit.
/// </summary>
public readonly record struct UiDrawItem(
    Graphic Graphic,
    Rect ScreenRect,
    Rect? Clip,
    float Alpha,
    bool BlocksRaycasts,
    float Scale,
    Canvas RootCanvas,
    Canvas OwnerCanvas,
    bool Visible,
    int Depth);
