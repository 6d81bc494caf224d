using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>The battlefields: where each side's turrets, spawn point, grids and camera anchors stand on each map.</summary>
public static class GameplayMaps
{
    /// <summary>
    /// One map's layout, in distances from the field's centre line: the war units' spawn point, the
    /// turret row, the sideways spread of the turrets, the grids behind the cores, and the champion
    /// building beside the outermost core.
    /// </summary>
    public sealed record MapLayout(int Id, string Name, float SpawnDepth, float TurretDepth, float TurretSpread, float GridDepth, float ChampionX, float ChampionDepth);

    private static readonly MapLayout[] maps =
    [
        new(0, "Valley", 22f, 18f, 10f, 9f, -36f, 26f),
        new(1, "Canyon", 24f, 20f, 6f, 10f, 36f, 27f),
        new(2, "Plateau", 20f, 15f, 14f, 8f, -35f, 24f),
        new(3, "Ashlands", 21f, 16f, 12f, 9f, 35f, 25f),
        new(4, "Steppe", 21f, 19f, 8f, 10f, -36f, 27f),
    ];

    /// <summary>Platform colours of the five factions (Human, Robot, Angel, Demon, Orc), as their platform art has them.</summary>
    private static readonly Color[] factionColors =
    [
        new(0.231f, 0.490f, 0.847f),
        new(0.604f, 0.643f, 0.678f),
        new(0.949f, 0.831f, 0.420f),
        new(0.761f, 0.208f, 0.169f),
        new(0.310f, 0.604f, 0.227f),
    ];

    /// <summary>Each map's ground, base platforms and borders, as its terrain art has them.</summary>
    private static readonly (Color ground, Color platform, Color border)[] mapColors =
    [
        (new(0.420f, 0.557f, 0.306f), new(0.55f, 0.52f, 0.45f), new(0.267f, 0.267f, 0.267f)),
        (new(0.612f, 0.439f, 0.290f), new(0.50f, 0.40f, 0.33f), new(0.32f, 0.22f, 0.16f)),
        (new(0.478f, 0.525f, 0.588f), new(0.62f, 0.64f, 0.68f), new(0.25f, 0.27f, 0.31f)),
        (new(0.380f, 0.290f, 0.271f), new(0.46f, 0.38f, 0.36f), new(0.20f, 0.14f, 0.13f)),
        (new(0.624f, 0.604f, 0.369f), new(0.66f, 0.60f, 0.46f), new(0.34f, 0.31f, 0.20f)),
    ];

    public static Color GroundColor(int mapId) => mapColors[IsValid(mapId) ? mapId : 0].ground;

    public static Color PlatformColor(int mapId) => mapColors[IsValid(mapId) ? mapId : 0].platform;

    public static Color BorderColor(int mapId) => mapColors[IsValid(mapId) ? mapId : 0].border;

    private static readonly Color[] teamColors = [new(0.2f, 0.42f, 0.95f), new(0.9f, 0.18f, 0.15f)];

    /// <summary>A faction index past the first four is the last faction's, as the faction index rule has it.</summary>
    public static Color FactionColor(int factionIndex) => factionColors[(uint)factionIndex < 4u ? factionIndex : 4];

    public static Color TeamColor(int team) => teamColors[team == 0 ? 0 : 1];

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
