/*
 * Carries a sprite, colour and flip flags as unchecked public fields.
 */
namespace Fivefold.Engine.Rendering;

public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
}
