using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>
/// The rectangle of a UI object, placed in its parent's rectangle by anchors (fractions of the
/// parent), a pivot (fraction of its own rectangle), a size delta (its size beyond the anchors'
/// span) and an anchored position (the pivot's offset from the anchor point). Canvas space has
/// its origin at the root canvas's bottom-left corner, y up; one unit is one canvas pixel.
/// The object's transform supplies the hierarchy and the local scale.
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField]
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 pivotValue = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 sizeDeltaValue = new(100f, 100f);

    // Sizes, anchors and pivots are what layout reads, so a change to one asks for a layout pass; a position does not.
    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set => Set(ref anchorMinValue, value);
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set => Set(ref anchorMaxValue, value);
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set => Set(ref pivotValue, value);
    }

    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set => Set(ref sizeDeltaValue, value);
    }

    public Vector2 anchoredPosition;

    private static void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            LayoutRebuilder.Changed();
        }
    }

    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    private Canvas? canvasCache;
    private bool canvasLooked;

    /// <summary>The canvas this rectangle is the root of, if any.</summary>
    private Canvas? OwnRootCanvas
    {
        get
        {
            // Canvases are rarely added to an existing rectangle; look once, and again if the one found went away.
            if (!canvasLooked || canvasCache is { IsDestroyed: true })
            {
                canvasCache = gameObject.GetComponent<Canvas>();
                canvasLooked = canvasCache is not null;
            }
            return canvasCache is not null && canvasCache.isRootCanvas ? canvasCache : null;
        }
    }

    /// <summary>The rectangle relative to the pivot, in this object's own units.</summary>
    public Rect rect
    {
        get
        {
            var size = Size;
            return new Rect(-size * pivot, size);
        }
    }

    private Vector2 Size
    {
        get
        {
            var canvas = OwnRootCanvas;
            if (canvas is not null && canvas.renderMode != RenderMode.WorldSpace)
            {
                return canvas.ScreenSize / canvas.scaleFactor;
            }
            var parentSize = parentRect?.rect.size ?? Vector2.Zero;
            return parentSize * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var change = value - offsetMin;
            sizeDelta -= change;
            anchoredPosition += change * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var change = value - offsetMax;
            sizeDelta += change;
            anchoredPosition += change * pivot;
        }
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = parentRect?.rect.size ?? Vector2.Zero;
        int i = (int)axis;
        float span = (i == 0 ? parentSize.X * (anchorMax.X - anchorMin.X) : parentSize.Y * (anchorMax.Y - anchorMin.Y));
        sizeDelta = i == 0 ? sizeDelta with { X = size - span } : sizeDelta with { Y = size - span };
    }

    /// <summary>Where the pivot lies in canvas space, and the scale from this object's units to canvas units.</summary>
    internal (Vector2 pivotPosition, Vector2 scale) CanvasFrame()
    {
        var parent = parentRect;
        if (OwnRootCanvas is not null || parent is null)
        {
            return (Size * pivot, Vector2.One);
        }
        var (parentPivot, parentScale) = parent.CanvasFrame();
        var local = AnchorReference(parent) + anchoredPosition;
        var s = transform.localScale;
        return (parentPivot + parentScale * local, parentScale * new Vector2(s.X, s.Y));
    }

    /// <summary>Where a rectangle lies in canvas space: its pivot, its scale and its own rectangle about the pivot.</summary>
    internal readonly record struct Frame(Vector2 Pivot, Vector2 Scale, Rect Local)
    {
        public Rect CanvasRect()
        {
            var min = Pivot + Scale * Local.position;
            var size = Scale * Local.size;
            return RectMath.MinMax(min, min + size);
        }
    }

    /// <summary>The frame of a root rectangle (a canvas, or a rectangle with no rectangle above it).</summary>
    internal Frame RootFrame()
    {
        var size = Size;
        return new Frame(size * pivot, Vector2.One, new Rect(-size * pivot, size));
    }

    /// <summary>This rectangle's frame from its parent's, without walking up the hierarchy again.</summary>
    internal Frame ChildFrame(in Frame parent)
    {
        var size = parent.Local.size * (anchorMax - anchorMin) + sizeDelta;
        var reference = parent.Local.position + parent.Local.size * Vector2.Lerp(anchorMin, anchorMax, pivot);
        var s = transform.localScale;
        return new Frame(parent.Pivot + parent.Scale * (reference + anchoredPosition), parent.Scale * new Vector2(s.X, s.Y), new Rect(-size * pivot, size));
    }

    /// <summary>The point of the parent's rectangle the anchored position is measured from.</summary>
    private Vector2 AnchorReference(RectTransform parent)
    {
        var parentRectangle = parent.rect;
        return parentRectangle.position + parentRectangle.size * Vector2.Lerp(anchorMin, anchorMax, pivot);
    }

    /// <summary>This rectangle in canvas space.</summary>
    public Rect GetCanvasRect()
    {
        var (origin, scale) = CanvasFrame();
        var r = rect;
        var min = origin + scale * r.position;
        var size = scale * r.size;
        return RectMath.MinMax(Math.Min(min.X, min.X + size.X), Math.Min(min.Y, min.Y + size.Y), Math.Max(min.X, min.X + size.X), Math.Max(min.Y, min.Y + size.Y));
    }

    /// <summary>This rectangle in screen pixels (origin bottom left).</summary>
    public Rect GetScreenRect()
    {
        var canvas = gameObject.GetComponentInParent<Canvas>(includeInactive: true)?.rootCanvas;
        var r = GetCanvasRect();
        return canvas is null ? r : canvas.CanvasToScreen(r);
    }

    /// <summary>Corners in screen space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4)
        {
            throw new ArgumentException("GetWorldCorners needs an array of four.", nameof(corners));
        }
        var r = GetScreenRect();
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The pivot's screen position; setting it moves the anchored position to match.</summary>
    public Vector3 position
    {
        get
        {
            var canvas = gameObject.GetComponentInParent<Canvas>(includeInactive: true)?.rootCanvas;
            var (origin, _) = CanvasFrame();
            return new Vector3(canvas is null ? origin : canvas.CanvasToScreen(origin), 0f);
        }
        set
        {
            var parent = parentRect;
            var canvas = gameObject.GetComponentInParent<Canvas>(includeInactive: true)?.rootCanvas;
            if (parent is null || canvas is null || OwnRootCanvas is not null)
            {
                return;
            }
            var target = canvas.ScreenToCanvas(new Vector2(value.X, value.Y));
            var (parentPivot, parentScale) = parent.CanvasFrame();
            var local = new Vector2(
                parentScale.X == 0 ? 0 : (target.X - parentPivot.X) / parentScale.X,
                parentScale.Y == 0 ? 0 : (target.Y - parentPivot.Y) / parentScale.Y);
            anchoredPosition = local - AnchorReference(parent);
        }
    }

    public Vector3 localScale
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    /// <summary>Adds a rectangle to an object that has none, or returns the one it has.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
