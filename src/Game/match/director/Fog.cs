using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>The fog of war. It is switched off in play: every point is visible to every team.</summary>
public class Fog : Behaviour
{
    /// <summary>Points the fog hides; none in play.</summary>
    public Func<Vector3, bool>? isHidden;

    public bool IsVisible(Vector3 position) => isHidden is null || !isHidden(position);
}
