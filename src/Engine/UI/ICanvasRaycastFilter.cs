using System.Numerics;

namespace Fivefold.Engine.UI;

/// <summary>Lets a component refuse pointer hits at some points of its graphic (soft masks, inactive rows).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}
