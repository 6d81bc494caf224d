/*
 * Takes the object's world Euler angles once in Start, then each frame adds to the chosen ones and
 * rebuilds the rotation from the three stored angles.
 */
namespace Fivefold;

/// <summary>Turns an object about the chosen axes at a steady rate.</summary>
public sealed class ParticleRotation : Behaviour
{
    public float RotateSpeed = 10f;
    public bool RotateX;
    public bool RotateY;
    public bool RotateZ;
    public float OriAngleX;
    public float OriAngleY;
    public float OriAngleZ;

    protected override void Start()
    {
        var e = transform.eulerAngles;
        (OriAngleX, OriAngleY, OriAngleZ) = (e.X, e.Y, e.Z);
    }

    protected override void Update()
    {
        float step = Time.deltaTime * RotateSpeed;
        if (RotateX)
        {
            OriAngleX += step;
        }
        if (RotateY)
        {
            OriAngleY += step;
        }
        if (RotateZ)
        {
            OriAngleZ += step;
        }
        // Replaces the whole world rotation, so a turn made elsewhere after Start is lost, even
        // about an axis not chosen.
        transform.rotation = Geometry.Euler(OriAngleX, OriAngleY, OriAngleZ);
    }
}
