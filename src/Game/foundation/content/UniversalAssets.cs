namespace Fivefold;

/// <summary>Art shared by every scene: the loading-screen pictures.</summary>
[Serializable]
public sealed class UniversalAssets
{
    static UniversalAssets() => ClassWide.Forgets(typeof(UniversalAssets), ForgetClassWide);

    /// <summary>The record the signed-in player's data holds; the account layer replaces it.</summary>
    public static UniversalAssets Current { get; set; } = Shipped();

    public AssetReferenceSprite[] loadingScreens = Array.Empty<AssetReferenceSprite>();

    /// <summary>The shipped record: the five loading screens of the content packs.</summary>
    public static UniversalAssets Shipped() => new()
    {
        loadingScreens = Enumerable.Range(1, 5).Select(i => new AssetReferenceSprite($"loading_screen_{i:00}")).ToArray(),
    };

    private static void ForgetClassWide()
    {
        Current = Shipped();
    }
}
