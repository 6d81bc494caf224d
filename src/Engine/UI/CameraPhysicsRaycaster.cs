using System.Numerics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>The world ray caster the engine uses by default: a camera's ray through the point, cast into the physics world.</summary>
public sealed class CameraPhysicsRaycaster : IWorldRaycaster
{
    /// <summary>The camera rays start from; null uses the main camera.</summary>
    public Camera? camera { get; set; }

    public void RaycastAll(Vector2 screenPosition, int layerMask, List<WorldRaycastHit> hits)
    {
        var view = camera ?? Camera.main;
        if (view is null || !view.isActiveAndEnabled || !view.pixelRect.Contains(screenPosition))
        {
            return;
        }
        var ray = view.ScreenPointToRay(screenPosition);
        float reach = view.farClipPlane - view.nearClipPlane;
        foreach (var hit in Physics.Physics.RaycastAll(ray, reach, layerMask & view.cullingMask))
        {
            if (hit.collider is { } collider)
            {
                hits.Add(new WorldRaycastHit(collider.gameObject, hit.distance, hit.point, hit.normal));
            }
        }
    }
}
