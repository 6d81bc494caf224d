/*
 * Drives the patrol from one shared deadline, timer. The sliced update reaches UpdateX through
 * BatchUpdate; once the deadline has passed, Trigger orders one move, draws the next deadline and
 * starts a coroutine that later switches the unit's attack component back on. Init has to supply
 * the unit and game manager first, because Trigger returns without them. The update, Trigger and
 * the coroutine all ask IsAllowWander, which also pushes the deadline back while a target is in
 * range.
 */
using System.Collections;

namespace Varrow;

/// <summary>
/// Keeps a unit strolling to random points around a centre, an idle patrol that breaks off
/// while an enemy it fights is in range.
/// </summary>
public class Wander : Behaviour, IBatchUpdate
{
    /// <summary>How long a fight holds the patrol before it tries again.</summary>
    public const float FightHoldSeconds = 4f;

    public bool isActive;
    public bool activeByDefault;
    public bool fixedCenter = true;
    public Vector3 center;
    public FloatRange range = new(10f, 15f);
    public FloatRange reloadRange = new(2f, 4f);
    public float timer;
    public object? enableIcon;
    public object? disableIcon;
    public int taskPanelCategory;
    public Border? customBorder;
    public bool isAllowWander;
    private Unit? unit;
    private GameManager? gameMgr;
    /// <summary>
    /// Guards against a second registration, since Init, Toggle and Activate can all reach
    /// Register. Switching the patrol off leaves it set; UpdateX then returns early on isActive.
    /// </summary>
    private bool registered;

    public bool IsActive() => isActive;

    public object? GetIcon() => isActive ? disableIcon : enableIcon;

    public int GetTaskPanelCategory() => taskPanelCategory;

    public void Init(GameManager gameMgr, Unit owner)
    {
        this.gameMgr = gameMgr;
        unit = owner;
        // Both flags are needed to start here; otherwise the patrol waits, unregistered, for
        // Toggle or Activate.
        if (!isActive || !activeByDefault)
        {
            return;
        }
        // In a multiplayer game only the unit's local player orders the first stroll. Other peers
        // still register, and UpdateX repeats the same test.
        if (!GameManager.MultiplayerGame || RTSHelper.VxIsLocalPlayer(owner))
        {
            if (fixedCenter)
            {
                center = owner.transform.position;
            }
            Trigger();
        }
        Register();
    }

    // A patrol switched on later keeps strolling too, not only once: its timer is read by the sliced update.
    private void Register()
    {
        if (registered)
        {
            return;
        }
        UpdateManagerLite.Create().RegisterSlicedUpdate(this, UpdateManagerLite.UpdateMode.BucketB);
        registered = true;
    }

    protected override void OnDestroy()
    {
        if (registered)
        {
            UpdateManagerLite.Instance?.DeregisterSlicedUpdate(this);
        }
    }

    public void BatchUpdate(float deltaTime) => UpdateX();

    public void UpdateX()
    {
        if (!isActive || unit is null || unit.HealthComp.IsDead() || (GameManager.MultiplayerGame && !RTSHelper.VxIsLocalPlayer(unit))
            || !IsAllowWander())
        {
            return;
        }
        if (Time.time > timer)
        {
            Trigger();
        }
    }

    /// <summary>False while the unit's target is in range; the patrol then waits a while.</summary>
    public bool IsAllowWander()
    {
        // The answer has a side effect: each call during a fight moves the deadline. Asked at time
        // 50 with the target in range, it sets timer to 54, so the hold counts from the last such
        // call.
        if (unit?.AttackComp is { Target: not null } attack && attack.IsTargetInRange())
        {
            timer = Time.time + FightHoldSeconds;
            isAllowWander = false;
            return false;
        }
        isAllowWander = true;
        return true;
    }

    public void SetTimer(float seconds) => timer = Time.time + seconds;

    public void Trigger()
    {
        if (!isActive || unit is null || gameMgr?.MvtMgr is not { } movement || !IsAllowWander())
        {
            return;
        }
        // Without a fixed centre each stroll is measured from where the unit now stands, so the
        // patrol drifts across the map.
        if (!fixedCenter)
        {
            center = unit.transform.position;
        }
        var point = movement.GetRandomMovablePosition(center, unit, range.getRandomValue());
        unit.MovementComp?.Stop(false);
        unit.AttackComp?.Stop();
        // Disabled so that the unit walks on without engaging; the coroutine started below enables
        // it again.
        if (unit.AttackComp is { } attack)
        {
            attack.enabled = false;
        }
        // IsAllowWander has already passed, so a target still held here was out of range: the unit
        // goes after it instead of to the random point.
        if (unit.AttackComp?.Target is { } target)
        {
            movement.LaunchAttack(unit, target, target.transform.position, MovementManager.AttackModes.none, false);
        }
        else
        {
            movement.Move(unit, point, 0f, null, InputMode.attack, false);
        }
        StartCoroutine(BugFixChampionGxNyerang());
        // With a draw of 3 at time 100, the next stroll comes at the first update after 103.
        timer = Time.time + reloadRange.getRandomValue();
    }

    // While the stroll lasts the unit does not stop for targets; once one comes in range, or after a while, it fights again.
    private IEnumerator BugFixChampionGxNyerang()
    {
        float left = FightHoldSeconds;
        while (left > 0f && IsAllowWander())
        {
            left -= Time.deltaTime;
            yield return null;
        }
        unit?.MovementComp?.Stop(false);
        if (unit?.AttackComp is { } attack)
        {
            attack.enabled = true;
        }
    }

    public void Toggle()
    {
        isActive = !isActive;
        if (isActive && unit is not null)
        {
            Register();
            if (fixedCenter)
            {
                center = unit.transform.position;
            }
            Trigger();
        }
        if (unit is not null)
        {
            CustomEvents.OnUnitWanderToggled(unit);
        }
    }

    public void Activate(Vector3 centerPosition)
    {
        isActive = true;
        Register();
        if (fixedCenter)
        {
            center = centerPosition;
        }
        // Unlike Toggle, this orders no move at once: the first stroll comes from the update,
        // after two seconds.
        timer = Time.time + 2f;
        if (customBorder is not null && unit?.AttackComp is { } attack)
        {
            var area = GameObject.Instantiate(customBorder.gameObject, center, unit.transform.rotation);
            attack.SearchRangeCenter = area.GetComponent<Border>();
        }
        if (unit is not null)
        {
            CustomEvents.OnUnitWanderToggled(unit);
        }
    }
}
