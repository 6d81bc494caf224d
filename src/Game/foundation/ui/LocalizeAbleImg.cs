using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Images that show one sprite per language index.</summary>
[Serializable]
public sealed class LocalizeAbleImg
{
    public Image[] image = Array.Empty<Image>();
    public Sprite[] spr = Array.Empty<Sprite>();
}
