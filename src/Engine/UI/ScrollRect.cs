using System.Numerics;
using Fivefold.Engine.Scenes;

using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>
/// Moves its content inside a viewport by dragging and by the wheel. Normalised positions run
/// from 0 (bottom, left) to 1 (top, right). Content is kept inside the viewport while it moves.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    /// <summary>Canvas pixels one wheel notch moves the content at a sensitivity of 1.</summary>
    public const float PixelsPerNotch = 20f;

    private Vector2 dragStartPointer;
    private Vector2 dragStartContent;
    private bool dragging;

    public RectTransform? content;

    public RectTransform? viewport;

    public bool horizontal = true;

    public bool vertical = true;

    public MovementType movementType = MovementType.Elastic;

    public float elasticity = 0.1f;

    public bool inertia = true;

    public float decelerationRate = 0.135f;

    public float scrollSensitivity = 1f;

    public Vector2 velocity { get; set; }

    public UIEvent<Vector2> onValueChanged { get; set; } = new();

    private RectTransform ViewRect => viewport ?? RectTransform.Of(gameObject);

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private (Rect view, Rect content)? Rects()
    {
        if (content is null || content.IsDestroyed)
        {
            return null;
        }
        return (ViewRect.GetCanvasRect(), content.GetCanvasRect());
    }

    private float GetNormalized(int axis)
    {
        if (Rects() is not var (view, box))
        {
            return 0f;
        }
        float hidden = axis == 0 ? box.width - view.width : box.height - view.height;
        if (hidden <= 0f)
        {
            return axis == 0 ? 0f : 1f;
        }
        float offset = axis == 0 ? view.xMin - box.xMin : view.yMin - box.yMin;
        return offset / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Rects() is not var (view, box) || !float.IsFinite(value))
        {
            return;
        }
        float hidden = axis == 0 ? box.width - view.width : box.height - view.height;
        float wantMin = (axis == 0 ? view.xMin : view.yMin) - value * Math.Max(0f, hidden);
        float change = wantMin - (axis == 0 ? box.xMin : box.yMin);
        Move(axis == 0 ? new Vector2(change, 0f) : new Vector2(0f, change));
    }

    /// <summary>Moves the content by a canvas-space offset, keeps it inside the viewport, and reports a change.</summary>
    private void Move(Vector2 canvasOffset)
    {
        if (content is null || content.IsDestroyed)
        {
            return;
        }
        var before = normalizedPosition;
        var scale = content.parentRect?.CanvasFrame().scale ?? Vector2.One;
        content.anchoredPosition += new Vector2(scale.X == 0 ? 0 : canvasOffset.X / scale.X, scale.Y == 0 ? 0 : canvasOffset.Y / scale.Y);
        if (movementType != MovementType.Unrestricted)
        {
            Clamp(scale);
        }
        var after = normalizedPosition;
        if (after != before)
        {
            onValueChanged.Invoke(after);
        }
    }

    private void Clamp(Vector2 scale)
    {
        var (view, box) = Rects()!.Value;
        var fix = Vector2.Zero;
        // Content smaller than the view sits at the top left; larger content may not leave a gap.
        fix.X = box.width <= view.width ? view.xMin - box.xMin : Math.Clamp(box.xMin, view.xMax - box.width, view.xMin) - box.xMin;
        fix.Y = box.height <= view.height ? view.yMax - box.yMax : Math.Clamp(box.yMin, view.yMax - box.height, view.yMin) - box.yMin;
        if (fix != Vector2.Zero)
        {
            content!.anchoredPosition += new Vector2(scale.X == 0 ? 0 : fix.X / scale.X, scale.Y == 0 ? 0 : fix.Y / scale.Y);
        }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || content is null)
        {
            return;
        }
        dragging = true;
        // From the press, so the content stays under the finger that moved past the drag threshold.
        dragStartPointer = ScreenToCanvas(eventData.pressPosition);
        dragStartContent = content.GetCanvasRect().position;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content is null || eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }
        var pointerMoved = ScreenToCanvas(eventData.position) - dragStartPointer;
        var target = dragStartContent + new Vector2(horizontal ? pointerMoved.X : 0f, vertical ? pointerMoved.Y : 0f);
        Move(target - content.GetCanvasRect().position);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => dragging = false;

    public virtual void OnScroll(PointerEventData data)
    {
        var delta = data.scrollDelta * PixelsPerNotch * scrollSensitivity;
        // Wheel up shows what lies above: the content moves down.
        var move = new Vector2(horizontal && !vertical ? delta.Y : 0f, vertical ? -delta.Y : 0f);
        Move(move);
    }

    private Vector2 ScreenToCanvas(Vector2 screen)
    {
        var canvas = gameObject.GetComponentInParent<Canvas>()?.rootCanvas;
        return canvas is null ? screen : canvas.ScreenToCanvas(screen);
    }
}
