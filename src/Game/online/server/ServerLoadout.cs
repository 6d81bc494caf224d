using System.Globalization;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// What a player brings into a server room's battle, as the server client publishes it: the
/// skill-tree bonuses, the chosen spells and the skins, each checked against the player's
/// inventory on the backend. A player's own properties only say what it asks for; what it does
/// not own is dropped and a count above the skill tree's cap is cut to the cap.
/// </summary>
public static class ServerLoadout
{
    /// <summary>The skill-tree bonuses by skill id: counted bonuses first (0 to 5), owned abilities after (6 to 8).</summary>
    public static readonly string[] SkillKeys = ["gea", "chr", "csh", "acih", "acsh", "rac", "eua", "esa", "aca"];

    public const int FirstAbilitySkill = 6;

    /// <summary>The skill-tree item that opens the second spell slot.</summary>
    public const int ExtraSpellSlotSkill = 7;

    public const string UnitSkinsKey = "usk";
    public const string PlatformSkinKey = "psk";

    /// <summary>Every player property the server client publishes; in a server room the match reads them only as it wrote them.</summary>
    public static readonly IReadOnlySet<string> Keys = new HashSet<string>(
        SkillKeys.Concat([InGameUtility.ChosenSpellKeyPrefix + "0", InGameUtility.ChosenSpellKeyPrefix + "1", UnitSkinsKey, PlatformSkinKey]), StringComparer.Ordinal);

    /// <summary>The published values for a player who asks for <paramref name="requested"/> and owns <paramref name="inventory"/>.</summary>
    public static Dictionary<string, object?> Verify(IEnumerable<ItemInstance> inventory, IReadOnlyDictionary<string, object?> requested)
    {
        var items = inventory.Where(i => i is not null).ToList();
        var owned = new HashSet<string>(items.Select(i => i.ItemId), StringComparer.Ordinal);
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (int skill = 0; skill < SkillKeys.Length; skill++)
        {
            string id = "Skill_" + skill.ToString(CultureInfo.InvariantCulture);
            if (skill < FirstAbilitySkill)
            {
                long count = items.Where(i => i.ItemId == id).Sum(i => (long)Math.Max(i.RemainingUses ?? 1, 0));
                result[SkillKeys[skill]] = (float)Math.Min(count, SkillTreeMenuItem.UpgradeCap);
            }
            else
            {
                result[SkillKeys[skill]] = owned.Contains(id);
            }
        }
        int slots = owned.Contains("Skill_" + ExtraSpellSlotSkill.ToString(CultureInfo.InvariantCulture)) ? 2 : 1;
        int first = OwnedSpell(requested, 0, owned);
        int second = slots > 1 ? OwnedSpell(requested, 1, owned) : -1;
        result[InGameUtility.ChosenSpellKeyPrefix + "0"] = first;
        result[InGameUtility.ChosenSpellKeyPrefix + "1"] = second == first ? -1 : second;
        result[UnitSkinsKey] = OwnedUnitSkins(requested.GetValueOrDefault(UnitSkinsKey), owned);
        int platform = requested.GetValueOrDefault(PlatformSkinKey) is int p ? p : 0;
        // The faction is chosen on the lobby seat after this is published, so a platform skin is kept
        // when the player owns that rarity for some faction.
        result[PlatformSkinKey] = platform > 0 && owned.Any(id => id.StartsWith("Platform_", StringComparison.Ordinal)
            && id.EndsWith("_" + platform.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) && ItemId.Split(id).Length == 3) ? platform : 0;
        return result;
    }

    private static int OwnedSpell(IReadOnlyDictionary<string, object?> requested, int slot, HashSet<string> owned) =>
        requested.GetValueOrDefault(InGameUtility.ChosenSpellKeyPrefix + slot.ToString(CultureInfo.InvariantCulture)) is int spell && spell >= 0
        && owned.Contains("Spell_" + spell.ToString(CultureInfo.InvariantCulture)) ? spell : -1;

    /// <summary>The used unit skins (skin index per hero id), each kept only when the player owns that hero's skin.</summary>
    private static int[] OwnedUnitSkins(object? requested, HashSet<string> owned)
    {
        var skins = new List<int>();
        if (requested is System.Collections.IEnumerable entries and not string)
        {
            foreach (object? entry in entries)
            {
                if (skins.Count == MaxSkinEntries)
                {
                    break;
                }

                skins.Add(entry is int skin ? skin : 0);
            }
        }
        return skins.Select((skin, hero) =>
            skin > 0 && owned.Contains(string.Create(CultureInfo.InvariantCulture, $"Hero_{hero}_{skin}")) ? skin : 0).ToArray();
    }

    /// <summary>Hero ids a skin list may name; more is not a list any player could own.</summary>
    public const int MaxSkinEntries = 64;
}
