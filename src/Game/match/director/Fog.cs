using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>The fog of war as the target search sees it: whether a point is visible to the local team.</summary>
public class Fog : Behaviour
{
    /// <summary>Points the fog hides; empty shows everything.</summary>
    public Func<Vector3, bool>? isHidden;

    public bool IsVisible(Vector3 position) => isHidden is null || !isHidden(position);
}
