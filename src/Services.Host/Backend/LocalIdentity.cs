namespace Fivefold.Services.Host.Backend;

/// <summary>A test identity of one of the local outside providers.</summary>
public sealed record LocalIdentity(string Provider, string UserId, string DisplayName, string? Email);
