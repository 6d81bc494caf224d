namespace Fivefold.Services.Client.Database;

/// <summary>What the storage holds about one file; <see cref="UpdatedMilliseconds"/> is the host's clock.</summary>
public sealed record FileMetadata(string Path, string ContentType, long Size, long UpdatedMilliseconds);
