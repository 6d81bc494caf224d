namespace Varrow;

/// <summary>A transport that carries units.</summary>
public class APC : Behaviour
{
    public List<Unit> storedUnits = new();
    public bool ejectOnDestroy = true;

    /// <summary>Where units walk to get in.</summary>
    public Fivefold.Engine.Scenes.Transform? interactionPosition;

    public System.Numerics.Vector3 GetInteractionPosition() => interactionPosition?.position ?? transform.position;

    /// <summary>Sends a unit into the transport again.</summary>
    public void Move(Unit unit, bool playerCommand) =>
        unit.GameMgr?.MvtMgr?.Move(unit, GetInteractionPosition(), 0f, GetComponent<FactionEntity>(), InputMode.APC, playerCommand);
    private FactionEntity? factionEntity;

    public void Init(GameManager gameMgr, FactionEntity owner)
    {
        factionEntity = owner;
        storedUnits.Clear();
    }

    public Unit? GetStoredUnit(int id) => id >= 0 && id < storedUnits.Count ? storedUnits[id] : null;

    public void Eject(Unit? unit, bool destroyed)
    {
        if (!GameManager.MultiplayerGame)
        {
            EjectLocal(unit, destroyed);
        }
        else if (factionEntity is not null && RTSHelper.VxIsLocalPlayer(factionEntity))
        {
            InputManager.SendInput(new NetworkInput(InputMode.APC, InputMode.APCEject) { value = destroyed ? 1 : 0 }, factionEntity, unit, false);
        }
    }

    public void EjectLocal(Unit? unit, bool destroyed)
    {
        if (unit is null || !storedUnits.Remove(unit))
        {
            return;
        }
        unit.gameObject.SetActive(true);
        unit.Interactable = true;
        CustomEvents.OnAPCRemoveUnit(this, unit);
        if (destroyed && !ejectOnDestroy)
        {
            unit.EntityHealthComp.DestroyFactionEntityLocal(false);
        }
    }

    public void EjectAll(bool destroyed)
    {
        if (!GameManager.MultiplayerGame)
        {
            EjectAllLocal(destroyed);
        }
        else if (factionEntity is not null && RTSHelper.VxIsLocalPlayer(factionEntity))
        {
            InputManager.SendInput(new NetworkInput(InputMode.APC, InputMode.APCEjectAll) { value = destroyed ? 1 : 0 }, factionEntity, null, false);
        }
    }

    public void EjectAllLocal(bool destroyed)
    {
        while (storedUnits.Count > 0)
        {
            EjectLocal(storedUnits[0], destroyed);
        }
    }

    public void CallUnits()
    {
    }
}
