namespace Fivefold.Engine.Rendering;

/// <summary>An opacity a gradient passes through at a time from 0 to 1.</summary>
[Serializable]
public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}
