using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>Faces the main camera by taking its rotation every frame.</summary>
public sealed class BillBoard : Behaviour
{
    protected override void Update()
    {
        if (Camera.main is { } camera)
        {
            transform.rotation = camera.transform.rotation;
        }
    }
}
