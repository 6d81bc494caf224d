namespace Fivefold.Engine.Rendering;

public sealed class SkinnedMeshRenderer : Renderer
{
}
