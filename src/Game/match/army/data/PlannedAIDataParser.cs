/*
 * Turns one table row into a wave-by-wave plan for a computer opponent. ParseRow expands the
 * HeroID groups first and keeps each group's repeat count, then expands the HeroPos groups with
 * the same counts, so one index means the same wave in both arrays. Upgrades are read separately,
 * from lines that name their own wave. An unreadable HeroID line is logged and skipped, while
 * structural errors throw through the row's Error.
 */
using System.Globalization;
using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>
/// Reads one "AI_DATA" row: wave groups split at '@', one variant per line, an optional
/// one-digit repeat count as the first line of a HeroID group.
/// </summary>
public static class PlannedAIDataParser
{
    public const int MaxWaves = 100;

    /// <summary>The plan of the row, or null when the row has no plan waves (dropped).</summary>
    public static PlannedAIData? ParseRow(SheetRow row)
    {
        var plan = new PlannedAIData();
        if (SheetCells.TryMember(row.Text("Difficulty"), out AIDifficulty difficulty))
        {
            plan.difficulty = difficulty;
        }

        if (SheetCells.TryMember(row.Text("Race"), out Race race))
        {
            plan.race = race;
        }

        var waves = new List<int[][]>();
        // One count per HeroID group, zeros included, so that repeats[g] also fits position group
        // g below.
        var repeats = new List<int>();
        var heroGroups = Groups(row.Text("HeroID"));
        for (int g = 0; g < heroGroups.Count; g++)
        {
            var lines = heroGroups[g];
            int count = 1;
            int first = 0;
            if (lines.Count > 0 && char.IsAsciiDigit(lines[0][0]))
            {
                // Only the first character counts: the repeat is 0 to 9.
                count = lines[0][0] - '0';
                first = 1;
            }
            var variants = new List<int[]>();
            for (int l = first; l < lines.Count; l++)
            {
                if (TryIds(lines[l].Trim('{', '}'), out var ids))
                {
                    variants.Add(ids);
                }
                else
                {
                    Log.Error($"AI_DATA row {row.Index}: HeroID line \"{lines[l]}\" of group {g} is not a list of hero ids; skipped");
                }
            }
            // A group with repeat 0 may be empty because it adds no wave.
            if (count > 0 && variants.Count == 0)
            {
                throw row.Error("HeroID", $"group {g} has no hero id line");
            }

            repeats.Add(count);
            // A repeat of 3 fills three consecutive waves, which share the same inner id arrays.
            for (int r = 0; r < count; r++)
            {
                waves.Add(variants.ToArray());
            }
        }
        if (waves.Count == 0)
        {
            return null;
        }

        plan.heroID = waves.ToArray();

        var posGroups = Groups(row.Text("HeroPos"));
        // A surplus position group would have no entry in repeats, so this is checked before
        // expanding.
        if (posGroups.Count > heroGroups.Count)
        {
            throw row.Error("HeroPos", $"{posGroups.Count} groups, but HeroID has only {heroGroups.Count}");
        }

        var positions = new List<string[][]>();
        for (int g = 0; g < posGroups.Count; g++)
        {
            var variants = posGroups[g]
                .Select(line => line.Trim('{', '}').Split(", ", StringSplitOptions.RemoveEmptyEntries))
                .ToArray();
            for (int r = 0; r < repeats[g]; r++)
            {
                positions.Add(variants);
            }
        }
        if (positions.Count == 0)
        {
            return null;
        }

        // Fewer position groups pass only if the HeroID groups left over repeat 0 times.
        if (positions.Count < waves.Count)
        {
            throw row.Error("HeroPos", $"expands to {positions.Count} waves, but HeroID has {waves.Count}");
        }

        plan.heroPos = positions.Take(waves.Count).ToArray();
        plan.heroUpgrade = ParseUpgrades(row);
        return plan;
    }

    /// <summary>
    /// Gives MaxWaves slots whatever the plan's length. A line like "w3:{101,102}" puts both ids in
    /// slot 2, and a later line for the same wave replaces the earlier one.
    /// </summary>
    private static int[]?[] ParseUpgrades(SheetRow row)
    {
        var upgrades = new int[]?[MaxWaves];
        foreach (var line in Lines(row.Text("HeroUpgrade")))
        {
            int colon = line.IndexOf(':');
            int open = line.IndexOf('{');
            int close = line.LastIndexOf('}');
            // The character before the number is skipped unread; colon < 1 is tested first because
            // the span length colon - 1 must not be negative.
            if (colon < 1
                || !int.TryParse(line.AsSpan(1, colon - 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int wave)
                || wave < 1 || wave > MaxWaves)
            {
                throw row.Error("HeroUpgrade", $"\"{line}\" needs a wave number from 1 to {MaxWaves} before a colon");
            }

            if (open < 0 || close <= open || !TryIds(line[(open + 1)..close], out var ids) || ids.Length == 0)
            {
                throw row.Error("HeroUpgrade", $"\"{line}\" needs a braced list of hero ids");
            }

            upgrades[wave - 1] = ids;
        }
        return upgrades;
    }

    /// <summary>
    /// An empty cell must give no groups, since Split would return one empty piece and ParseRow
    /// would throw instead of dropping the row.
    /// </summary>
    private static List<List<string>> Groups(string cell) =>
        cell.Length == 0 ? [] : cell.Split('@').Select(Lines).ToList();

    /// <summary>
    /// Dropping blank lines guarantees that lines[0][0] exists in ParseRow.
    /// </summary>
    private static List<string> Lines(string text) =>
        text.Split('\n').Select(line => line.Trim()).Where(line => line.Length > 0).ToList();

    /// <summary>
    /// Empty text fails too, because Split then yields one empty piece. The ids are complete only
    /// when the result is true.
    /// </summary>
    private static bool TryIds(string text, out int[] ids)
    {
        var pieces = text.Split(',');
        ids = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!int.TryParse(pieces[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out ids[i]))
            {
                return false;
            }
        }
        return true;
    }
}
