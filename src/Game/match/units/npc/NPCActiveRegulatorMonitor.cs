/*
 * Keeps a list of entity codes for one faction and updates it from the upgrade events between Init
 * and Disable.
 */
namespace Varrow;

/// <summary>The entity codes whose regulators a component follows; an upgrade swaps a code for its new kind's.</summary>
public sealed class NPCActiveRegulatorMonitor
{
    private FactionManager? factionMgr;
    private bool subscribed;
    private readonly List<string> codes = new();

    public void Init(FactionManager factionMgr)
    {
        this.factionMgr = factionMgr;
        codes.Clear();
        // Init may run again: the list starts afresh, but the handlers are added only once, or one
        // upgrade would be handled twice.
        if (!subscribed)
        {
            subscribed = true;
            CustomEvents.UnitUpgraded += OnUpgraded;
            CustomEvents.BuildingUpgraded += OnUpgraded;
        }
    }

    public void Disable()
    {
        if (subscribed)
        {
            subscribed = false;
            CustomEvents.UnitUpgraded -= OnUpgraded;
            CustomEvents.BuildingUpgraded -= OnUpgraded;
        }
    }

    /// <summary>
    /// A non-empty oldCode that is not in the list changes nothing, so upgrades of kinds not
    /// followed here add no code. With A and B listed, replacing A by C leaves B and C.
    /// </summary>
    public void Replace(string oldCode, string newCode)
    {
        if (oldCode.Length > 0 && !codes.Remove(oldCode))
        {
            return;
        }
        codes.Add(newCode);
    }

    public int GetCount() => codes.Count;

    public string GetRandomCode() => codes.Count == 0 ? "" : codes[GameRandom.Range(0, codes.Count)];

    public IEnumerable<string> GetAll() => codes;

    private void OnUpgraded(Upgrade upgrade, int targetID)
    {
        if (upgrade.Source is { } source && factionMgr is not null && source.FactionID == factionMgr.FactionID && upgrade.GetTarget(targetID) is { } target)
        {
            Replace(source.GetCode(), target.GetCode());
        }
    }
}
