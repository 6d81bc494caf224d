using System.Numerics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;
using Fivefold.Engine.Tweening;

namespace Fivefold;

/// <summary>
/// A spell that falls from high above its cast point for two seconds and shakes this peer's
/// camera for a second at its impact; what the impact does is the subclass's.
/// </summary>
public abstract class FallingSpell : Effector
{
    public const float FallHeight = 20f;
    public const float FallSeconds = 2f;

    public float shakePower = 2f;
    public float curShakePower;
    public EaseType easeType = EaseType.EaseInQuad;

    private bool landed;
    private bool landedBeforeRejoin;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        transform.position = skillTargetPos + new Vector3(0f, FallHeight, 0f);
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // A device that comes back finds the spell where its fall starts, and from that its target.
        if (reconnectData is not null)
        {
            reconnectData.startPos = transform.position;
        }

        Fall(FallSeconds);
    }

    /// <summary>
    /// Back in a running match the spell goes on from where its fall has got to. One that landed
    /// before shows only its impact, aged as much: what it did to the units is in their own records.
    /// </summary>
    public override void OnSetupDone(float spawnTimeDiff)
    {
        base.OnSetupDone(spawnTimeDiff);
        var start = transform.position;
        skillTargetPos = start - new Vector3(0f, FallHeight, 0f);
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        if (spawnTimeDiff < FallSeconds)
        {
            // Its impact is still to come here: it carries the skill's buff as the cast gave it.
            usedBuff ??= skillInfo?.buffInfo;
            transform.position = Vector3.Lerp(start, skillTargetPos, Easing.Evaluate(easeType, MathF.Max(spawnTimeDiff, 0f) / FallSeconds));
            Fall(FallSeconds - MathF.Max(spawnTimeDiff, 0f));
            return;
        }
        landed = landedBeforeRejoin = true;
        transform.position = skillTargetPos;
        OnLandedBeforeRejoin(spawnTimeDiff - FallSeconds);
        Destroy(gameObject, MathF.Max(FallSeconds + 1f - spawnTimeDiff, 0f));
    }

    private void Fall(float seconds)
    {
        // The body lands by its collision with the ground; a fall that ends without one still lands.
        transform.TweenMove(skillTargetPos, seconds).SetEase(easeType).OnComplete(() =>
        {
            if (!landed && IsAlive(this))
            {
                Land();
            }
        });
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!landedBeforeRejoin)
        {
            Land();
        }
    }

    /// <summary>What a spell that landed before this device came back still shows, that long after its impact.</summary>
    protected virtual void OnLandedBeforeRejoin(float sinceImpact)
    {
    }

    private void Land()
    {
        landed = true;
        OnImpact();
        Destroy(gameObject, 1f);
        curShakePower = shakePower;
    }

    /// <summary>What the spell does where it lands.</summary>
    protected abstract void OnImpact();

    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        if (curShakePower <= 0f)
        {
            return;
        }

        var cameraX = Camera.main?.transform.position.X ?? transform.position.X;
        float k = ShakeDivisor(transform.position.X, cameraX);
        if (Match?.CamMgr is { } camera)
        {
            camera.offsetPos = GameRandom.insideUnitSphere * curShakePower / k;
        }

        curShakePower -= shakePower * deltaTime;
        if (curShakePower <= 0f && Match?.CamMgr is { } still)
        {
            still.offsetPos = Vector3.Zero;
        }
    }

    /// <summary>A nearer camera shakes more, bounded both ways.</summary>
    public static float ShakeDivisor(float spellX, float cameraX) => Math.Clamp(MathF.Abs(spellX - cameraX) / 5f, 0.75f, 1000f);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Match?.CamMgr is { } camera)
        {
            camera.offsetPos = Vector3.Zero;
        }
    }
}
