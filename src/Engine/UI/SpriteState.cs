using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>The sprites a selectable's sprite transition shows in each state (null keeps the image's own).</summary>
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;
}
