/*
 * Holds the references and the active switch that the computer player's components share. Init has
 * to come first, because Update passes control to OnActiveUpdate only while IsActive is set and a
 * faction manager is known.
 */
namespace Varrow;

/// <summary>One concern of the framework's computer player, a component under its manager; it runs each frame while active.</summary>
public abstract class NPCComponent : Behaviour
{
    protected NPCManager? npcMgr;
    protected FactionManager? factionMgr;
    protected GameManager? gameMgr;

    public bool IsActive { get; protected set; }

    public virtual void Activate() => IsActive = true;

    public virtual void Deactivate() => IsActive = false;

    public virtual void Init(GameManager gameMgr, NPCManager npcMgr, FactionManager factionMgr)
    {
        this.gameMgr = gameMgr;
        this.npcMgr = npcMgr;
        this.factionMgr = factionMgr;
    }

    protected virtual void OnActiveUpdate()
    {
    }

    protected override void Update()
    {
        if (IsActive && factionMgr is not null)
        {
            OnActiveUpdate();
        }
    }

    protected FactionSlot? Slot => factionMgr?.Slot;

    /// <summary>
    /// Gives -1 until Init has supplied a faction manager.
    /// </summary>
    protected int FactionID => factionMgr?.FactionID ?? -1;
}
