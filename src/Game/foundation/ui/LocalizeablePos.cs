namespace Fivefold;

/// <summary>One placement per language: every transform of <see cref="pos"/> moves to <see cref="posToChange"/>.</summary>
[Serializable]
public sealed class LocalizeablePos
{
    public Transform? posToChange;
    public List<Transform> pos = new();
}
