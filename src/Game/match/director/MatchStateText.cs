using System.Globalization;

namespace Fivefold;

/// <summary>The running match as one text, for comparing what two peers hold (the development session prints it).</summary>
public static class MatchStateText
{
    static MatchStateText() => ClassWide.Forgets(typeof(MatchStateText), ForgetEnd);

    /// <summary>
    /// The match as this device held it when its result screen began, before the units shut down
    /// (they go within two seconds of it): with and without the grid's positions. Null before a
    /// match of this process has ended.
    /// </summary>
    public static (string Plain, string Placed)? AtEnd { get; private set; }

    /// <summary>Keeps the match as it stands for <see cref="AtEnd"/>.</summary>
    public static void RecordEnd() => AtEnd = (Describe(false), Describe(true));

    /// <summary>A new battle has nothing of the last one's end.</summary>
    public static void ForgetEnd() => AtEnd = null;

    /// <summary>
    /// The match as every peer must end it: each entity's key, kind, faction, hero, health and
    /// standing effects, each player's grid (keys and positions), hero levels and gold mines.
    /// </summary>
    public static string Describe(bool positions)
    {
        var lines = InputManager.SpawnedObjects.Where(kv => InputManager.IsLive(kv.Value)).OrderBy(kv => kv.Key).Select(kv =>
        {
            if (kv.Value is not FactionEntity fe)
            {
                return kv.Key.ToString(CultureInfo.InvariantCulture) + ":" + kv.Value.GetType().Name;
            }
            var army = fe.ArmyBase;
            string effects = army is null ? "" : string.Join(",", army.reconnectData.rawGEData.Select(r => r.code.ToString(CultureInfo.InvariantCulture)));
            return string.Create(CultureInfo.InvariantCulture,
                $"{kv.Key}:{fe.GetType().Name}:{fe.FactionID}:{army?.choosedHeroId}:{fe.EntityHealthComp.CurrHealth}:[{effects}]");
        }).ToList();
        foreach (var slot in InputManager.Instance?.GameMgr?.GetFactions() ?? [])
        {
            if (slot.VxFactionData is not { } data)
            {
                continue;
            }
            // The buyer's own device moves a bought unit to its drop point; the other peers keep the master's place.
            // A unit that has died counts no more, though its body stays a moment for the death to show.
            string grid = string.Join(",", data.purchasedUnit.Where(u => EngineObject.IsAlive(u) && (u.FactionEntity is not { } fe || InputManager.IsLive(fe))).Select(u => u.EntityKey.ToString(CultureInfo.InvariantCulture)
                + (positions ? string.Create(CultureInfo.InvariantCulture, $"@{u.transform.localPosition.X:0.##}/{u.transform.localPosition.Z:0.##}") : "")));
            string heroes = string.Join(",", data.ownedUnitData.OrderBy(o => o.Key).Select(o => $"{o.Key}={o.Value.level}"));
            string mines = string.Join(",", data.goldMineLvl.OrderBy(o => o.Key).Select(o => $"{o.Key}={o.Value}"));
            lines.Add($"faction {slot.ID} grid [{grid}] heroes [{heroes}] mines [{mines}]");
        }
        return string.Join("\n", lines);
    }
}
