namespace Fivefold.Services.Client.Content;

/// <summary>One labelled pack of the catalogue: its file, size in bytes and SHA-256 (hex).</summary>
public sealed record ContentPackInfo(string Label, string File, long Size, string Sha256);
