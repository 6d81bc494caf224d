using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>
/// The fallback computer opponent offline when no plan table was loaded: it buys what the
/// local player buys, 15 random units at each of its wave timeouts, and sends every new unit
/// into battle at once.
/// </summary>
public class SimpleFollowPlayerAI : AIGeneral
{
    public const int PurchasesPerTimeout = 15;

    public FactionSlot? factionSlot;
    public VxFactionData? vxFactionData;
    public float myGold;
    public int unitOnGridCount;

    public override VxFactionData? GetVxFactionData() => vxFactionData;

    public override FactionSlot? GetFactionSlot() => factionSlot;

    public void Init(FactionSlot fs, VxFactionData? data)
    {
        factionSlot = fs;
        vxFactionData = data;
        data?.SetupAI(this);
        Init();
        // The director tells every follow-player opponent of the local player's purchases.
        if (InGameUtility.Ins is { } director && !director.simpleFollowPlayerAI.Contains(this))
        {
            director.simpleFollowPlayerAI.Add(this);
        }
    }

    protected override void Update()
    {
        UpdateWaveTimer();
        if (factionSlot?.GetCapitalBuilding()?.GameMgr?.ResourceMgr?.GetFactionResources(factionSlot.ID) is { Resources.Count: > 0 } resources)
        {
            myGold = resources.Resources[0].GetCurrAmount();
        }
    }

    public void OnPlayerSpawnUnit(int taskId)
    {
        unitOnGridCount++;
        factionSlot?.GetCapitalBuilding()?.TaskLauncherComp?.Add(taskId);
    }

    public void OnPlayerSellUnit()
    {
    }

    public override void OnWaveTimeOut()
    {
        base.OnWaveTimeOut();
        for (int i = 0; i < PurchasesPerTimeout; i++)
        {
            OnPlayerSpawnUnit(GameRandom.Range(0, 3));
        }
    }

    public override void OnUnitCreated(Unit unit)
    {
        base.OnUnitCreated(unit);
        if (factionSlot is not null && unit.FactionID == factionSlot.ID)
        {
            unit.ArmyBase?.Activate(true);
        }
    }

    protected override void OnDestroy()
    {
        InGameUtility.Ins?.simpleFollowPlayerAI.Remove(this);
        base.OnDestroy();
    }
}
