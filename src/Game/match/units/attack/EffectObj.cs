/*
 * Carries a pooled effect through its life: Enable sets it running, Disable starts the closing
 * phase, and DisableInternal hides it and returns it to the pool. BatchUpdate drives the last two
 * steps from a single timer, which holds first the lifetime and then disableTime. The object is
 * registered for these updates only while it is enabled. Whoever spawns it must set the position
 * and timer around Enable, as the pool does.
 */
using System.Numerics;
using Fivefold;
using Fivefold.Engine.Scenes;

namespace Varrow;

/// <summary>
/// A short-lived visual object of a match (projectile, hit effect, marker). It times itself out
/// and goes back to the match's pool instead of being destroyed.
/// </summary>
public class EffectObj : Behaviour, IBatchUpdate
{
    public enum State
    {
        inactive = 0,
        running = 1,
        disabling = 2,
    }

    public string code = "";
    public bool enableLifeTime = true;
    public float defaultLifeTime = 3f;
    /// <summary>
    /// Seconds left in the current phase; Disable overwrites what remains of the lifetime with
    /// disableTime.
    /// </summary>
    public float timer;
    public float disableTime;
    public Vector3 spawnPositionOffset;
    public event Action? onEnableEvent;
    public event Action? onDisableEvent;
    private GameManager? gameMgr;
    public EffectHelper? effectHelper;
    private AttackObject? attackObjValue;

    public State CurrentState { get; set; } = State.inactive;

    public string GetCode() => code;

    public EffectHelper? EffectHelper => effectHelper;

    public AttackObject? attackObj
    {
        get => attackObjValue;
        set => attackObjValue = value;
    }

    public GameManager? GameMgr => gameMgr;

    public void Init(GameManager? gameMgr)
    {
        this.gameMgr = gameMgr;
        attackObjValue ??= GetComponent<AttackObject>();
        attackObjValue?.Init(gameMgr);
    }

    public void Enable()
    {
        gameObject.SetActive(true);
        CurrentState = State.running;
        // The offset is added to the position already set, so the object must be placed before
        // Enable, and a second Enable without placing it again would shift it twice.
        transform.position += spawnPositionOffset;
        onEnableEvent?.Invoke();
    }

    protected override void OnEnable() => UpdateManagerLite.Instance?.RegisterSlicedUpdateSAFE(this, UpdateManagerLite.UpdateMode.BucketB);

    protected override void OnDisable() => UpdateManagerLite.Instance?.DeregisterSlicedUpdate(this);

    protected override void OnDestroy() => UpdateManagerLite.Instance?.DeregisterSlicedUpdate(this);

    public void BatchUpdate(float deltaTime)
    {
        if (CurrentState == State.inactive)
        {
            return;
        }
        // The timer is checked before the state because both phases wait on it. With
        // enableLifeTime off, a running effect stays after it reaches zero until something calls
        // Disable.
        if (timer > 0f)
        {
            timer -= deltaTime;
            return;
        }
        if (CurrentState == State.disabling)
        {
            DisableInternal();
        }
        else if (enableLifeTime)
        {
            Disable();
        }
    }

    public void Disable()
    {
        if (effectHelper is not null)
        {
            foreach (var other in effectHelper.otherEffectHelpers ?? [])
            {
                // Linked sub-effects leave with their parent effect and must not return on their own.
                if (other?.effectObj is EffectObj sub && !sub.IsDestroyed)
                {
                    sub.Disable();
                    sub.CurrentState = State.inactive;
                }
            }
            effectHelper.OnEffectObjTimeOut();
        }
        // A repeated call during the closing phase ends here, so listeners are not told twice and
        // the closing time does not start over.
        if (CurrentState == State.disabling)
        {
            return;
        }
        // Listeners run while the state is still unchanged and the object is still active and
        // parented.
        onDisableEvent?.Invoke();
        CurrentState = State.disabling;
        timer = disableTime;
    }

    private void DisableInternal()
    {
        // A destroyed object must not enter the pool, where a later spawn would receive it; it
        // only leaves the update list.
        if (IsDestroyed)
        {
            UpdateManagerLite.Instance?.DeregisterSlicedUpdate(this);
            return;
        }
        // Detaching first keeps the pooled copy from being hidden or destroyed along with its
        // former parent.
        transform.SetParent(null, true);
        CurrentState = State.inactive;
        gameObject.SetActive(false);
        gameMgr?.EffectPool?.AddFreeEffectObj(this);
    }

    public void VxDisable()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Detaches at once rather than after disableTime, so the closing phase can play out even
        // if the parent goes away.
        transform.SetParent(null, true);
        Disable();
    }

    public void ReloadTimer(bool enable, bool useDefault = true, float duration = 0f)
    {
        // The duration counts only when useDefault is false; otherwise defaultLifeTime wins.
        timer = useDefault ? defaultLifeTime : duration;
        enableLifeTime = enable;
    }

    public void ReloadTimerWithExtraDefaultTimer(bool enable, float duration)
    {
        // Extends the default rather than replacing it: a default of 3 with a duration of 2 gives
        // 5 seconds.
        timer = defaultLifeTime + duration;
        enableLifeTime = enable;
    }
}
