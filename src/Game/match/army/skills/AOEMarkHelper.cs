using System.Numerics;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>The ground marker that shows an area spell's radius under the pointer while the spell is aimed.</summary>
public class AOEMarkHelper : Behaviour
{
    /// <summary>The ground's layer: the marker follows the pointer over the ground only.</summary>
    public const int GroundLayerMask = 1 << 8;

    public SpriteRenderer? sr;
    public float enableTime;

    public SpriteRenderer? Sr => sr;

    public void Enable(float aoeRadius)
    {
        transform.localScale = new Vector3(aoeRadius);
        gameObject.SetActive(true);
        enableTime = Time.time;
    }

    protected override void Update()
    {
        // The first frames follow the pick itself; the marker starts moving after them.
        if (Time.time - enableTime < 20f * Time.deltaTime || Camera.main is not { } camera)
        {
            return;
        }

        var ray = camera.ScreenPointToRay(Input.mousePosition);
        if (Physics.Raycast(ray.origin, ray.direction, out var hit, 100f, GroundLayerMask))
        {
            transform.position = new Vector3(hit.point.X, 0.21f, hit.point.Z);
        }
    }
}
