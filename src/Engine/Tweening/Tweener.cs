/*
 * Wraps each kind of change in a Tween whose closure writes the interpolated value, then hands it
 * to the current loop's TweenSystem, which steps it once a frame. Tweens toward a value read their
 * start point in a start callback, after any delay; TweenMoveFrom, TweenPath and the Value
 * overloads fix both ends at the call. Stopping and counting match on the tween's Target, so the
 * object given as target decides what can end it. An EngineLoop must run on the calling thread, or
 * Require throws.
 */
using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Tweening;

/// <summary>Starting and stopping tweens on scene objects, materials and plain values.</summary>
public static class Tweener
{
    /// <summary>
    /// No step has run when this returns, so settings chained by the caller, such as ease or delay,
    /// are in place before the first value is applied.
    /// </summary>
    private static Tween Start(Tween tween) => TweenSystem.Require().Add(tween);

    public static Tween TweenMove(this Transform transform, Vector3 to, float duration, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // Shared by both lambdas: Advance runs the start callback just before the first apply, so
        // the zero never reaches the transform.
        var from = Vector3.Zero;
        return Start(new Tween(transform, duration,
            p => SetPosition(transform, Vector3.Lerp(from, to, p), local),
            () => from = local ? transform.localPosition : transform.position));
    }

    /// <summary>Jumps to the given point and moves back to where the object is now.</summary>
    public static Tween TweenMoveFrom(this Transform transform, Vector3 from, float duration, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // Read before the jump below, or the destination would equal the starting point. The jump
        // is immediate, so a delayed tween waits at the given point.
        var to = local ? transform.localPosition : transform.position;
        SetPosition(transform, from, local);
        return Start(new Tween(transform, duration, p => SetPosition(transform, Vector3.Lerp(from, to, p), local)));
    }

    /// <summary>Moves at a speed (units per second), optionally turning to face the destination.</summary>
    public static Tween TweenMoveAtSpeed(this Transform transform, Vector3 to, float speed, bool lookAtTarget = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // Written as a negation so that NaN is rejected too; every comparison with NaN is false.
        if (!(speed > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "A tween speed must be positive.");
        }
        var from = transform.position;
        // Fixed from the position at the call: 10 units at speed 5 last 2 seconds. Speed is the
        // average, as the ease shapes progress within that time.
        var duration = Vector3.Distance(from, to) / speed;
        // Within 0.0001 units of the destination there is no dependable direction to face. The
        // turn happens once, at the call, not when a delay ends.
        if (lookAtTarget && Vector3.DistanceSquared(from, to) > 1e-8f)
        {
            transform.LookAt(to);
        }
        return Start(new Tween(transform, duration, p => transform.position = Vector3.Lerp(from, to, p), () => from = transform.position));
    }

    /// <summary>Moves along the points at a speed; with orientToPath the object faces along each leg.</summary>
    public static Tween TweenPath(this Transform transform, IReadOnlyList<Vector3> points, float speed, bool orientToPath = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0)
        {
            throw new ArgumentException("A path needs at least one point.", nameof(points));
        }
        if (!(speed > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "A tween speed must be positive.");
        }
        // The current position goes in front, so even one point makes a leg. Copying also keeps
        // the running tween independent of later changes to the caller's list.
        var path = new Vector3[points.Count + 1];
        path[0] = transform.position;
        for (var i = 0; i < points.Count; i++)
        {
            path[i + 1] = points[i];
        }
        // Distance travelled on reaching each point. From 0 through points at 3 and 7 on one axis
        // this holds 0, 3, 7, and at speed 2 the tween lasts 3.5 seconds.
        var lengths = new float[path.Length];
        for (var i = 1; i < path.Length; i++)
        {
            lengths[i] = lengths[i - 1] + Vector3.Distance(path[i - 1], path[i]);
        }
        var total = lengths[^1];
        return Start(new Tween(transform, total / speed, p =>
        {
            var distance = p * total;
            var leg = 1;
            // With lengths 0, 3, 7 and progress 0.5, distance is 3.5, so leg 2 is chosen and along
            // is 0.5 / 4 = 0.125. Stopping at the last leg lets an overshooting ease run on past
            // the final point instead of off the array.
            while (leg < path.Length - 1 && lengths[leg] < distance)
            {
                leg++;
            }
            var span = lengths[leg] - lengths[leg - 1];
            // Repeated points make a leg of zero length; taking its end avoids a division by zero,
            // and the facing is left alone below.
            var along = span > 0f ? (distance - lengths[leg - 1]) / span : 1f;
            transform.position = Vector3.Lerp(path[leg - 1], path[leg], along);
            if (orientToPath && span > 0f)
            {
                transform.LookAt(path[leg]);
            }
        }));
    }

    public static Tween TweenScale(this Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = Vector3.One;
        return Start(new Tween(transform, duration, p => transform.localScale = Vector3.Lerp(from, to, p), () => from = transform.localScale));
    }

    /// <summary>Turns to Euler angles (degrees) by the shortest way.</summary>
    public static Tween TweenRotate(this Transform transform, Vector3 eulerAngles, float duration, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = Quaternion.Identity;
        var to = Geometry.Euler(eulerAngles);
        return Start(new Tween(transform, duration, p =>
        {
            // Slerp takes the shorter arc, so from 0 to 350 degrees about one axis turns 10
            // degrees backwards, and a target of 360 gives no full spin.
            var q = Quaternion.Slerp(from, to, p);
            if (local)
            {
                transform.localRotation = q;
            }
            else
            {
                transform.rotation = q;
            }
        }, () => from = local ? transform.localRotation : transform.rotation));
    }

    /// <summary>
    /// The tween's Target is the transform, which is what Count needs to be given; Stop on the
    /// GameObject checks both.
    /// </summary>
    public static Tween TweenMove(this GameObject gameObject, Vector3 to, float duration) => gameObject.transform.TweenMove(to, duration);
    public static Tween TweenScale(this GameObject gameObject, Vector3 to, float duration) => gameObject.transform.TweenScale(to, duration);

    /// <summary>Fades a material colour property (the main colour by default).</summary>
    public static Tween TweenColor(this Material material, Color to, float duration, string property = "_Color")
    {
        ArgumentNullException.ThrowIfNull(material);
        var id = Shader.PropertyToID(property);
        var from = Color.white;
        // Unclamped, so an overshooting ease can carry the colour past its end value before it
        // settles.
        return Start(new Tween(material, duration, p => material.SetColor(id, Color.LerpUnclamped(from, to, p)), () => from = material.GetColor(id)));
    }

    /// <summary>Fades the alpha of a material's main colour.</summary>
    public static Tween TweenFade(this Material material, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        var from = 1f;
        return Start(new Tween(material, duration, p =>
        {
            // Read again on each step and changed only in alpha, so colour changes made elsewhere
            // during the fade are kept. Fading from 1 to 0.2 gives 0.6 at progress 0.5.
            var c = material.color;
            c.a = from + (alpha - from) * p;
            material.color = c;
        }, () => from = material.color.a));
    }

    public static Tween TweenFloat(this Material material, string property, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        var id = Shader.PropertyToID(property);
        var from = 0f;
        return Start(new Tween(material, duration, p => material.SetFloat(id, from + (to - from) * p), () => from = material.GetFloat(id)));
    }

    /// <summary>A number from one value to another; the callback gets each value. Target is what kills it.</summary>
    public static Tween Value(object? target, float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        // No start callback, since the caller supplies the start value; onValue is first called in
        // a later step, after any delay. With a null target, name the tween or keep it to be able
        // to stop it.
        return Start(new Tween(target, duration, p => onValue(from + (to - from) * p)));
    }

    public static Tween Value(object? target, Vector3 from, Vector3 to, float duration, Action<Vector3> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        return Start(new Tween(target, duration, p => onValue(Vector3.Lerp(from, to, p))));
    }

    public static Tween Value(object? target, Color from, Color to, float duration, Action<Color> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        return Start(new Tween(target, duration, p => onValue(Color.LerpUnclamped(from, to, p))));
    }

    /// <summary>Stops every tween of an object: its transform, its renderers' materials, and values started for it.</summary>
    public static int Stop(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var engine = TweenSystem.Require().Engine;
        // KillTarget counts only tweens still active, so a material shared by two renderers adds
        // to the total once. Stopped tweens keep their current value and skip completion.
        var count = engine.KillTarget(gameObject) + engine.KillTarget(gameObject.transform);
        foreach (var renderer in gameObject.GetComponents<Renderer>())
        {
            foreach (var material in renderer.LoadedMaterials)
            {
                count += engine.KillTarget(material);
            }
        }
        return count;
    }

    /// <summary>
    /// Overloads are picked by static type: a GameObject held in an object variable lands here, and
    /// its transform and materials are not searched.
    /// </summary>
    public static int Stop(object target) => TweenSystem.Require().Engine.KillTarget(target);

    /// <summary>
    /// Matches the exact name across all targets.
    /// </summary>
    public static int StopByName(string name) => TweenSystem.Require().Engine.KillName(name);

    /// <summary>
    /// Includes tweens still waiting out their delay.
    /// </summary>
    public static int Count(object target) => TweenSystem.Require().Engine.CountTarget(target);

    /// <summary>
    /// Keeps the write in the same space the callers read their start or end position from.
    /// </summary>
    private static void SetPosition(Transform transform, Vector3 value, bool local)
    {
        if (local)
        {
            transform.localPosition = value;
        }
        else
        {
            transform.position = value;
        }
    }
}
