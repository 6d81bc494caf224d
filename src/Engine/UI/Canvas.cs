using System.Numerics;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>
/// The root of a UI tree. Screen-space canvases cover the window, scaled by <see cref="scaleFactor"/>;
/// a world-space canvas is a rectangle in the world (its transform, one unit per canvas pixel times
/// its scale) that the window projects through the view. Canvases draw in <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    public int sortingOrder;

    /// <summary>A nested canvas with this set sorts by its own order rather than drawing inside its parent.</summary>
    public bool overrideSorting;

    public float planeDistance = 100f;

    [SerializeField]
    private float scaleFactorValue = 1f;

    public float scaleFactor
    {
        get => scaleFactorValue;
        set => scaleFactorValue = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    private RectTransform? rectTransformCache;

    /// <summary>The object's rectangle (kept once found: it is read for every element each frame).</summary>
    public RectTransform rectTransform => rectTransformCache is { IsDestroyed: false } cached ? cached : rectTransformCache = RectTransform.Of(gameObject);

    public Canvas? parentCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>(includeInactive: true);

    public bool isRootCanvas => parentCanvas is null;

    /// <summary>The order this canvas draws and takes the pointer in: its own when root or overriding, else its root's.</summary>
    public int renderOrder => isRootCanvas || overrideSorting ? sortingOrder : rootCanvas.sortingOrder;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.parentCanvas is { } p)
            {
                c = p;
            }
            return c;
        }
    }

    internal Vector2 ScreenSize => UiSystem.ScreenSize;

    /// <summary>The window area this canvas covers, in screen pixels.</summary>
    public Rect pixelRect => renderMode == RenderMode.WorldSpace ? rectTransform.GetScreenRect() : new Rect(Vector2.Zero, UiSystem.ScreenSize);

    protected override void OnEnable() => UiSystem.Current?.Register(this);

    protected override void OnDisable() => UiSystem.Current?.Unregister(this);

    protected override void OnDestroy() => UiSystem.Current?.Unregister(this);

    /// <summary>Maps a canvas-space point of this root canvas to the screen.</summary>
    public Vector2 CanvasToScreen(Vector2 point)
    {
        if (renderMode != RenderMode.WorldSpace)
        {
            return point * scaleFactor;
        }
        if (screenBasisReady)
        {
            if (behindView)
            {
                return OffScreen;
            }
            var local = point - basisPivot;
            return screenOrigin + screenX * local.X + screenY * local.Y;
        }
        var screen = UiSystem.Current?.ProjectWorld(WorldPoint(point));
        return screen is { } s ? new Vector2(s.X, s.Y) : point;
    }

    /// <summary>Whether canvas points map to the screen from what is already known, without asking this thread's loop.</summary>
    internal bool ScreenMappingReady => renderMode != RenderMode.WorldSpace || screenBasisReady;

    public Rect CanvasToScreen(Rect r)
    {
        var a = CanvasToScreen(r.position);
        var b = CanvasToScreen(RectMath.Max(r));
        if (renderMode == RenderMode.WorldSpace)
        {
            var c = CanvasToScreen(new Vector2(r.xMin, r.yMax));
            var d = CanvasToScreen(new Vector2(r.xMax, r.yMin));
            return RectMath.MinMax(Min4(a.X, b.X, c.X, d.X), Min4(a.Y, b.Y, c.Y, d.Y), -Min4(-a.X, -b.X, -c.X, -d.X), -Min4(-a.Y, -b.Y, -c.Y, -d.Y));
        }
        return RectMath.MinMax(a.X, a.Y, b.X, b.Y);
    }

    private static float Min4(float a, float b, float c, float d) => Math.Min(Math.Min(a, b), Math.Min(c, d));

    public Vector2 ScreenToCanvas(Vector2 point) => renderMode == RenderMode.WorldSpace ? point : point / scaleFactor;

    private bool basisReady;
    private Vector2 basisPivot;
    private Vector3 basisOrigin;
    private Vector3 basisX;
    private Vector3 basisY;

    private bool screenBasisReady;
    private bool behindView;
    private Vector2 screenOrigin;
    private Vector2 screenX;
    private Vector2 screenY;
    private float screenDepth;

    /// <summary>
    /// Takes this frame's placement of a world-space canvas, so its points map to the world
    /// without walking the hierarchy, and to the screen through three projections: world canvases
    /// are bars and labels, small enough that the view's perspective across one is negligible.
    /// </summary>
    internal void UpdateWorldBasis()
    {
        var matrix = transform.localToWorldMatrix;
        basisPivot = rectTransform.RootFrame().Pivot;
        basisOrigin = matrix.Translation;
        basisX = Vector3.TransformNormal(Vector3.UnitX, matrix);
        basisY = Vector3.TransformNormal(Vector3.UnitY, matrix);
        basisReady = true;

        screenBasisReady = false;
        behindView = false;
        var ui = UiSystem.Current;
        if (ui?.WorldProjector is null)
        {
            return;
        }
        // A hundred canvas units keeps the differences well above the rounding of screen positions.
        const float Step = 100f;
        var origin = ui.ProjectWorld(basisOrigin);
        var alongX = ui.ProjectWorld(basisOrigin + basisX * Step);
        var alongY = ui.ProjectWorld(basisOrigin + basisY * Step);
        if (origin is not { } o || alongX is not { } x || alongY is not { } y)
        {
            behindView = true;
            screenBasisReady = true;
            return;
        }
        screenOrigin = new Vector2(o.X, o.Y);
        screenX = (new Vector2(x.X, x.Y) - screenOrigin) / Step;
        screenY = (new Vector2(y.X, y.Y) - screenOrigin) / Step;
        screenDepth = o.Z;
        screenBasisReady = true;
    }

    /// <summary>Far off the screen: where a world canvas behind the view is put, so it is neither drawn nor hit.</summary>
    private static readonly Vector2 OffScreen = new(-1e6f, -1e6f);

    /// <summary>A world-space canvas's point in the world: its plane is the transform's local x-y plane.</summary>
    public Vector3 WorldPoint(Vector2 canvasPoint)
    {
        if (!basisReady)
        {
            UpdateWorldBasis();
        }
        var local = canvasPoint - basisPivot;
        return basisOrigin + basisX * local.X + basisY * local.Y;
    }

    /// <summary>Distance of the canvas's centre from the viewer, for ordering world canvases; 0 for screen space.</summary>
    internal float ViewDistance()
    {
        if (renderMode != RenderMode.WorldSpace)
        {
            return 0f;
        }
        if (screenBasisReady)
        {
            return behindView ? float.NegativeInfinity : screenDepth;
        }
        return UiSystem.Current?.ProjectWorld(transform.position)?.Z ?? 0f;
    }

    public static void ForceUpdateCanvases() => UiSystem.Current?.Refresh();
}
