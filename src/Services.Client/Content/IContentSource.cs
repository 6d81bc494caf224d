namespace Fivefold.Services.Client.Content;

/// <summary>Where the content client fetches from: the catalogue text and the bytes of one pack.</summary>
public interface IContentSource
{
    string ReadCatalog();

    /// <summary>Opens a pack named by the catalogue; throws when it is not there.</summary>
    Stream OpenPack(string file);
}
