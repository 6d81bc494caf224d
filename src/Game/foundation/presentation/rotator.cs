namespace Fivefold;

/// <summary>Turns its object about its own up axis by a fixed step every frame.</summary>
public sealed class rotator : Behaviour
{
    public float speed = 0.5f;

    protected override void Update() => transform.Rotate(0f, speed, 0f);
}
