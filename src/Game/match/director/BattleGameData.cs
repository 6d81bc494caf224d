using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>
/// The unit definitions, stats and computer plans of a battle opened on its own: the shipped
/// tables are read into the game-data keeper once, when no earlier load filled it. A battle
/// started from the menu finds the keeper already filled and keeps it.
/// </summary>
public static class BattleGameData
{
    static BattleGameData() => ClassWide.Forgets(typeof(BattleGameData), Unload);

    /// <summary>The keeper this class filled, so a later reset knows what it may take away.</summary>
    public static GoogleBackend? Loaded { get; private set; }

    private static Dictionary<string, string>? tables;

    /// <summary>Whether definitions are at hand; loads the shipped tables when none are.</summary>
    public static bool EnsureLoaded()
    {
        if (GoogleBackend.Ins is { } present && EngineObject.IsAlive(present) && present.heroesScriptableObject.Count > 0)
        {
            return true;
        }
        string folder = Path.Combine(Application.dataPath, "sheets");
        if (!Directory.Exists(folder))
        {
            Log.Warning("Game data: no tables at " + folder + "; the battle plays with the plain soldier");
            return false;
        }
        tables ??= GameDataAssets.ReadTables(folder);
        var holder = new GameObject("GameData");
        // Kept inactive through the set-up, so the keeper does not ask a connector for the tables.
        holder.SetActive(false);
        var keeper = holder.AddComponent<GoogleBackend>();
        GameDataAssets.Build(tables).ApplyTo(keeper);
        var names = tables.Keys.ToArray();
        keeper.ParseData("", names, names.Select(n => tables[n]).ToArray());
        GoogleBackend.Ins = keeper;
        GameObject.DontDestroyOnLoad(holder);
        // Live from now on, so a download asked for later (the developer button and panel)
        // reaches it; on its first frame it reads the sheets of the game's services, if any.
        holder.SetActive(true);
        Loaded = keeper;
        if (keeper.lastLoadErrors.Count > 0)
        {
            Log.Warning("Game data: " + keeper.lastLoadErrors.Count + " rows of the shipped tables were skipped");
        }
        return keeper.heroesScriptableObject.Count > 0;
    }

    /// <summary>Takes back the keeper this class filled (tests start each battle from nothing).</summary>
    public static void Unload()
    {
        if (Loaded is { } keeper)
        {
            if (ReferenceEquals(GoogleBackend.Ins, keeper))
            {
                GoogleBackend.Ins = null;
            }
            // Its loop may be gone already, and its objects with it.
            if (Fivefold.Engine.Hosting.EngineLoop.Current is not null && EngineObject.IsAlive(keeper))
            {
                GameObject.DestroyImmediate(keeper.gameObject);
            }
            Loaded = null;
        }
    }

    /// <summary>
    /// The hero ids a faction's shop sells: the first of the faction's definitions in table order,
    /// as many as the shop shows.
    /// </summary>
    public static int[] ShopHeroes(string factionName, int count)
    {
        var heroes = GoogleBackend.Ins?.heroesScriptableObject;
        if (heroes is null || !Enum.TryParse<Race>(factionName, true, out var race))
        {
            return [];
        }
        return Enumerable.Range(0, heroes.Count)
            .Where(i => heroes[i] is { } hero && hero.armyInfoData.race == race && hero.price.Length > 0)
            .Take(count)
            .ToArray();
    }
}
