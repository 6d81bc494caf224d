/*
 * Holds world text settings and keeps itself registered with RenderingSystem, from construction
 * and again on attachment until it is detached.
 */
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Rendering;

/// <summary>Text placed in the world (floating numbers, labels).</summary>
public sealed class TextMesh : Component
{
    public string text = string.Empty;
    public Color color = Color.white;
    public int fontSize = 13;
    public float characterSize = 1f;

    internal bool tracked;

    public TextMesh()
    {
        // Runs before the component has an owner, so gameObject would still throw here.
        RenderingSystem.Track(this);
    }

    internal override void OnAttachedInternal() => RenderingSystem.Track(this);

    internal override void OnDetachedInternal() => RenderingSystem.Untrack(this);
}
