using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Rendering;

/// <summary>Lays its material's texture over what lies below it; the window does not draw it, the game reads its settings.</summary>
public sealed class Projector : Behaviour
{
    public Material? material;
    public bool orthographic = true;
    /// <summary>Half the side of the area covered in parallel projection, in world units.</summary>
    public float orthographicSize = 10f;
}
