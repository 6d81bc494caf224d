using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Told when a button's faction skin has loaded.</summary>
public interface IGameplayUIBtnLoader
{
    void OnUIBtnLoaded(Sprite? defaultSpr, SpriteState state);
}
