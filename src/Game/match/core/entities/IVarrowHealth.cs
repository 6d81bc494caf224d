namespace Varrow;

/// <summary>A health listener: the health after a change, the change (or the miss marker), its source, and whether it was critical.</summary>
public interface IVarrowHealth
{
    void OnHealthUpdated(int curHP, int valueAdded, FactionEntity? source, bool isCritDmg);
}
