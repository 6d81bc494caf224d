namespace Fivefold;

/// <summary>A buff's definition; shared read-only, so per-cast changes go to a <see cref="GetClone"/>.</summary>
public sealed class BuffInfo
{
    public int buffID;
    public string buffName = "";
    public string description = "";
    /// <summary>Kept with the record; effects of one buff never stack.</summary>
    public bool isStackAble;
    /// <summary>Holds only while the receiver stays inside the effector's trigger volume.</summary>
    public bool aoeOnly;
    /// <summary>Kept with the record; <see cref="effectUnit"/> decides.</summary>
    public bool affectBuilding;
    public EffectUnit effectUnit;
    public DispelType dispelType;
    public BuffData[] buffData = [];
    /// <summary>The hit effect template of the buff's damage effects.</summary>
    public object? buffVfx;

    /// <summary>A copy whose levels can be edited; each level's effect array is still shared with this one.</summary>
    public BuffInfo GetClone() => new()
    {
        buffName = buffName,
        isStackAble = isStackAble,
        aoeOnly = aoeOnly,
        affectBuilding = affectBuilding,
        buffID = buffID,
        effectUnit = effectUnit,
        dispelType = dispelType,
        buffVfx = buffVfx,
        buffData = (BuffData[])buffData.Clone(),
    };

    public override string ToString() => $"{buffID} {buffName}";
}
