/*
 * Converts the JSON of structured table cells into typed game data. The scalar readers at the top
 * accept a JSON value or its text form and throw through the row's Error, which names table, row
 * and column. The Parse methods build on them: most take an absent cell as empty, unpack numbered
 * members such as lvl_1 to lvl_N with Numbered, and convert each level in turn. Enumeration cells
 * go through TryMember, either strictly or with a fallback to the default value. Nothing is kept
 * between calls; the row and column are passed along only to report errors.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Varrow;

namespace Fivefold;

/// <summary>Readers of the structured cell formats shared by the game-data tables.</summary>
public static class SheetCells
{
    /// <summary>
    /// Takes 12 or " 12 " alike. A fraction or a number outside the int range fails both attempts
    /// and throws rather than being rounded or cut.
    /// </summary>
    public static int ToInt(JsonNode node, SheetRow row, string column)
    {
        if (node is JsonValue value)
        {
            if (value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out int number))
            {
                return number;
            }

            if (value.TryGetValue(out string? text)
                && int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out number))
            {
                return number;
            }
        }
        throw row.Error(column, $"expected an integer, found {node.ToJsonString()}");
    }

    public static float ToFloat(JsonNode node, SheetRow row, string column)
    {
        if (node is JsonValue value)
        {
            // Read as double first, then narrowed, so the stored value is the nearest float.
            if (value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out double number) && double.IsFinite(number))
            {
                return (float)number;
            }

            // Parsing alone would let text such as "NaN" through, hence the finite test.
            if (value.TryGetValue(out string? text)
                && float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed)
                && float.IsFinite(parsed))
            {
                return parsed;
            }
        }
        throw row.Error(column, $"expected a number, found {node.ToJsonString()}");
    }

    /// <summary>
    /// An absent cell means false. Text is matched in any casing, so "TRUE" works, but the numbers
    /// 0 and 1 throw.
    /// </summary>
    public static bool ToBool(JsonNode? node, SheetRow row, string column)
    {
        if (node is null)
        {
            return false;
        }

        if (node is JsonValue value)
        {
            if (value.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
            {
                return value.GetValue<bool>();
            }

            if (value.TryGetValue(out string? text) && bool.TryParse(text.Trim(), out bool parsed))
            {
                return parsed;
            }
        }
        throw row.Error(column, $"expected true or false, found {node.ToJsonString()}");
    }

    /// <summary>A JSON integer proper (the cost values must not be fractions or text).</summary>
    public static int ToJsonInteger(JsonNode? node, SheetRow row, string column)
    {
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out int number))
        {
            return number;
        }

        throw row.Error(column, $"expected a JSON integer, found {node?.ToJsonString() ?? "nothing"}");
    }

    /// <summary>Sheet times are milliseconds; dividing keeps whole milliseconds exact (6500 gives 6.5, not 6.5000005).</summary>
    public static float Seconds(float milliseconds) => milliseconds / 1000f;

    /// <summary>
    /// Null is rejected like any other non-object, so callers can pass a level straight from
    /// Numbered without testing it first.
    /// </summary>
    public static JsonObject Object(JsonNode? node, SheetRow row, string column) =>
        node as JsonObject ?? throw row.Error(column, $"expected an object, found {node?.ToJsonString() ?? "nothing"}");

    /// <summary>
    /// The values of members named prefix1 .. prefixN, N being the member count. With
    /// <paramref name="gapsAreErrors"/> every one must be there; otherwise a missing one reads as null.
    /// </summary>
    public static JsonNode?[] Numbered(JsonNode cell, string prefix, SheetRow row, string column, bool gapsAreErrors)
    {
        var members = Object(cell, row, column);
        var result = new JsonNode?[members.Count];
        for (int k = 1; k <= members.Count; k++)
        {
            // A member that is present but null counts as found, so even with gapsAreErrors the
            // result can hold nulls. With lvl_1 and lvl_3 the count is 2 and lvl_2 is missing:
            // that throws, or without the flag gives lvl_1's value and null, leaving lvl_3 unread.
            if (!members.TryGetPropertyValue(prefix + k, out var value) && gapsAreErrors)
            {
                throw row.Error(column, $"members must run {prefix}1 to {prefix}{members.Count} without gaps; {prefix}{k} is missing");
            }

            // Member numbers start at 1 and array slots at 0, so lvl_1 lands in slot 0 whatever
            // the order in the cell.
            result[k - 1] = value;
        }
        return result;
    }

    /// <summary>Per-level stats; keys are the <see cref="Stats"/> field names, missing keys are 0.</summary>
    public static Stats[] ParseStats(JsonNode? cell, SheetRow row, string column)
    {
        if (cell is null)
        {
            throw row.Error(column, "a unit needs a Stats cell with at least one level");
        }

        var levels = Numbered(cell, "lvl_", row, column, gapsAreErrors: true);
        if (levels.Length == 0)
        {
            throw row.Error(column, "a unit needs at least one stats level");
        }

        var result = new Stats[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            // One object reference serves the whole level so that each SetValue reaches the same
            // instance; a value type passed unboxed would be boxed anew on each call and the
            // writes lost.
            object boxed = new Stats();
            foreach (var (key, value) in Object(levels[i], row, column))
            {
                // The lookup is case-sensitive and finds public fields only. Throwing here keeps a
                // misspelt stat from silently reading as 0, and renaming a Stats field changes the
                // key the table must use.
                var field = typeof(Stats).GetField(key)
                    ?? throw row.Error(column, $"lvl_{i + 1} has an unknown stat \"{key}\"");
                if (value is null)
                {
                    continue;
                }

                // SetValue does not convert a float to int, so int fields need their own reader.
                // Any other field type must be able to take a float.
                if (field.FieldType == typeof(int))
                {
                    field.SetValue(boxed, ToInt(value, row, column));
                }
                else
                {
                    field.SetValue(boxed, ToFloat(value, row, column));
                }
            }
            result[i] = (Stats)boxed;
        }
        return result;
    }

    /// <summary>Per-level death rewards {"Name", "Amount"}.</summary>
    public static ResourceInput[] ParseDeadReward(JsonNode? cell, SheetRow row, string column)
    {
        if (cell is null)
        {
            return [];
        }

        // Unlike stats, an empty object is allowed here and gives no rewards.
        var levels = Numbered(cell, "lvl_", row, column, gapsAreErrors: true);
        var result = new ResourceInput[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            var reward = Object(levels[i], row, column);
            // A Name that is not text becomes null and is reported below together with a missing
            // or empty one.
            var name = reward["Name"] is JsonValue n && n.TryGetValue(out string? text) ? text : null;
            if (string.IsNullOrEmpty(name))
            {
                throw row.Error(column, $"lvl_{i + 1} needs a resource \"Name\"");
            }

            var amount = reward["Amount"] ?? throw row.Error(column, $"lvl_{i + 1} needs an \"Amount\"");
            result[i] = new ResourceInput(name, ToInt(amount, row, column));
        }
        return result;
    }

    /// <summary>
    /// Prices price_1 .. price_N; a missing member reads as 0. The list reaches the highest
    /// member number, so a price written after a gap is kept rather than dropped.
    /// </summary>
    public static int[] ParsePrices(JsonNode? cell, SheetRow row, string column)
    {
        if (cell is null)
        {
            return [];
        }

        var members = Object(cell, row, column);
        // For price_1 = 100 and price_4 = 300 the count starts at 2 and the loop raises it to 4,
        // giving 100, 0, 0, 300.
        int count = members.Count;
        foreach (var (key, _) in members)
        {
            // NumberStyles.None takes digits only, so signs and spaces after the prefix are
            // refused; 6 is the length of "price_".
            if (!key.StartsWith("price_", StringComparison.Ordinal)
                || !int.TryParse(key.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int k) || k < 1)
            {
                throw row.Error(column, $"\"{key}\" is not a price_N member");
            }

            count = Math.Max(count, k);
        }
        var prices = new int[count];
        for (int k = 1; k <= count; k++)
        {
            prices[k - 1] = members[$"price_{k}"] is { } value ? ToInt(value, row, column) : 0;
        }

        return prices;
    }

    /// <summary>
    /// Skill ids skill_1 .. skill_N resolved against the skill assets; an id no asset has
    /// leaves its slot empty.
    /// </summary>
    public static SkillInfo?[] ParseSkills(JsonNode? cell, IReadOnlyList<SkillInfo> skills, SheetRow row, string column)
    {
        if (cell is null)
        {
            return [];
        }

        var members = Numbered(cell, "skill_", row, column, gapsAreErrors: true);
        var result = new SkillInfo?[members.Length];
        for (int i = 0; i < members.Length; i++)
        {
            int id = ToInt(members[i]!, row, column);
            // The slot stays in place as null when no asset matches, so later skills keep their
            // index. If several assets share an id, the first in the list wins.
            result[i] = skills.FirstOrDefault(skill => skill.skillID == id);
        }
        return result;
    }

    /// <summary>Per-level times in milliseconds, stored in seconds; -1 and 0 keep their meaning.</summary>
    public static float[] ParseMilliseconds(JsonNode? cell, SheetRow row, string column, bool keepNonPositive)
    {
        if (cell is null)
        {
            return [];
        }

        var levels = Numbered(cell, "lvl_", row, column, gapsAreErrors: true);
        var result = new float[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            float millis = ToFloat(levels[i] ?? throw row.Error(column, $"lvl_{i + 1} is null"), row, column);
            // Non-positive values pass through unscaled only when keepNonPositive is set; -1 then
            // stays -1, otherwise it becomes -0.001. A value of 6500 gives 6.5 either way.
            result[i] = keepNonPositive && millis <= 0 ? millis : Seconds(millis);
        }
        return result;
    }

    /// <summary>Per-level costs {"effectedTo", "value"}; the kind must be a member and the value a JSON integer.</summary>
    public static CastConsume[] ParseCastConsume(JsonNode? cell, SheetRow row, string column)
    {
        if (cell is null)
        {
            return [];
        }

        var levels = Numbered(cell, "lvl_", row, column, gapsAreErrors: true);
        return levels.Select(level => Consume(level, row, column, integerOnly: true)).ToArray();
    }

    /// <summary>Unlock costs: an array (or object) of {"effectedTo", "value"} in order.</summary>
    public static CastConsume[] ParseUnlockConsume(JsonNode? cell, SheetRow row, string column)
    {
        // For an object the member names are ignored and the costs follow member order. Unlike
        // cast costs, values may be fractions or numeric text.
        return cell switch
        {
            null => [],
            JsonArray array => array.Select(value => Consume(value, row, column, integerOnly: false)).ToArray(),
            JsonObject members => members.Select(member => Consume(member.Value, row, column, integerOnly: false)).ToArray(),
            _ => throw row.Error(column, "expected an array of costs"),
        };
    }

    /// <summary>
    /// An absent cell gives an untouched CastRule. Within a cell, missing or unknown enumeration
    /// names fall back silently, but a malformed number or range throws.
    /// </summary>
    public static CastRule ParseCastRule(JsonNode? cell, SheetRow row, string column)
    {
        var rule = new CastRule();
        if (cell is null)
        {
            return rule;
        }

        var members = Object(cell, row, column);
        rule.skillType = EnumOrFirst<SkillStatus>(members["skillType"]);
        rule.castType = EnumOrFirst<CastType>(members["castType"]);
        rule.effectUnit = EnumOrFirst<EffectUnit>(members["effectUnit"]);
        rule.maxTarget = members["maxTarget"] is { } max ? ToInt(max, row, column) : 0;
        // Without castRange the rule keeps its initial ranges. Within a level, each missing member
        // reads as 0.
        if (members["castRange"] is { } ranges)
        {
            rule.castRange = Numbered(ranges, "lvl_", row, column, gapsAreErrors: true)
                .Select(level =>
                {
                    var range = Object(level, row, column);
                    return new CastRange
                    {
                        aoeRadius = range["aoeRadius"] is { } a ? ToFloat(a, row, column) : 0f,
                        castMaxRange = range["castMaxRange"] is { } m ? ToFloat(m, row, column) : 0f,
                        projectileSpeed = range["projectileSpeed"] is { } p ? ToFloat(p, row, column) : 0f,
                    };
                })
                .ToArray();
        }
        return rule;
    }

    /// <summary>An enumeration cell matched by exact member name; anything else gives the first member.</summary>
    public static T EnumOrFirst<T>(JsonNode? node) where T : struct, Enum =>
        node is JsonValue value && value.TryGetValue(out string? name) && TryMember(name, out T member) ? member : default;

    /// <summary>An enumeration cell that must name a member.</summary>
    public static T EnumStrict<T>(JsonNode? node, SheetRow row, string column) where T : struct, Enum
    {
        // Used where a fallback would change the meaning unnoticed, as with the kind of a cost.
        if (node is JsonValue value && value.TryGetValue(out string? name) && TryMember(name, out T member))
        {
            return member;
        }

        throw row.Error(column, $"\"{node?.ToJsonString() ?? "nothing"}\" is not a {typeof(T).Name} name");
    }

    /// <summary>
    /// On failure the member is left at the enumeration's zero value, which is what EnumOrFirst
    /// returns in effect.
    /// </summary>
    public static bool TryMember<T>(string? name, out T member) where T : struct, Enum
    {
        member = default;
        // Exact names only: Enum.TryParse would also take numbers and other casing.
        return name is not null && Enum.GetNames<T>().Contains(name) && Enum.TryParse(name, out member);
    }

    /// <summary>
    /// Shared by both cost formats; integerOnly picks the reader for the value. The result is a
    /// float in both cases, so integers beyond 16777216 may lose exactness.
    /// </summary>
    private static CastConsume Consume(JsonNode? node, SheetRow row, string column, bool integerOnly)
    {
        var cost = Object(node, row, column);
        var kind = EnumStrict<EffectedTo>(cost["effectedTo"], row, column);
        float value = integerOnly
            ? ToJsonInteger(cost["value"], row, column)
            : ToFloat(cost["value"] ?? throw row.Error(column, "a cost needs a \"value\""), row, column);
        return new CastConsume(kind, value);
    }
}
