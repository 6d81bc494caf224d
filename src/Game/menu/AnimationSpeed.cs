namespace Fivefold;

/// <summary>The animation speed of each of the effect preview's seven modes.</summary>
public sealed class AnimationSpeed : Behaviour, IPreviewSpeedTable
{
    public float[] animSpeed = [1f, 1f, 1f, 1f, 1f, 1f, 1f];

    public float GetSpeed(int mode) => animSpeed[mode];
}
