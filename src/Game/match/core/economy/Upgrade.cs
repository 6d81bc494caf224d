namespace Varrow;

/// <summary>
/// An upgrade of one entity kind into another: the kind's instances are replaced by the target
/// kind and, for units, the faction's creation tasks are turned to the new kind.
/// </summary>
public class Upgrade : Behaviour
{
    public FactionEntity? source;
    public List<FactionEntity> target = new();
    public EffectObj? upgradeEffect;
    public bool upgradeSpawnedInstances = true;
    public List<Upgrade> triggerUpgrades = new();
    public FactionEntityTask.NewTaskInfo newTaskInfo = new();

    /// <summary>The upgraded kind: when not set, the faction entity this upgrade sits on.</summary>
    public FactionEntity? Source
    {
        get => source ??= GetComponent<FactionEntity>();
        set => source = value;
    }

    public int GetTargetCount() => target.Count;

    public FactionEntity? GetTarget(int index) => index >= 0 && index < target.Count ? target[index] : null;

    public EffectObj? GetUpgradeEffect() => upgradeEffect;

    public bool CanUpgradeSpawnedInstances() => upgradeSpawnedInstances;

    public List<Upgrade> GetTriggerUpgrades() => triggerUpgrades;

    public FactionEntityTask.NewTaskInfo GetNewTaskInfo() => newTaskInfo;
}
