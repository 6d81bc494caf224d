namespace Fivefold;

/// <summary>What the menus' hero previews show of one definition; the model is a content reference.</summary>
public sealed class CharacterItemDataForPreview
{
    public object? shopSpr;
    public object? pickSpr;
    public object? loadingScreenSpr;
    public string prefabForPreview = "";
    public CharacterItemData? charItemData;
}
