namespace Varrow;

/// <summary>The colours a lobby seat may take, in turn.</summary>
[Serializable]
public sealed class FactionColorMenu
{
    public Vector4[] allowed = [];

    public Vector4 Get(int i) => i >= 0 && i < allowed.Length ? allowed[i] : MatchColors.black;

    /// <summary>The colour after <paramref name="i"/>; after the last (or with none) the first.</summary>
    public int GetNextIndex(int i) => i >= allowed.Length - 1 ? 0 : i + 1;
}
