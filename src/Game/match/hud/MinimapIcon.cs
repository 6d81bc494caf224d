using Fivefold.Engine.Rendering;

namespace Varrow;

/// <summary>The coloured mark an entity carries for the minimap camera.</summary>
public class MinimapIcon : Behaviour
{
    public SpriteRenderer? sr;

    public void Init()
    {
    }

    public void SetColor(Color colour)
    {
        if (sr is not null)
        {
            sr.color = colour;
        }
    }
}
