using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>An image and the content picture it shows.</summary>
[Serializable]
public sealed class AddressableImageItem
{
    public Image? img;
    public AssetReferenceSprite referenceSprite = new();

    public AddressableImageItem()
    {
    }

    public AddressableImageItem(Image img)
    {
        this.img = img;
        img.sprite = null;
    }
}
