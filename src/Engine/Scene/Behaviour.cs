/*
 * Gives game code its overridable callbacks, plus routines and delayed calls by method name.
 * Changing enabled stores the flag and hands the behaviour to the loop's Lifecycle; the internal
 * fields keep per-behaviour state for the engine, which reaches the protected callbacks through
 * the Call methods. Routine and invoke requests are forwarded to the loop's Routines and Invokes.
 * Requests that start work use Require, while those that stop or query use Current and do nothing,
 * or answer false, when there is no loop.
 */
using System.Collections;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Timing;

namespace Fivefold.Engine.Scenes;

/// <summary>
/// A component with a per-frame life. Each frame: FixedUpdate (per physics step), Update,
/// routines, LateUpdate. Awake and OnEnable run as soon as the object is active; Start runs
/// once, before the first FixedUpdate or Update that follows.
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField]
    private bool enabledValue = true;

    // Engine bookkeeping; not copied to template instances.
    internal bool awoken;
    internal bool enabledDelivered;
    internal bool started;
    internal bool startQueued;
    /// <summary>
    /// The slots start at -1 because 0 would be a valid index.
    /// </summary>
    internal int updateSlot = -1;
    internal int fixedSlot = -1;
    internal int lateSlot = -1;

    public bool enabled
    {
        get => enabledValue;
        set
        {
            // Setting the same value again returns early, so it causes no lifecycle refresh.
            if (enabledValue == value)
            {
                return;
            }
            // Stored before the refresh, so that Lifecycle sees the new value through
            // isActiveAndEnabled. A destroyed behaviour still takes the value but is not
            // refreshed.
            enabledValue = value;
            if (!isDestroyed)
            {
                EngineLoopAccess.Require().Lifecycle.Refresh(this);
            }
        }
    }

    /// <summary>
    /// The order matters: gameObject throws on an unattached component, and is only reached when
    /// the flag is on and the behaviour is not destroyed.
    /// </summary>
    public bool isActiveAndEnabled => enabledValue && !isDestroyed && gameObject.activeInHierarchy;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>
    /// From here down the callbacks are protected internal, so engine code in this assembly can
    /// call them directly and they need no Call wrapper.
    /// </summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    protected internal virtual void OnMouseDown()
    {
    }

    protected internal virtual void OnMouseUp()
    {
    }

    protected internal virtual void OnMouseUpAsButton()
    {
    }

    protected internal virtual void OnMouseEnter()
    {
    }

    protected internal virtual void OnMouseExit()
    {
    }

    protected internal virtual void OnBecameVisible()
    {
    }

    protected internal virtual void OnBecameInvisible()
    {
    }

    /// <summary>
    /// The Call wrappers exist because Awake to OnDestroy are protected and so out of reach of
    /// other engine classes.
    /// </summary>
    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    /// <summary>
    /// Writes the flag without the lifecycle refresh that the enabled setter makes, so the caller
    /// must see to any refresh itself.
    /// </summary>
    internal bool EnabledFlag
    {
        get => enabledValue;
        set => enabledValue = value;
    }

    /// <summary>Starts a routine; it runs at once up to its first wait. Null if the object is inactive.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // Only the object's activeness counts: a behaviour that is disabled on an active object
        // can still start routines.
        if (isDestroyed || !gameObject.activeInHierarchy)
        {
            Diagnostics.Log.Error($"Routine not started: '{name}' is inactive.");
            return null;
        }
        return EngineLoopAccess.Require().Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        // A null routine is accepted, so the result of a refused StartCoroutine can be passed
        // straight back.
        if (routine is not null)
        {
            EngineLoopAccess.Current?.Routines.Stop(routine);
        }
    }

    public void StopCoroutine(IEnumerator routine) => EngineLoopAccess.Current?.Routines.Stop(this, routine);

    public void StopAllCoroutines() => EngineLoopAccess.Current?.Routines.StopAll(this);

    /// <summary>Calls the named parameterless method after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => EngineLoopAccess.Require().Invokes.Schedule(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        // Invoke passes -1 as the rate of a single call, so a rate of zero or below is logged and
        // dropped here and never reaches Schedule.
        if (repeatRate <= 0f)
        {
            Diagnostics.Log.Error($"InvokeRepeating '{methodName}' on '{name}' needs a positive rate (got {repeatRate}).");
            return;
        }
        EngineLoopAccess.Require().Invokes.Schedule(this, methodName, delay, repeatRate);
    }

    /// <summary>
    /// A null name stands for every method of this behaviour; the same holds for IsInvoking.
    /// </summary>
    public void CancelInvoke() => EngineLoopAccess.Current?.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => EngineLoopAccess.Current?.Invokes.Cancel(this, methodName);

    public bool IsInvoking() => EngineLoopAccess.Current?.Invokes.IsInvoking(this, null) ?? false;

    public bool IsInvoking(string methodName) => EngineLoopAccess.Current?.Invokes.IsInvoking(this, methodName) ?? false;

    /// <summary>Calls a parameterless method by name at once (a missing method is logged).</summary>
    public void SendMessage(string methodName) => EngineLoopAccess.Require().Invokes.CallNow(this, methodName);
}
