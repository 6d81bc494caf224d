namespace Varrow;

/// <summary>A resource name and a range of amounts to draw from.</summary>
[Serializable]
public sealed class ResourceInputRange
{
    public string Name = "";
    public IntRange Amount = new(0, 1);
}
