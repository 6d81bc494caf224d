/*
 * Carries units inside another entity, counting the room they take in slots. Move checks whether a
 * unit may board and sends it to the interaction point; Add then stores it, hidden and attached to
 * the transport. Eject and EjectAll put units out, directly in single player or as network input
 * in multiplayer, with the work itself done by EjectLocal. CallUnits sends suitable units nearby
 * towards the transport. Init must come first, because boarding is refused while there is no
 * owner.
 */
using Fivefold.Engine.Audio;

namespace Varrow;

/// <summary>
/// A transport on a unit or building: it takes in units of its own faction up to its capacity
/// in slots, carries them hidden, and puts them out again at its interaction point.
/// </summary>
public class APC : Behaviour
{
    public Transform? interactionPosition;
    public bool forceGroundPosition = true;
    public bool acceptAllUnits = true;
    public bool acceptUnitsInList = true;
    public CodeCategoryField codesList = new();
    public int capacity = 4;
    /// <summary>
    /// Slots taken, not slots left: the sum of GetAPCSlots over storedUnits, which Add and
    /// EjectLocal change together with the list.
    /// </summary>
    public int currCapacity;
    public List<Unit> storedUnits = new();
    public AudioClip? addUnitAudio;
    public AudioClip? ejectUnitAudio;
    public AudioClip? callUnitsAudio;
    public bool canEjectSingleUnit = true;
    public int ejectSingleUnitTaskCategory;
    public bool canEjectAllUnits = true;
    public int ejectAllUnitsTaskCategory = 1;
    public object? ejectAllUnitsIcon;
    public bool ejectOnDestroy = true;
    public bool canCallUnits = true;
    public int callUnitsTaskCategory;
    public float callUnitsRange = 20f;
    public object? callUnitsIcon;
    public bool callIdleOnly;
    public bool callAttackUnits;
    private GameManager? gameMgr;

    public FactionEntity? FactionEntity { get; private set; }

    public void Init(GameManager gameMgr, FactionEntity owner)
    {
        this.gameMgr = gameMgr;
        FactionEntity = owner;
    }

    public Vector3 GetInteractionPosition()
    {
        var position = (interactionPosition ?? transform).position;
        // Without an interactionPosition the transport's own position serves. The drop to ground
        // level is skipped if no terrain manager is available.
        return forceGroundPosition && gameMgr?.TerrainMgr is { } terrain ? terrain.GetGroundTerrainPosition(position) : position;
    }

    public int GetCapacity() => capacity;

    public bool IsEmpty() => currCapacity == 0;

    public bool IsFull() => currCapacity >= capacity;

    public int GetCount() => storedUnits.Count;

    public Unit? GetStoredUnit(int id) => id >= 0 && id < storedUnits.Count ? storedUnits[id] : null;

    /// <summary>
    /// Hands out the list itself, so adding or removing units through it would leave currCapacity
    /// wrong.
    /// </summary>
    public List<Unit> GetStoredUnits() => storedUnits;

    public bool CanEject(bool allUnits) => allUnits ? canEjectAllUnits : canEjectSingleUnit;

    public int GetEjectTaskCategory(bool allUnits) => allUnits ? ejectAllUnitsTaskCategory : ejectSingleUnitTaskCategory;

    public bool CanCallUnits() => canCallUnits;

    public int GetCallUnitsTaskCategory() => callUnitsTaskCategory;

    public object? GetCallUnitsIcon() => callUnitsIcon;

    public object? GetEjectAllUnitsIcon() => ejectAllUnitsIcon;

    public bool CanAddUnit(Unit unit)
    {
        if (FactionEntity is null || FactionEntity.EntityHealthComp.IsDead())
        {
            return false;
        }
        if (acceptAllUnits)
        {
            return true;
        }
        bool listed = codesList.Contains(unit.GetCode(), unit.GetCategory());
        // With acceptAllUnits off, codesList works as an allow list, or as a ban list when
        // acceptUnitsInList is false.
        return acceptUnitsInList ? listed : !listed;
    }

    /// <summary>Sends a unit to the interaction point to get in.</summary>
    public ErrorMessage Move(Unit unit, bool playerCommand)
    {
        if (FactionEntity is null)
        {
            return ErrorMessage.invalid;
        }
        if (unit.FactionID != FactionEntity.FactionID)
        {
            return ErrorMessage.targetDifferentFaction;
        }
        if (FactionEntity is Building { IsBuilt: false })
        {
            return ErrorMessage.buildingNotBuilt;
        }
        if (FactionEntity.EntityHealthComp.IsDead())
        {
            return ErrorMessage.targetDead;
        }
        // Room is counted in slots: with 3 of 4 taken, a unit needing 2 is refused although IsFull
        // still says false.
        if (currCapacity + unit.GetAPCSlots() > capacity)
        {
            return ErrorMessage.targetMaxCapacityReached;
        }
        // A unit that is itself a transport can't board another one.
        if (unit.APCComp is not null || !CanAddUnit(unit))
        {
            return ErrorMessage.entityNotAllowed;
        }
        gameMgr?.MvtMgr?.Move(unit, GetInteractionPosition(), 0f, FactionEntity, InputMode.APC, playerCommand);
        return ErrorMessage.none;
    }

    /// <summary>Takes a unit in: hidden, carried along, out of every job and of the selection.</summary>
    public bool Add(Unit unit)
    {
        // Checked again on entry, since other units may have boarded while this one was on its
        // way. When it returns false, nothing has been changed.
        if (currCapacity + unit.GetAPCSlots() > capacity)
        {
            return false;
        }
        unit.gameObject.SetActive(false);
        storedUnits.Add(unit);
        unit.transform.SetParent(transform, true);
        unit.CancelJob(Unit.jobType.all);
        unit.Interactable = false;
        gameMgr?.SelectionMgr?.selected.Remove(unit);
        currCapacity += unit.GetAPCSlots();
        AudioManager.Play(FactionEntity?.audioSourceComp, addUnitAudio, false);
        CustomEvents.OnAPCAddUnit(this, unit);
        return true;
    }

    public void Eject(Unit? unit, bool destroyed)
    {
        if (unit is null || !storedUnits.Contains(unit))
        {
            return;
        }
        // In multiplayer the stored units aren't touched here: only the owning player's machine
        // sends the request, with the destroyed flag as 1 or 0, and other machines do nothing.
        if (!GameManager.MultiplayerGame)
        {
            EjectLocal(unit, destroyed);
        }
        else if (FactionEntity is not null && RTSHelper.IsLocalPlayer(FactionEntity))
        {
            InputManager.SendInput(new NetworkInput(InputMode.APC, InputMode.APCEject) { value = destroyed ? 1 : 0 }, FactionEntity, unit, false);
        }
    }

    public void EjectLocal(Unit? unit, bool destroyed)
    {
        if (unit is null || !storedUnits.Contains(unit))
        {
            return;
        }
        // The unit is placed before it is detached and shown: SetParent keeps the world position,
        // so it appears at the interaction point and not inside the transport.
        unit.transform.position = GetInteractionPosition();
        unit.transform.SetParent(null, true);
        storedUnits.Remove(unit);
        unit.gameObject.SetActive(true);
        unit.Interactable = true;
        currCapacity -= unit.GetAPCSlots();
        AudioManager.Play(FactionEntity?.audioSourceComp, ejectUnitAudio, false);
        CustomEvents.OnAPCRemoveUnit(this, unit);
        // Passengers are put out in either case, but when the transport is destroyed and
        // ejectOnDestroy is off they are then killed; with it on they survive.
        if (destroyed && !ejectOnDestroy)
        {
            unit.EntityHealthComp.DestroyFactionEntity(false);
        }
    }

    public void EjectAll(bool destroyed)
    {
        if (!GameManager.MultiplayerGame)
        {
            EjectAllLocal(destroyed);
        }
        else if (FactionEntity is not null && RTSHelper.IsLocalPlayer(FactionEntity))
        {
            InputManager.SendInput(new NetworkInput(InputMode.APC, InputMode.APCEjectAll) { value = destroyed ? 1 : 0 }, FactionEntity, null, false);
        }
    }

    public void EjectAllLocal(bool destroyed)
    {
        // Each call takes out the unit at index 0, so the loop ends when the list is empty; a
        // rising index would skip every second unit.
        while (storedUnits.Count > 0)
        {
            EjectLocal(storedUnits[0], destroyed);
        }
    }

    /// <summary>Calls the faction's units around it in, until it is full.</summary>
    public void CallUnits()
    {
        AudioManager.Play(FactionEntity?.audioSourceComp, callUnitsAudio, false);
        if (FactionEntity?.FactionMgr is not { } faction)
        {
            return;
        }
        foreach (var unit in faction.units.ToArray())
        {
            if (storedUnits.Count >= capacity)
            {
                break;
            }
            // By default busy units are called too, while units with an attack component are left
            // out unless callAttackUnits is set.
            if (!CanAddUnit(unit) || (callIdleOnly && !unit.IsIdle()) || (!callAttackUnits && unit.AttackComp is not null))
            {
                continue;
            }
            // Passengers are inactive while aboard, so the activity check also keeps them from
            // being sent to the transport that carries them.
            if (unit.APCComp is null && unit.gameObject.activeInHierarchy && !unit.HealthComp.IsDead()
                && Vector3.Distance(unit.transform.position, transform.position) <= callUnitsRange)
            {
                gameMgr?.MvtMgr?.Move(unit, GetInteractionPosition(), 0f, FactionEntity, InputMode.APC, false);
            }
            CustomEvents.OnAPCCallUnit(this, unit);
        }
    }
}
