/*
 * Sizes the image once, at start, from the screen's size and the picture's own width and height. A
 * later change of screen size has no effect, and without an Image nothing happens.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Sizes a full-screen 16:9 background picture to cover the screen.</summary>
public sealed class BackgroundSizeHelper : Behaviour
{
    public Image? img;
    public float ImgWidth = 1920f;
    public float ImgHeight = 1080f;
    public float InspectorScreenWidth = 1920f;
    public float InspectorScreenHeight = 1080f;

    protected override void Start()
    {
        img ??= GetComponent<Image>();
        if (img is not null)
        {
            img.rectTransform.sizeDelta = ScreenFitting.BackgroundSize(Fivefold.Engine.Rendering.Screen.width, Fivefold.Engine.Rendering.Screen.height, ImgWidth, ImgHeight);
        }
    }
}
