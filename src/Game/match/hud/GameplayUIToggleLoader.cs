using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A toggle's faction skin: as a button's, applied to the toggle's image; nobody is told.</summary>
public class GameplayUIToggleLoader : GameplayUIBtnLoader
{
    public Toggle? toggle;

    public override void OnValidate() => toggle ??= GetComponent<Toggle>();

    public override void OnDoneLoad(Sprite? defaultSpr, SpriteState state)
    {
        if (toggle is not null)
        {
            if (toggle.image is { } image)
            {
                image.sprite = defaultSpr;
            }
            toggle.spriteState = state;
        }
        Destroy(this);
    }
}
