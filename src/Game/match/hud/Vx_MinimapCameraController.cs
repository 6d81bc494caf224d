using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The game's minimap: it can be enlarged over the field and back. The enlarged state is known by
/// the minimap's width alone.
/// </summary>
public sealed class Vx_MinimapCameraController : MinimapCameraController
{
    /// <summary>The minimap's rectangle while enlarged (canvas units: x, y, width, height).</summary>
    public Rect maximizeRect;
    public GameObject? maximizedMapBgObj;
    public Rect normalRect;
    private bool normalTaken;

    public bool isMaximized => canvas is not null && MathF.Abs(canvas.sizeDelta.X - maximizeRect.width) < 0.5f;

    protected override void Start() => TakeNormalRect();

    private void TakeNormalRect()
    {
        if (!normalTaken && canvas is not null)
        {
            normalRect = new Rect(canvas.anchoredPosition.X, canvas.anchoredPosition.Y, canvas.sizeDelta.X, canvas.sizeDelta.Y);
            normalTaken = true;
        }
    }

    public void SetToMaximize(bool maximize)
    {
        TakeNormalRect();
        if (canvas is null)
        {
            return;
        }
        var to = maximize ? maximizeRect : normalRect;
        canvas.anchoredPosition = new Vector2(to.x, to.y);
        canvas.sizeDelta = new Vector2(to.width, to.height);
        maximizedMapBgObj?.SetActive(maximize);
    }

    public void ToggleMaximize() => SetToMaximize(!isMaximized);

    public override void OnLeftMouseClick(Vector3 hitPoint)
    {
        if (minimapCamera is not null && minimapCamera.gameObject.activeInHierarchy)
        {
            SetToMaximize(!isMaximized);
        }
    }

    public override void OnLeftMouseClickOutside(Vector3 point)
    {
        if (isMaximized)
        {
            SetToMaximize(false);
        }
    }
}
