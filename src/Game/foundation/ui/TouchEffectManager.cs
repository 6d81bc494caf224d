/*
 * Each primary press turns the pointer position into a ray through effectCam and places a copy of
 * effect1 at its origin; the object itself outlives scene changes.
 */
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>Shows a short effect where the screen is touched.</summary>
public sealed class TouchEffectManager : Behaviour
{
    public const float EffectSeconds = 3f;

    public GameObject? effect1;
    public Camera? effectCam;
    public Ray ray;

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Update()
    {
        if (!InputHooks.PrimaryPressed() || effect1 is null || effectCam is null)
        {
            return;
        }
        var pointer = InputHooks.PointerPosition();
        ray = effectCam.ScreenPointToRay(new Vector3(pointer.X, pointer.Y, 0f));
        var copy = Instantiate(effect1, ray.origin, Quaternion.Identity);
        // Every copy has its own timer, so quick presses can overlap.
        Destroy(copy, EffectSeconds);
    }
}
