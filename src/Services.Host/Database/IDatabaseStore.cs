using System.Text.Json.Nodes;

namespace Fivefold.Services.Host.Database;

/// <summary>
/// What the database host needs of its storage: the whole tree at start, a set of tree writes
/// stored all or nothing, and the files. <see cref="DatabaseStore"/> (SQLite) is the default;
/// a server-grade store implements the same members and is handed to the host in its place.
/// The host calls it from one thread at a time.
/// </summary>
public interface IDatabaseStore : IDisposable
{
    JsonNode? LoadTree();

    /// <summary>Stores a set of writes, in order, all or nothing; a null value removes the node and all below it.</summary>
    void Apply(IReadOnlyList<(string[] Path, JsonNode? Value)> writes);

    void PutFile(string path, string contentType, byte[] bytes, long updated);

    /// <summary>False when no file is stored at the path.</summary>
    bool SetContentType(string path, string contentType, long updated);

    /// <summary>The file's metadata, and its bytes when <paramref name="withBytes"/>; null when absent.</summary>
    (string ContentType, long Size, long Updated, byte[]? Bytes)? GetFile(string path, bool withBytes);
}
