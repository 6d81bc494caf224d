/*
 * Keeps a number within two limits and mirrors it in the anchors of a fill and a handle. Property
 * writes end in Set, which clamps the value, stores it, redraws and then notifies. A press or drag
 * is turned into a fraction of the track and written through normalizedValue, so it takes the same
 * path. The direction and the two rectangles are plain fields, so a change to them shows at the
 * next UpdateVisuals.
 */
using System.Numerics;

using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>A value between a minimum and a maximum, shown by a fill and a handle and set by dragging.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    [SerializeField]
    private float minValueField;
    [SerializeField]
    private float maxValueField = 1f;
    [SerializeField]
    private float valueField;
    [SerializeField]
    private bool wholeNumbersField;

    public RectTransform? fillRect;

    public RectTransform? handleRect;

    public Direction direction = Direction.LeftToRight;

    public UIEvent<float> onValueChanged { get; set; } = new();

    public float minValue
    {
        get => minValueField;
        set
        {
            // Setting the stored value again pulls it into the new range and may raise
            // onValueChanged. From 0 in the range 0 to 1, a minimum of 20 gives the range 1 to 20
            // and the value 1; a maximum of 30 then moves it to 20, so listeners hear twice.
            minValueField = value;
            Set(valueField, sendCallback: true);
        }
    }

    public float maxValue
    {
        get => maxValueField;
        set
        {
            maxValueField = value;
            Set(valueField, sendCallback: true);
        }
    }

    public bool wholeNumbers
    {
        get => wholeNumbersField;
        set
        {
            wholeNumbersField = value;
            Set(valueField, sendCallback: true);
        }
    }

    public float value
    {
        // Rounds on reading as well, because a fraction put straight into the field hasn't been
        // through Set.
        get => wholeNumbersField ? MathF.Round(valueField) : valueField;
        set => Set(value, sendCallback: true);
    }

    public float normalizedValue
    {
        // Equal limits would divide by zero, so they give 0. Limits in falling order still work:
        // 7.5 between 10 and 0 is -2.5 / -10 = 0.25.
        get => maxValueField == minValueField ? 0f : Math.Clamp((value - minValueField) / (maxValueField - minValueField), 0f, 1f);
        set => this.value = minValueField + (maxValueField - minValueField) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float input) => Set(input, sendCallback: false);

    private float ClampValue(float input)
    {
        // Math.Clamp throws when its lower bound is above the upper one, so the limits are sorted
        // first.
        float low = Math.Min(minValueField, maxValueField), high = Math.Max(minValueField, maxValueField);
        float v = Math.Clamp(input, low, high);
        // MathF.Round takes halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        return wholeNumbersField ? MathF.Round(v) : v;
    }

    private void Set(float input, bool sendCallback)
    {
        // NaN and the infinities are refused before clamping, and the stored value stays.
        if (!float.IsFinite(input))
        {
            Diagnostics.Log.Error($"Slider '{name}' ignored a value that is not a number ({input}).");
            return;
        }
        float next = ClampValue(input);
        // Redraws even though the value is the same, because a limit may have moved: 5 of 10 fills
        // half the track, 5 of 20 a quarter. Listeners aren't told.
        if (next == valueField)
        {
            UpdateVisuals();
            return;
        }
        // Stored and drawn before the event, so a listener reads the new value and may set another
        // one.
        valueField = next;
        UpdateVisuals();
        if (sendCallback)
        {
            onValueChanged.Invoke(next);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    /// <summary>Stretches the fill to the value and moves the handle there.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Axis;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill grows from the end where the value is lowest. At 0.25 it spans anchors 0 to
            // 0.25, or 0.75 to 1 when reversed.
            if (Reversed)
            {
                SetAxis(ref min, axis, 1f - n);
            }
            else
            {
                SetAxis(ref max, axis, n);
            }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            // Equal anchors on the sliding axis pin the handle to one point; on the other axis it
            // spans the whole track.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base method returns nothing to say whether it took the press, so the same conditions
        // are tested again.
        if (eventData.button == PointerEventData.InputButton.Left && IsInteractable())
        {
            SetFromPointer(eventData.position);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left && IsInteractable())
        {
            SetFromPointer(eventData.position);
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void SetFromPointer(Vector2 screenPoint)
    {
        // Anchors are fractions of the parent's rectangle, so the parent of the fill, or else of
        // the handle, is the track the pointer is measured against.
        var track = (fillRect?.parentRect ?? handleRect?.parentRect ?? RectTransform.Of(gameObject)).GetScreenRect();
        float length = Axis == 0 ? track.width : track.height;
        if (length <= 0f)
        {
            return;
        }
        // On a track starting at 100 and 200 long, a pointer at 150 gives 0.25, or 0.75 once
        // reversed. Points beyond either end are clamped to it.
        float along = Axis == 0 ? (screenPoint.X - track.xMin) / length : (screenPoint.Y - track.yMin) / length;
        along = Math.Clamp(along, 0f, 1f);
        normalizedValue = Reversed ? 1f - along : along;
    }
}
