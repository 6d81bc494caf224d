using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A touch hits the element only while its object is active in the scene.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Behaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint) => gameObject.activeInHierarchy;
}
