/*
 * Holds the computer-player types, with names listed in the same order as the indexes Get takes.
 */
namespace Varrow;

/// <summary>The computer-player types a single-player lobby offers.</summary>
[Serializable]
public sealed class NPCTypeMenu
{
    public NPCTypeInfo[] assets = [];

    public List<string> GetNames() => assets.Select(a => a.GetName()).ToList();

    /// <summary>
    /// An index outside the array gives null instead of throwing.
    /// </summary>
    public NPCTypeInfo? Get(int i) => assets.Length == 0 || i < 0 || i >= assets.Length ? null : assets[i];

    public NPCTypeInfo[] GetAll() => assets;

    public void Validate(object? source)
    {
    }
}
