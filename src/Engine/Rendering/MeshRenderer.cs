namespace Fivefold.Engine.Rendering;

public sealed class MeshRenderer : Renderer
{
}
