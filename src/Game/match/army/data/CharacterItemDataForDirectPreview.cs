namespace Fivefold;

/// <summary>Like <see cref="CharacterItemDataForPreview"/>, but holding the preview model itself.</summary>
public sealed class CharacterItemDataForDirectPreview
{
    public object? shopSpr;
    public object? pickSpr;
    public object? loadingScreenSpr;
    public object? prefabForPreview;
    public CharacterItemData? charItemData;
}
