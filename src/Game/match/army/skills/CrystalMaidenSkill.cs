using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>
/// Random explosions around its caster at random intervals for the skill's duration; every enemy
/// an explosion reaches takes the skill's buff, once a cast (the buff lasts as long as the storm).
/// </summary>
public class CrystalMaidenSkill : Effector
{
    public Action? OnHitEvent;
    public float startTime;
    public bool isActive;
    public int hitMask = Physics.AllLayers;
    public GameObject? explosionParticle;
    public float explosionLifetime = 1f;
    public float explosionIntervalMin = 0.2f;
    public float explosionIntervalMax = 0.5f;
    public Transform? caster;
    public float duration;
    public float skillRadius;
    public float explosionRadius;

    /// <summary>How many explosions this cast has made.</summary>
    public int Explosions { get; private set; }

    private bool looping;
    private float waitLeft = -1f;
    private readonly Queue<Collider> toVisit = new();
    private readonly HashSet<ArmyBase> struck = new();

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        Cast();
    }

    // The start of the component asks for the cast too: the running one goes on, and no second
    // loop of explosions starts beside it.
    protected override void Start()
    {
        base.Start();
        Cast();
    }

    /// <summary>Starts the explosions; a cast already running is not started a second time.</summary>
    public void Cast()
    {
        if (looping)
        {
            return;
        }

        caster = Caster?.transform;
        explosionRadius = 3f;
        skillRadius = Rule.GetAoeRadius(skillLevel);
        duration = skillInfo?.GetDuration(skillLevel) ?? 0f;
        isActive = true;
        startTime = Time.time;
        // The explosions keep their own time; the base timers must not switch them off first.
        KeepOn(true);
        gameObject.SetActive(true);
        if (caster is not null)
        {
            transform.SetParent(caster, true);
        }

        looping = true;
        waitLeft = -1f;
    }

    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        if (!looping)
        {
            return;
        }
        // One collider of the last explosion each frame.
        if (toVisit.Count > 0)
        {
            Visit(toVisit.Dequeue());
            return;
        }
        if (waitLeft < 0f)
        {
            if (duration <= Time.time - startTime)
            {
                isActive = false;
                looping = false;
                Destroy(gameObject);
                return;
            }
            waitLeft = explosionIntervalMin + (float)GameRandom.value * MathF.Max(explosionIntervalMax - explosionIntervalMin, 0f);
        }
        waitLeft -= deltaTime;
        if (waitLeft > 0f)
        {
            return;
        }

        waitLeft = -1f;
        Explode();
    }

    private void Explode()
    {
        var offset = GameRandom.insideUnitSphere * skillRadius;
        offset.Y = 0f;
        var at = (caster is not null && IsAlive(caster.gameObject) ? caster.position : transform.position) + offset;
        Explosions++;
        if (explosionParticle is not null)
        {
            var blast = Instantiate(explosionParticle, at, Quaternion.Identity);
            blast.transform.localScale = new Vector3(explosionRadius);
            Destroy(blast, explosionLifetime);
        }
        foreach (var col in Physics.OverlapSphere(at, explosionRadius))
        {
            toVisit.Enqueue(col);
        }
    }

    private void Visit(Collider col)
    {
        if (col is null || !IsAlive(col) || (hitMask & (1 << col.gameObject.layer)) == 0)
        {
            return;
        }

        if (caster is not null && ReferenceEquals(col.gameObject, caster.gameObject))
        {
            return;
        }

        OnHitEvent?.Invoke();
        Strike(col);
        if (Caster is { showHPDebug: true })
        {
            Log.Info("<b>Apply damage</b>");
        }
    }

    private void Strike(Collider col)
    {
        // Our entities carry their selection on a child without a body: the body's entity counts too.
        var entity = col.GetComponent<SelectionEntity>()?.FactionEntity ?? col.GetComponentInParent<FactionEntity>();
        if (entity is null || !IsAlive(entity) || entity.FactionTeamId == ownerFactionTeamId || entity.ArmyBase is not { } army)
        {
            return;
        }

        if (army.IsDead || !IsCanEffect(army) || !struck.Add(army))
        {
            return;
        }

        army.AddEffector(this);
        if (!receiver.Contains(army))
        {
            receiver.Add(army);
        }
    }
}
