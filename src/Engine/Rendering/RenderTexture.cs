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

    private float[]? values;

    /// <summary>
    /// One value a pixel (0 to 1) that the game paints and reads back itself, as a mask; the window
    /// does not draw them (so writing them leaves the window's copy alone). A texture nothing has painted reads 0 everywhere.
    /// </summary>
    public float GetValue(int x, int y) => values is not null && x >= 0 && y >= 0 && x < width && y < height ? values[y * width + x] : 0f;

    public void SetValue(int x, int y, float value)
    {
        if (x < 0 || y < 0 || x >= width || y >= height)
        {
            return;
        }
        values ??= new float[width * height];
        values[y * width + x] = value;
    }

    /// <summary>Takes another texture's values, sampled to this one's size.</summary>
    public void CopyValuesFrom(RenderTexture source)
    {
        values ??= new float[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                values[y * width + x] = source.GetValue(x * source.width / width, y * source.height / height);
            }
        }
    }

    public void ClearValues()
    {
        if (values is not null)
        {
            Array.Clear(values);
        }
    }

    public bool IsCreated() => true;

    public void Release() => version++;
}
