namespace Fivefold;

/// <summary>
/// Loads a sprite from downloadable content. <see cref="Load"/> throws when the content pack
/// holding the reference is not downloaded yet; otherwise the completion runs later on the
/// main thread with the sprite, or null when the load found nothing.
/// </summary>
public interface IThumbnailSource
{
    void Load(string reference, Action<object?> completed);
}
