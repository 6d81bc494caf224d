using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>A protecting volume that rides a given transform and ends after its own duration; the protection is the skill's buff.</summary>
public class InvulnerableSkill : Effector
{
    public float startTime;
    public float duration = 3f;
    public Transform? followed;

    private int loggedSeconds = -1;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        Cast();
    }

    protected override void Start()
    {
        base.Start();
        Cast();
    }

    public void Cast()
    {
        startTime = Time.time;
        // A template cannot name a transform of the battle; unset, the ward rides its caster.
        var to = followed ?? Caster?.transform;
        if (to is not null && IsAlive(to.gameObject))
        {
            transform.SetParent(to, true);
        }
    }

    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        float elapsed = Time.time - startTime;
        if (duration <= elapsed)
        {
            OnDurationEnd();
            return;
        }
        if ((int)elapsed != loggedSeconds)
        {
            loggedSeconds = (int)elapsed;
            if (skillOwner?.armyBase is { showHPDebug: true })
            {
                Log.Info($"[InvulnerableSkill] {loggedSeconds} s");
            }
        }
    }

    public void OnDurationEnd()
    {
        if (IsAlive(this))
        {
            Destroy(gameObject);
        }
    }
}
