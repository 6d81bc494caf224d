namespace Fivefold;

/// <summary>Turns its object about its own axes at given degrees per second.</summary>
public sealed class tazo_rotate : Behaviour
{
    public float rotate_x;
    public float rotate_y;
    public float rotate_z;

    protected override void Update() => transform.Rotate(rotate_x * Time.deltaTime, rotate_y * Time.deltaTime, rotate_z * Time.deltaTime);
}
