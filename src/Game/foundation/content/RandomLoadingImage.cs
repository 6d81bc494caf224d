/*
 * Picks one of the current loading screens when the object starts and fills the image once the
 * sprite load calls back.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Shows a random loading-screen picture.</summary>
public sealed class RandomLoadingImage : Behaviour
{
    public Image? loading;

    protected override void Start()
    {
        var screens = UniversalAssets.Current.loadingScreens;
        if (screens.Length == 0)
        {
            return;
        }
        OstraHelper.LoadAssetReferenceSprite(screens[GameRandom.Range(0, screens.Length)], sprite =>
        {
            // The callback can come after this object is destroyed; a null sprite hides the image.
            if (loading is not null && EngineObject.IsAlive(this))
            {
                loading.sprite = sprite;
                loading.enabled = sprite is not null;
            }
        });
    }
}
