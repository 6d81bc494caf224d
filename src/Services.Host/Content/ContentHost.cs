using Fivefold.Services.Client.Content;

namespace Fivefold.Services.Host.Content;

/// <summary>
/// Serves the content catalogue and its packs from a folder (the game's data/content):
/// catalog.json beside a packs/ folder. Only files the catalogue lists are served.
/// </summary>
public sealed class ContentHost : IContentSource
{
    public const string CatalogFileName = "catalog.json";
    public const string PackFolderName = "packs";

    private readonly string folder;

    public ContentHost(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        this.folder = Path.GetFullPath(folder);
    }

    public string Folder => folder;

    public string ReadCatalog() => File.ReadAllText(Path.Combine(folder, CatalogFileName));

    public Stream OpenPack(string file)
    {
        if (!ContentCatalog.IsPlainFileName(file))
        {
            throw new ArgumentException($"'{file}' is not a pack file name.", nameof(file));
        }
        var catalog = ContentCatalog.Parse(ReadCatalog());
        if (!catalog.Packs.Any(p => p.File == file))
        {
            throw new FileNotFoundException($"Pack '{file}' is not in the catalogue.");
        }
        return File.OpenRead(Path.Combine(folder, PackFolderName, file));
    }
}
