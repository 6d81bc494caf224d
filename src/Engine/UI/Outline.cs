using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>Draws the object's text again around it, offset, in another colour.</summary>
public class Outline : Behaviour
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);

    public Vector2 effectDistance = new(1f, -1f);

    public bool useGraphicAlpha = true;
}
