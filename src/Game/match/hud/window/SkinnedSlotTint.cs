using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A slot whose faction skin has arrived shows the skin's own colours, a little dimmed so its texts stay readable.</summary>
public sealed class SkinnedSlotTint : Behaviour, IGameplayUIBtnLoader
{
    public static readonly Color Skinned = new(0.45f, 0.45f, 0.52f, 1f);

    public void OnUIBtnLoaded(Sprite? defaultSpr, SpriteState state)
    {
        if (defaultSpr is not null && GetComponent<Image>() is { } image)
        {
            image.color = Skinned;
        }
    }
}
