using Fivefold.Engine.Inputs;
using Fivefold.Engine.Physics;

namespace Fivefold;

/// <summary>
/// The few input facts the foundation reads, behind one seam: the back button (Escape)
/// released this frame, the primary press gone down this frame, the pointer position in
/// pixels, and the physics ray the drag area test casts. They read the engine's input and
/// physics; tests replace them.
/// </summary>
public static class InputHooks
{
    static InputHooks() => ClassWide.Forgets(typeof(InputHooks), Reset);

    public static Func<bool> BackReleased { get; set; } = DefaultBackReleased;

    public static Func<bool> PrimaryPressed { get; set; } = DefaultPrimaryPressed;

    public static Func<Vector2> PointerPosition { get; set; } = DefaultPointerPosition;

    /// <summary>Origin, direction, length, layer mask → the object hit (trigger colliders included) or none.</summary>
    public static Func<Vector3, Vector3, float, int, GameObject?> Raycast { get; set; } = DefaultRaycast;

    public static void Reset()
    {
        BackReleased = DefaultBackReleased;
        PrimaryPressed = DefaultPrimaryPressed;
        PointerPosition = DefaultPointerPosition;
        Raycast = DefaultRaycast;
    }

    private static bool DefaultBackReleased() => Input.GetKeyUp(KeyCode.Escape);

    private static bool DefaultPrimaryPressed() => Input.GetMouseButtonDown(0);

    private static Vector2 DefaultPointerPosition()
    {
        var p = Input.mousePosition;
        return new Vector2(p.X, p.Y);
    }

    private static GameObject? DefaultRaycast(Vector3 origin, Vector3 direction, float length, int layerMask) =>
        Physics.Raycast(origin, direction, out var hit, length, layerMask, QueryTriggerInteraction.Collide) ? hit.transform?.gameObject : null;
}
