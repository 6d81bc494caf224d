using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Dragging across the showcase's model area turns the model about its upright axis.</summary>
public sealed class ModelSpin : Behaviour, IDragHandler
{
    public const float DegreesPerPixel = 0.5f;

    public Transform? target;
    public float yaw;

    public void OnDrag(PointerEventData eventData) => Turn(eventData.delta.X);

    public void Turn(float pixels)
    {
        yaw = (yaw - pixels * DegreesPerPixel) % 360f;
        if (target is not null)
        {
            target.rotation = Geometry.Euler(0f, yaw, 0f);
        }
    }
}
