using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Chooses once whether its canvas scales by width or height, then removes itself.</summary>
public sealed class CanvasScalerHelper : Behaviour
{
    public CanvasScaler? canvasScaler;
    public float onLowWidth;
    public float onHighWidth = 1f;

    protected override void Awake()
    {
        canvasScaler ??= GetComponent<CanvasScaler>();
        if (canvasScaler is not null)
        {
            canvasScaler.matchWidthOrHeight = ScreenFitting.CanvasMatch(Fivefold.Engine.Rendering.Screen.width, Fivefold.Engine.Rendering.Screen.height, onLowWidth, onHighWidth);
        }
        Destroy(this);
    }
}
