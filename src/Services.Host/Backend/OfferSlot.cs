namespace Fivefold.Services.Host.Backend;

/// <summary>
/// An item id "Class_id[_extra]" accepted in one bundle slot: the class, an id range, and an
/// extra-id range (null when the id has no extra part).
/// </summary>
public sealed record OfferSlot(string ItemClass, int MinId, int MaxId, int? MinExtra = null, int? MaxExtra = null)
{
    public bool Accepts(string itemId)
    {
        string[] parts = itemId.Split('_');
        bool hasExtra = MinExtra != null;
        if (parts.Length != (hasExtra ? 3 : 2) || parts[0] != ItemClass
            || !int.TryParse(parts[1], out int id) || id < MinId || id > MaxId)
        {
            return false;
        }

        return !hasExtra || (int.TryParse(parts[2], out int extra) && extra >= MinExtra && extra <= MaxExtra);
    }
}
