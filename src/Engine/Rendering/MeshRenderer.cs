using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Rendering;

/// <summary>Draws a mesh that does not move on its own; without one the window draws its collider's or bounds' shape.</summary>
public sealed class MeshRenderer : Renderer
{
    [SerializeField] private Mesh? meshValue;

    public Mesh? sharedMesh
    {
        get => meshValue;
        set
        {
            meshValue = value;
            if (value is not null)
            {
                localBounds = value.bounds;
            }
        }
    }
}
