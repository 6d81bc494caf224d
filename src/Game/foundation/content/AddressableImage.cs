namespace Fivefold;

/// <summary>Fills its images with content pictures while enabled; the loaded pictures stay cached.</summary>
public sealed class AddressableImage : Behaviour
{
    public AddressableImageItem[] addressableImageItem = Array.Empty<AddressableImageItem>();

    protected override void OnEnable() => LoadAllImages(null);

    protected override void OnDisable()
    {
        foreach (var item in addressableImageItem)
        {
            if (item.img is not null)
            {
                item.img.sprite = null;
            }
        }
    }

    /// <summary>Starts every item's load; the completion action is not called.</summary>
    public void LoadAllImages(Action? onDone)
    {
        foreach (var item in addressableImageItem)
        {
            var current = item;
            OstraHelper.LoadAssetReferenceSprite(current.referenceSprite, sprite =>
            {
                // A load that lands after the component was disabled is dropped.
                if (current.img is not null && isActiveAndEnabled)
                {
                    current.img.sprite = sprite;
                }
            });
        }
    }
}
