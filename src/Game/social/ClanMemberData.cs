/*
 * Describes one player's place in a guild and turns the guild's stored member text into a list of
 * such entries. ParseList returns a list in every handled case, so callers can search it without a
 * null check.
 */
namespace Fivefold;

/// <summary>One entry of a guild's member list. Two entries are equal only when all three fields are.</summary>
[Serializable]
public sealed class ClanMemberData : IEquatable<ClanMemberData>
{
    /// <summary>A member's standing; None is a pending join request.</summary>
    public enum Role
    {
        /// <summary>
        /// Zero makes this the role of a newly constructed entry, so an empty entry holds no rank.
        /// </summary>
        None = 0,
        Leader = 1,
        Member = 2,
        Vice = 3,
        Officer = 4,
    }

    public string playFabID = "";
    public string displayName = "";
    public Role role;

    public ClanMemberData()
    {
    }

    public ClanMemberData(string playFabID, string displayName, Role role)
    {
        this.playFabID = playFabID;
        this.displayName = displayName;
        this.role = role;
    }

    public bool IsEmpty => string.IsNullOrEmpty(playFabID);

    /// <summary>
    /// Empty text gives an empty list, and so does malformed text, with a warning logged. Null
    /// entries are dropped and the rest keep their order, which matters where the first match is
    /// taken.
    /// </summary>
    public static List<ClanMemberData> ParseList(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new List<ClanMemberData>();
        }
        try
        {
            return (JsonHelper.FromJson<ClanMemberData>(text) ?? []).Where(m => m is not null).ToList();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or FormatException or InvalidCastException)
        {
            Log.Warning("[Clan] a member list is unreadable: " + e.Message);
            return new List<ClanMemberData>();
        }
    }

    public bool Equals(ClanMemberData? other) =>
        other is not null && playFabID == other.playFabID && displayName == other.displayName && role == other.role;

    public override bool Equals(object? obj) => Equals(obj as ClanMemberData);

    /// <summary>
    /// Uses the same three fields as Equals. They are mutable, so do not change an entry while it
    /// is a key in a hashed collection.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(playFabID, displayName, role);
}
