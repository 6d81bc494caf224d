using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// Turns the select-faction panel's hero model while the pointer drags over it: each drag step
/// turns the model about the world's upright axis, through the model's own position, against the
/// pointer's sideways movement.
/// </summary>
public sealed class PreviewHeroHelper : Behaviour, IDragHandler
{
    public float rotSpeed = 2.5f;

    /// <summary>The model turned; the component's own object when none is set.</summary>
    public Transform? model;

    public void OnDrag(PointerEventData eventData) => Turn(eventData.delta.X);

    /// <summary>Turns the model by −(<paramref name="pointerMovement"/> × <see cref="rotSpeed"/>) degrees.</summary>
    public void Turn(float pointerMovement)
    {
        var target = model ?? transform;
        target.RotateAround(target.position, Vector3.UnitY, -(pointerMovement * rotSpeed));
    }

    public void AssignAnim()
    {
    }
}
