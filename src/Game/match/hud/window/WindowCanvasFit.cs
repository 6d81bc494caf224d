using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// Keeps the battle HUD laid out for its 1280 × 720 reference at any window size: the canvas
/// scales by width, or by height once the window is at least twice as wide as high (the screen
/// fitting rule, taken again whenever the window is resized), and the minimap camera and its
/// touch area follow the minimap's place on the scaled canvas.
/// </summary>
public sealed class WindowCanvasFit : Behaviour
{
    public CanvasScaler? scaler;
    public RectTransform? minimapArea;
    public Camera? minimapCamera;
    public CameraController? cameraController;
    private int width = -1, height = -1;

    protected override void Awake() => Fit();

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        int w = Screen.width, h = Screen.height;
        if (scaler is not null && (w != width || h != height))
        {
            scaler.matchWidthOrHeight = ScreenFitting.CanvasMatch(w, h, 0f, 1f);
        }
        width = w;
        height = h;
        if (minimapArea is null || w <= 0 || h <= 0)
        {
            return;
        }
        var screen = MinimapScreenRect(minimapArea, scaler, w, h);
        if (cameraController is not null)
        {
            cameraController.minimapScreenRect = screen;
        }
        if (minimapCamera is not null)
        {
            minimapCamera.rect = new Rect(screen.x / w, screen.y / h, screen.width / w, screen.height / h);
        }
    }

    /// <summary>The minimap's window rectangle for this window size, the canvas's scale applied.</summary>
    public static Rect MinimapScreenRect(RectTransform area, CanvasScaler? scaler, int screenWidth, int screenHeight)
    {
        var size = new Vector2(screenWidth, screenHeight);
        float scale = scaler?.Compute(size) ?? 1f;
        var canvasSize = size / scale;
        var anchor = area.anchorMin * canvasSize;
        var min = (anchor + area.anchoredPosition - area.sizeDelta * area.pivot) * scale;
        return new Rect(min.X, min.Y, area.sizeDelta.X * scale, area.sizeDelta.Y * scale);
    }
}
