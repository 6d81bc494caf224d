using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// Turns a model while the pointer is held: every frame by the distance between where the hold's
/// ray began and where the pointer's ray is now, so a pointer held still away from its start
/// keeps turning the model, the faster the farther it is.
/// </summary>
public sealed class HoldToRotate : Behaviour
{
    public Transform? modelToRotate;
    public bool isReadyToRotate;
    public bool isRotating;
    public Ray ray;
    public Ray originRay;
    public float rotateSmoothness = 10f;

    public void SetModelToRotate(Transform? model) => modelToRotate = model;

    protected override void OnEnable() => isReadyToRotate = true;

    protected override void OnDisable() => isReadyToRotate = false;

    protected override void Update()
    {
        if (!Input.GetMouseButton(0))
        {
            isRotating = false;
            return;
        }
        if (!isReadyToRotate || modelToRotate is null || Camera.main is not { } camera)
        {
            return;
        }
        ray = camera.ScreenPointToRay(Input.mousePosition);
        if (!isRotating)
        {
            originRay = new Ray(ray.origin, ray.direction);
            isRotating = true;
        }
        Log.Info("ray: " + ray.direction);
        float degrees = Vector3.Distance(originRay.origin, ray.origin) * rotateSmoothness;
        modelToRotate.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * modelToRotate.rotation;
    }
}
