namespace Varrow;

/// <summary>The attack types of one entity, one of them active.</summary>
public class MultipleAttackManager : Behaviour
{
    public List<AttackEntity> attackEntities = new();
    public int basicAttackID;

    /// <summary>A special attack switches back to the basic one after it completes.</summary>
    public bool revertToBasicAttack;

    public int BasicAttackID => basicAttackID;
    private FactionEntity? factionEntity;

    public int ActiveAttackID { get; private set; }

    public void Init(FactionEntity owner)
    {
        factionEntity = owner;
        attackEntities = GetComponents<AttackEntity>().ToList();
        ActiveAttackID = basicAttackID;
        for (int i = 0; i < attackEntities.Count; i++)
        {
            attackEntities[i].isActive = i == basicAttackID;
        }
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

    public ErrorMessage EnableAttack(string attackCode)
    {
        int id = attackEntities.FindIndex(a => a.code == attackCode);
        return id < 0 ? ErrorMessage.attackTypeNotFound : EnableAttack(id);
    }

    public void EnableAttackLocal(int id)
    {
        if (id < 0 || id >= attackEntities.Count || id == ActiveAttackID)
        {
            return;
        }
        if (ActiveAttackID >= 0 && ActiveAttackID < attackEntities.Count)
        {
            attackEntities[ActiveAttackID].Stop();
            attackEntities[ActiveAttackID].isActive = false;
        }
        ActiveAttackID = id;
        var attack = attackEntities[id];
        attack.isActive = true;
        factionEntity?.UpdateAttackComp(attack);
        CustomEvents.OnAttackSwitch(attack);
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
