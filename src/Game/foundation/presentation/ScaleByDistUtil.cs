/*
 * Sets the object's uniform scale from its x distance to the pivot, and does the work only on
 * frames where its own x has changed since the last scaling.
 */
namespace Fivefold;

/// <summary>Shrinks a list item the farther it sits from a pivot along x.</summary>
public sealed class ScaleByDistUtil : Behaviour
{
    public Transform? pivotT;
    public float maxDist = 100f;
    public float minimumSize = 0.5f;
    public Transform? rectT;
    public Vector3 lastPos;
    public float debugOffsetA;
    public float debugOffsetB;

    protected override void Start() => rectT = transform;

    protected override void Update()
    {
        if (rectT is null || pivotT is null || transform.position.X == lastPos.X)
        {
            return;
        }
        float d = pivotT.position.X - rectT.position.X;
        debugOffsetA = d;
        debugOffsetB = maxDist - Math.Abs(d);
        // With maxDist 100 and minimumSize 0.5, a distance of 30 gives 0.7, while 80 gives 0.2 and
        // is raised to 0.5.
        float s = Math.Max(minimumSize, (maxDist - Math.Abs(d)) / maxDist);
        transform.localScale = new Vector3(s, s, s);
        lastPos = transform.position;
    }
}
