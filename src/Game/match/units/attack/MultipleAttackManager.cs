namespace Varrow;

/// <summary>
/// The attack kinds of one unit or building, one active at a time: a basic attack and special
/// ones that may be locked or cooling down. Switches are match commands, so all peers switch together.
/// </summary>
public class MultipleAttackManager : Behaviour
{
    public List<AttackEntity> attackEntities = new();
    public int basicAttackID;
    public bool canSwitchAttacks = true;

    /// <summary>A special attack hands back to the basic one after each completed attack.</summary>
    public bool revertToBasicAttack = true;
    public int switchAttackTaskCategory;
    private FactionEntity? factionEntity;

    public AttackEntity[] AttackEntities => attackEntities.ToArray();

    public int BasicAttackID => basicAttackID;

    public AttackEntity? activeAttack { get; private set; }

    public int ActiveAttackID => activeAttack is null ? -1 : attackEntities.IndexOf(activeAttack);

    public bool CanSwitchAttacks() => canSwitchAttacks;

    public bool RevertToBasic() => revertToBasicAttack;

    public int GetTaskPanelCategory() => switchAttackTaskCategory;

    public void Init(FactionEntity owner)
    {
        factionEntity = owner;
        attackEntities = GetComponents<AttackEntity>().ToList();
        if (attackEntities.Count == 0)
        {
            Destroy(this);
            return;
        }
        for (int i = 0; i < attackEntities.Count; i++)
        {
            attackEntities[i].ID = i;
            if (attackEntities[i].basic)
            {
                basicAttackID = i;
                SetActiveAttack(i);
            }
            else
            {
                attackEntities[i].isActive = false;
            }
        }
    }

    // The entity steps only its active attack. A special attack that handed back to the basic
    // one would keep its cool-down for good and never be chosen again, so the switcher counts
    // the others down.
    protected override void Update()
    {
        foreach (var attack in attackEntities)
        {
            if (!ReferenceEquals(attack, activeAttack) && attack.enabled && EngineObject.IsAlive(attack))
            {
                attack.UpdateCoolDown(Time.deltaTime);
            }
        }
    }

    public void SetActiveAttack(int id)
    {
        activeAttack = attackEntities[id];
        activeAttack.isActive = true;
        factionEntity?.UpdateAttackComp(activeAttack);
        activeAttack.GetWeapon().Toggle(true);
    }

    public ErrorMessage EnableAttack(string attackCode)
    {
        int id = attackEntities.FindIndex(a => a.code == attackCode);
        return id < 0 ? ErrorMessage.attackTypeNotFound : EnableAttack(id);
    }

    public ErrorMessage EnableAttack(int id)
    {
        if (id < 0 || id >= attackEntities.Count)
        {
            return ErrorMessage.attackTypeNotFound;
        }
        if (attackEntities[id].isLocked)
        {
            return ErrorMessage.attackTypeLocked;
        }
        if (attackEntities[id].coolDownEnabled && attackEntities[id].coolDownTimer > 0f)
        {
            return ErrorMessage.attackInCooldown;
        }
        if (!GameManager.MultiplayerGame)
        {
            EnableAttackLocal(id);
        }
        else if (factionEntity is not null && RTSHelper.VxIsLocalPlayer(factionEntity))
        {
            InputManager.SendInput(new NetworkInput(InputMode.factionEntity, InputMode.multipleAttack) { value = id }, factionEntity, null, false);
        }
        return ErrorMessage.none;
    }

    public void EnableAttackLocal(int id)
    {
        if (id < 0 || id >= attackEntities.Count || ReferenceEquals(attackEntities[id], activeAttack))
        {
            return;
        }
        if (activeAttack is not null)
        {
            activeAttack.Stop();
            activeAttack.Reset();
            activeAttack.isActive = false;
            activeAttack.GetWeapon().Toggle(false);
        }
        SetActiveAttack(id);
        CustomEvents.OnAttackSwitch(activeAttack!);
    }

    public void ToggleAttackLock(string attackCode, bool lockAttack)
    {
        var attack = attackEntities.FirstOrDefault(a => a.code == attackCode);
        if (attack is not null)
        {
            attack.isLocked = lockAttack;
        }
    }
}
