using System.Numerics;

namespace Fivefold.Engine.UI;

/// <summary>
/// Finds the world objects under a screen point: the view's ray through the point, cast into
/// the physics world. The window host provides one; tests provide their own.
/// </summary>
public interface IWorldRaycaster
{
    /// <summary>Appends every object on the ray whose layer is in the mask, nearest first.</summary>
    void RaycastAll(Vector2 screenPosition, int layerMask, List<WorldRaycastHit> hits);
}
