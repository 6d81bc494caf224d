namespace Fivefold.Engine.Rendering;

/// <summary>A colour a gradient passes through at a time from 0 to 1.</summary>
[Serializable]
public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}
