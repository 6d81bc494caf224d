namespace Varrow;

/// <summary>
/// The battle's side of making a unit: where a bought unit stands and what the local player owns.
/// A battle with a placement grid has one, registered by the match's director for as long as it
/// runs; on a map without the grid there is none, a building trains its units at its own spawn
/// position and the faction's population is the limit.
/// </summary>
public interface IUnitSpawnPoints
{
    /// <summary>The newest drop point of a purchase; it stays queued for the unit to take when it is created.</summary>
    bool TryPeekNewestSpawnPos(out Vector3 spawn);

    /// <summary>Whether the grid has a free place left for one more unit.</summary>
    bool HasFreePlace { get; }

    /// <summary>The level the local player owns a hero at; false for a hero it does not own.</summary>
    bool TryGetOwnedLevel(int heroId, out int level);
}

/// <summary>The running battle's spawn points, registered from above so the core never names the director.</summary>
public static class UnitSpawnPoints
{
    static UnitSpawnPoints() => ClassWide.Forgets(typeof(UnitSpawnPoints), ForgetClassWide);

    public static IUnitSpawnPoints? Current { get; private set; }

    public static void Register(IUnitSpawnPoints points) => Current = points;

    /// <summary>Forgets the points only if they are still the registered ones.</summary>
    public static void Unregister(IUnitSpawnPoints points)
    {
        if (ReferenceEquals(Current, points))
        {
            Current = null;
        }
    }

    private static void ForgetClassWide() => Current = null;
}
