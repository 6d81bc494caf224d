namespace Fivefold;

/// <summary>The battlefields: where each side's turrets, spawn point, grids and camera anchors stand on each map.</summary>
public static class GameplayMaps
{
    public sealed record MapLayout(int Id, string Name, float SpawnDepth, float TurretDepth, float TurretSpread, float GridDepth);

    private static readonly MapLayout[] maps =
    [
        new(0, "Valley", 22f, 18f, 10f, 9f),
        new(1, "Canyon", 24f, 20f, 6f, 10f),
        new(2, "Plateau", 20f, 15f, 14f, 8f),
    ];

    public static IReadOnlyList<MapLayout> All => maps;

    public static int Count => maps.Length;

    public static bool IsValid(int mapId) => mapId >= 0 && mapId < maps.Length;

    /// <summary>An unknown map id falls back to the first map, with one log line.</summary>
    public static MapLayout Get(int mapId)
    {
        if (IsValid(mapId))
        {
            return maps[mapId];
        }
        Log.Warning("[GameplayMaps] unknown map " + mapId + "; the first map is played");
        return maps[0];
    }

    /// <summary>Team 0 holds the negative z side, team 1 the positive; each marches on the other.</summary>
    public static float Side(int team) => team == 0 ? -1f : 1f;
}
