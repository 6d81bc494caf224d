namespace Varrow;

/// <summary>A camera speed and the easing factor that goes with it.</summary>
public struct Speed
{
    public float value;
    public float smoothFactor;

    public Speed(float value, float smoothFactor)
    {
        this.value = value;
        this.smoothFactor = smoothFactor;
    }
}
