namespace Varrow;

/// <summary>A regulated unit kind: also the share of the maximum population it aims at.</summary>
[Serializable]
public class NPCUnitRegulatorData : NPCRegulatorData
{
    public FloatRange ratioRange = new(0.1f, 0.2f);
    public bool autoCreate = true;

    public float GetRatio() => ratioRange.getRandomValue();

    public bool CanAutoCreate() => autoCreate;
}
