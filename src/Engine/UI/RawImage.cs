using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>A whole texture drawn into the rectangle.</summary>
public class RawImage : Graphic
{
    /// <summary>A picture, or a render texture a camera draws into.</summary>
    public Texture? texture;

    public Rect uvRect = new(0, 0, 1, 1);
}
