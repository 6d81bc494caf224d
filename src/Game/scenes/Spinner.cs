namespace Fivefold;

/// <summary>Turns its object about the vertical axis at a steady rate of game time.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond = 30f;

    protected override void Update()
    {
        transform.Rotate(0f, DegreesPerSecond * Time.deltaTime, 0f);
    }
}
