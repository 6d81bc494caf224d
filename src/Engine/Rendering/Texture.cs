using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Rendering;

/// <summary>An image as the game sees it: a name and a size; the window backend may upload its pixels.</summary>
public class Texture : EngineObject
{
    public override string name { get; set; } = string.Empty;
    public virtual int width { get; protected set; }
    public virtual int height { get; protected set; }

    /// <summary>Raised when the pixels change, so a backend can upload them again.</summary>
    public int version { get; protected set; }
}
