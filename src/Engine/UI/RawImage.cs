using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>A whole texture drawn into the rectangle.</summary>
public class RawImage : Graphic
{
    public Texture2D? texture;

    public Rect uvRect = new(0, 0, 1, 1);
}
