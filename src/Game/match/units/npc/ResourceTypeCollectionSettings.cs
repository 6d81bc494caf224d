namespace Varrow;

/// <summary>How many collectors the computer player puts on one resource type.</summary>
[Serializable]
public sealed class ResourceTypeCollectionSettings
{
    public ResourceTypeInfo? type;
    public FloatRange instanceCollectorsRatio = new(0.5f, 1f);
    public FloatRange maxCollectorsRatioRange = new(0.6f, 0.9f);
    public int minCollectorsAmount = 2;
}
