using Fivefold.Engine.Audio;

namespace Varrow;

/// <summary>
/// Common part of the unit task components (builder, collector, healer, converter): a target
/// taken by order or by automatic search, the walk to it, then work ticks while it stays valid.
/// Orders travel as match commands online, so every peer runs the same job.
/// </summary>
public abstract class UnitComponent<TTarget> : Behaviour where TTarget : Entity
{
    public GameObject? inProgressObject;
    public EffectObj? sourceEffect;
    public EffectObj? targetEffect;
    public AudioClip? orderAudio;
    public AutoUnitBehavior autoBehavior = new();
    public UnitComponentTask taskUI;
    protected Unit? unit;
    protected GameManager? gameMgr;
    protected bool inProgress;
    protected float timer;
    private EffectObj? currSourceEffect;
    private EffectObj? currTargetEffect;

    /// <summary>The current target; the component is active while it is set.</summary>
    public TTarget? Target { get; protected set; }

    public bool IsActive => Target is not null && !Target.IsDestroyed;

    public bool IsInProgress() => inProgress;

    public TTarget? GetTarget() => Target;

    public AudioClip? GetOrderAudio() => orderAudio;

    public virtual void Init(GameManager gameMgr, Unit owner)
    {
        this.gameMgr = gameMgr;
        unit = owner;
        autoBehavior.ReloadSearchTimer();
        // Only the local player's units look for work by themselves.
        if (owner.FactionID != GameManager.PlayerFactionID)
        {
            autoBehavior.enabled = false;
        }
        Log.Info("<b> Init running okay... </b>");
    }

    protected override void Update()
    {
        if (unit is null || unit.HealthComp.IsDead())
        {
            return;
        }
        if (Target is not null && Target.IsDestroyed)
        {
            Stop();
        }
        if (Target is not null)
        {
            OnActiveUpdate();
        }
        else
        {
            OnInactiveUpdate();
        }
    }

    /// <summary>The kind's step while it has a target.</summary>
    protected abstract bool OnActiveUpdate();

    protected bool OnActiveUpdate(float reloadTime, UnitAnimState activeAnimState, AudioClip[] inProgressAudio, bool breakCondition,
        bool inProgressEnableCondition, bool inProgressCondition)
    {
        if (breakCondition)
        {
            unit?.MovementComp?.Stop(false);
            Stop();
            return false;
        }
        if (unit?.MovementComp is { DestinationReached: true } && !inProgress && inProgressEnableCondition)
        {
            OnInProgressEnabled(reloadTime, activeAnimState, inProgressAudio);
        }
        if (inProgress && inProgressCondition)
        {
            if (timer > 0f)
            {
                timer -= Time.deltaTime;
            }
            else
            {
                OnInProgress();
                timer = reloadTime;
            }
        }
        return true;
    }

    protected virtual void OnInProgressEnabled(float reloadTime, UnitAnimState activeAnimState, AudioClip[] inProgressAudio)
    {
        unit?.SetAnimState(activeAnimState);
        if (inProgressAudio.Length > 0 && unit is not null)
        {
            // The last of two or more clips is never drawn.
            int index = inProgressAudio.Length == 1 ? 0 : GameRandom.Range(0, inProgressAudio.Length - 1);
            AudioManager.Play(unit.audioSourceComp, inProgressAudio[index], true);
        }
        inProgressObject?.SetActive(true);
        timer = reloadTime;
        inProgress = true;
        ToggleSourceTargetEffect(true);
    }

    protected abstract void OnInProgress();

    protected virtual void OnInactiveUpdate()
    {
        if (inProgress)
        {
            unit?.MovementComp?.Stop(false);
            Stop();
        }
        if (unit is null || (GameManager.MultiplayerGame && !RTSHelper.VxIsLocalPlayer(unit)))
        {
            return;
        }
        if (autoBehavior.IsEnabled() && unit.IsIdle())
        {
            if (autoBehavior.CanSearch())
            {
                OnTargetSearch();
            }
            else
            {
                autoBehavior.UpdateTimer();
            }
        }
    }

    protected virtual void OnTargetSearch()
    {
    }

    /// <summary>The automatic search's pick: the first active candidate in search range that fits the job.</summary>
    protected void TargetFirstInSearchRange(IEnumerable<TTarget> candidates, Func<TTarget, bool> fits)
    {
        foreach (var candidate in candidates)
        {
            if (candidate.gameObject.activeInHierarchy && fits(candidate)
                && Vector3.Distance(candidate.transform.position, transform.position) <= autoBehavior.searchRange)
            {
                SetTarget(candidate, InputMode.none);
                return;
            }
        }
    }

    /// <summary>The order form: offline at once, online one command from the peer acting for the unit.</summary>
    public virtual ErrorMessage SetTarget(TTarget target, InputMode targetMode)
    {
        if (unit is null)
        {
            return ErrorMessage.invalid;
        }
        if (!GameManager.MultiplayerGame)
        {
            SetTargetLocal(target);
            return ErrorMessage.none;
        }
        if (RTSHelper.VxIsLocalPlayer(unit))
        {
            var input = new NetworkInput(InputMode.unit, targetMode)
            {
                initialPosition = transform.position,
                targetPosition = target.transform.position,
            };
            InputManager.SendInput(input, unit, target, false);
        }
        return ErrorMessage.none;
    }

    public abstract void SetTargetLocal(TTarget? target);

    /// <summary>Drops the job in hand and walks up to the new target, halting the given distance short of it.</summary>
    protected void WalkToTarget(TTarget target, float stoppingDistance)
    {
        if (unit is null)
        {
            return;
        }
        Stop();
        inProgress = false;
        Target = target;
        gameMgr?.MvtMgr?.Move(unit, target.transform.position, stoppingDistance, target, InputMode.unit, false);
    }

    public virtual bool Stop() => StopJob();

    /// <summary>Stops as <see cref="Stop"/> does, then tells the listeners which target the job was on.</summary>
    protected bool StopJob(Action<Unit, TTarget> stopped)
    {
        var target = Target;
        if (!StopJob())
        {
            return false;
        }
        if (unit is not null && target is not null)
        {
            stopped(unit, target);
        }
        return true;
    }

    private bool StopJob()
    {
        if (Target is null)
        {
            return false;
        }
        inProgressObject?.SetActive(false);
        Target = null;
        inProgress = false;
        unit?.SetAnimState(UnitAnimState.idle);
        unit?.audioSourceComp?.Stop();
        ToggleSourceTargetEffect(false);
        return true;
    }

    public void ToggleSourceTargetEffect(bool enable)
    {
        if (!enable)
        {
            currSourceEffect?.Disable();
            currTargetEffect?.Disable();
            currSourceEffect = null;
            currTargetEffect = null;
            return;
        }
        var pool = gameMgr?.EffectPool;
        if (pool is null)
        {
            return;
        }
        if (sourceEffect is not null)
        {
            currSourceEffect = pool.SpawnEffectObj(sourceEffect, transform.position, sourceEffect.transform.rotation, transform, false);
        }
        if (targetEffect is not null && Target is not null)
        {
            currTargetEffect = pool.SpawnEffectObj(targetEffect, Target.transform.position, targetEffect.transform.rotation, Target.transform, false);
        }
    }
}
