namespace Varrow;

/// <summary>The settings of one kind the computer player regulates; each range is drawn where it is used.</summary>
[Serializable]
public class NPCRegulatorData
{
    public IntRange minAmountRange = new(1, 2);
    public IntRange maxAmountRange = new(10, 15);
    public IntRange maxPendingAmount = new(1, 2);
    public bool createOnDemand = true;
    public FloatRange startCreatingAfter = new(10f, 15f);
    public FloatRange spawnReloadRange = new(15f, 20f);

    public int GetMinAmount() => minAmountRange.getRandomValue();

    public int GetMaxAmount() => maxAmountRange.getRandomValue();

    public int GetMaxPendingAmount() => maxPendingAmount.getRandomValue();

    public bool CanCreateOnDemand() => createOnDemand;

    public float GetCreationDelayTime() => startCreatingAfter.getRandomValue();

    public float GetSpawnReload() => spawnReloadRange.getRandomValue();
}
