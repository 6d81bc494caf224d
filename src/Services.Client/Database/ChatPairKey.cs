namespace Fivefold.Services.Client.Database;

/// <summary>
/// The history key of a private chat between two players: both ids in ordinal order, joined.
/// Either side derives the same key, and so can the host, so nobody can point an index at a
/// history that is not his own.
/// </summary>
public static class ChatPairKey
{
    public const string Global = "Global";

    public static string Of(string first, string second) =>
        string.CompareOrdinal(first, second) <= 0 ? first + second : second + first;
}
