namespace Fivefold.Engine.Rendering;

/// <summary>A texture a camera draws into (the hero preview); the window backend allocates its pixels.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width} x {height}.");
        }
        this.width = width;
        this.height = height;
        this.depth = depth;
    }

    public int depth { get; }

    public bool IsCreated() => true;

    public void Release() => version++;
}
