using Fivefold.Services.Client.Content;

namespace Fivefold;

/// <summary>
/// The definitions' pictures from the content packs: a reference loads as its sprite, or as
/// null when no downloaded pack holds it. Before any pack is downloaded a load throws, so the
/// definitions try again after the content check.
/// </summary>
public sealed class ContentThumbnails(ContentClient client) : IThumbnailSource
{
    public void Load(string reference, Action<object?> completed)
    {
        if (client.Catalog is not { } catalog || !catalog.Packs.Any(p => client.IsDownloaded(p.Label)))
        {
            throw new InvalidOperationException("the content packs are not downloaded yet");
        }
        if (string.IsNullOrWhiteSpace(reference))
        {
            completed(null);
            return;
        }
        client.LoadAssetAsync(reference).Completed += op => completed(ContentAssets.ToSprite(((ContentAssetOperation)op).Result));
    }
}
