namespace Varrow;

/// <summary>One resource type of the match, shared by every faction's stock of it.</summary>
[Serializable]
public sealed class ResourceTypeInfo
{
    public string _name = "new_resource";
    public int startingAmount = 10;
    public object? icon;
    public Vector4 minimapIconColor = MatchColors.green;
    public List<object> collectionAudio = new();

    public string GetName() => _name;

    public int GetStartingAmount() => startingAmount;

    public void SetStartingAmount(int value) => startingAmount = value;

    public object? GetIcon() => icon;

    public Vector4 GetMinimapIconColor() => minimapIconColor;

    public object[] GetCollectionAudio() => collectionAudio.ToArray();
}
