namespace Varrow;

/// <summary>
/// The framework's computer player of one faction slot: a manager with one component per concern
/// under it. It wakes when its faction's default entities are in place.
/// </summary>
public class NPCManager : Behaviour
{
    public NPCTypeInfo? NPCType;
    public Dictionary<Type, NPCComponent> npcCompDic = new();
    public GameManager? gameMgr;
    private bool subscribed;

    public FactionManager? FactionMgr { get; private set; }

    public void Init(NPCTypeInfo npcType, GameManager gameMgr, FactionManager factionMgr)
    {
        NPCType = npcType;
        this.gameMgr = gameMgr;
        FactionMgr = factionMgr;
        if (!subscribed)
        {
            subscribed = true;
            CustomEvents.FactionDefaultEntitiesInit += OnFactionDefaultEntitiesInit;
        }
    }

    public T? GetNPCComp<T>() where T : NPCComponent => npcCompDic.TryGetValue(typeof(T), out var component) ? (T)component : null;

    private void OnFactionDefaultEntitiesInit(FactionSlot slot)
    {
        if (!ReferenceEquals(slot.FactionMgr, FactionMgr) || FactionMgr is null || gameMgr is null)
        {
            return;
        }
        // Registration and set-up alternate: a component may look up only those before it.
        foreach (var component in GetComponentsInChildren<NPCComponent>())
        {
            npcCompDic[component.GetType()] = component;
            component.Init(gameMgr, this, FactionMgr);
        }
        CustomEvents.OnNPCFactionInit(slot);
    }

    protected override void OnDisable()
    {
        if (subscribed)
        {
            subscribed = false;
            CustomEvents.FactionDefaultEntitiesInit -= OnFactionDefaultEntitiesInit;
        }
        GetNPCComp<NPCUnitCreator>()?.DestroyAllActiveRegulators();
        GetNPCComp<NPCBuildingCreator>()?.DestroyAllActiveRegulators();
    }
}
