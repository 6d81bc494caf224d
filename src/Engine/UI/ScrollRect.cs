using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>
/// Moves its content inside a viewport by dragging and by the wheel. Normalised positions run
/// from 0 (bottom, left) to 1 (top, right). Clamped content never leaves the viewport; elastic
/// content may be dragged past an edge against a growing pull and springs back over
/// <see cref="elasticity"/> seconds; with <see cref="inertia"/> the content keeps moving after a
/// drag at <see cref="velocity"/> (canvas pixels a second), slowing by
/// <see cref="decelerationRate"/> each second.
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
    private Vector2 lastContentPosition;
    private Vector2 springVelocity;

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

    /// <summary>Moves the content by a canvas-space offset, keeps it inside the viewport unless elastic or unrestricted, and reports a change.</summary>
    private void Move(Vector2 canvasOffset, bool clamp = true)
    {
        if (content is null || content.IsDestroyed)
        {
            return;
        }
        var before = normalizedPosition;
        Shift(canvasOffset);
        if (clamp && movementType != MovementType.Unrestricted)
        {
            Shift(Overshoot());
        }
        var after = normalizedPosition;
        if (after != before)
        {
            onValueChanged.Invoke(after);
        }
    }

    private void Shift(Vector2 canvasOffset)
    {
        if (canvasOffset == Vector2.Zero)
        {
            return;
        }
        var scale = content!.parentRect?.CanvasFrame().scale ?? Vector2.One;
        content.anchoredPosition += new Vector2(scale.X == 0 ? 0 : canvasOffset.X / scale.X, scale.Y == 0 ? 0 : canvasOffset.Y / scale.Y);
    }

    /// <summary>The canvas offset that would bring the content back inside the viewport (zero when it is inside).</summary>
    private Vector2 Overshoot()
    {
        if (Rects() is not var (view, box))
        {
            return Vector2.Zero;
        }
        var fix = Vector2.Zero;
        // Content smaller than the view sits at the top left; larger content may not leave a gap.
        fix.X = !horizontal ? 0f : box.width <= view.width ? view.xMin - box.xMin : Math.Clamp(box.xMin, view.xMax - box.width, view.xMin) - box.xMin;
        fix.Y = !vertical ? 0f : box.height <= view.height ? view.yMax - box.yMax : Math.Clamp(box.yMin, view.yMax - box.height, view.yMin) - box.yMin;
        return fix;
    }

    public void StopMovement()
    {
        velocity = Vector2.Zero;
        springVelocity = Vector2.Zero;
    }

    /// <summary>How far a drag past the edge shows: it grows ever more slowly, never beyond the view's size.</summary>
    internal static float RubberBand(float overStretch, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);

    protected override void LateUpdate()
    {
        if (content is null || content.IsDestroyed)
        {
            return;
        }
        float dt = Timing.Time.unscaledDeltaTime;
        var position = content.GetCanvasRect().position;
        if (dragging)
        {
            // The drag's speed, so the content can carry on from it when let go.
            if (inertia && dt > 0f)
            {
                velocity = Vector2.Lerp(velocity, (position - lastContentPosition) / dt, Math.Min(1f, dt * 10f));
            }
            lastContentPosition = position;
            return;
        }
        if (dt <= 0f)
        {
            return;
        }
        var offset = movementType == MovementType.Unrestricted ? Vector2.Zero : Overshoot();
        var step = Vector2.Zero;
        var v = velocity;
        for (int axis = 0; axis < 2; axis++)
        {
            float off = axis == 0 ? offset.X : offset.Y;
            float speed = axis == 0 ? v.X : v.Y;
            float moved;
            if (movementType == MovementType.Elastic && off != 0f)
            {
                // Back inside over the elasticity's time, as a critically damped spring.
                float spring = axis == 0 ? springVelocity.X : springVelocity.Y;
                moved = SmoothDamp(0f, off, ref spring, Math.Max(0.01f, elasticity), dt);
                if (MathF.Abs(off - moved) < 0.5f)
                {
                    moved = off;
                    spring = 0f;
                }
                springVelocity = axis == 0 ? springVelocity with { X = spring } : springVelocity with { Y = spring };
                speed = 0f;
            }
            else if (inertia)
            {
                speed *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(speed) < 1f)
                {
                    speed = 0f;
                }
                moved = speed * dt;
            }
            else
            {
                speed = 0f;
                moved = 0f;
            }
            if (axis == 0)
            {
                step.X = horizontal ? moved : 0f;
                v.X = horizontal ? speed : 0f;
            }
            else
            {
                step.Y = vertical ? moved : 0f;
                v.Y = vertical ? speed : 0f;
            }
        }
        velocity = v;
        if (offset == Vector2.Zero)
        {
            springVelocity = Vector2.Zero;
        }
        if (step != Vector2.Zero)
        {
            var before = normalizedPosition;
            Shift(step);
            if (movementType == MovementType.Clamped)
            {
                // Stopped at an edge: the speed into it is spent.
                var back = Overshoot();
                Shift(back);
                velocity = new Vector2(back.X != 0f ? 0f : velocity.X, back.Y != 0f ? 0f : velocity.Y);
            }
            var after = normalizedPosition;
            if (after != before)
            {
                onValueChanged.Invoke(after);
            }
        }
        lastContentPosition = content.GetCanvasRect().position;
    }

    private static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float deltaTime) =>
        Timing.Smoothing.SmoothDamp(current, target, ref currentVelocity, smoothTime, deltaTime);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => StopMovement();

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
        lastContentPosition = dragStartContent;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content is null || eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }
        var pointerMoved = ScreenToCanvas(eventData.position) - dragStartPointer;
        var target = dragStartContent + new Vector2(horizontal ? pointerMoved.X : 0f, vertical ? pointerMoved.Y : 0f);
        var current = content.GetCanvasRect().position;
        if (movementType != MovementType.Elastic)
        {
            Move(target - current);
            return;
        }
        // Past an edge the content follows the pointer ever more reluctantly.
        Shift(target - current);
        var back = Overshoot();
        if (back != Vector2.Zero && Rects() is var (view, _))
        {
            var shown = new Vector2(RubberBand(-back.X, view.width), RubberBand(-back.Y, view.height));
            Shift(back + shown);
        }
        onValueChanged.Invoke(normalizedPosition);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => dragging = false;

    public virtual void OnScroll(PointerEventData data)
    {
        var delta = data.scrollDelta * PixelsPerNotch * scrollSensitivity;
        // Wheel up shows what lies above: the content moves down.
        var move = new Vector2(horizontal && !vertical ? delta.Y : 0f, vertical ? -delta.Y : 0f);
        StopMovement();
        Move(move);
    }

    private Vector2 ScreenToCanvas(Vector2 screen)
    {
        var canvas = gameObject.GetComponentInParent<Canvas>()?.rootCanvas;
        return canvas is null ? screen : canvas.ScreenToCanvas(screen);
    }
}
