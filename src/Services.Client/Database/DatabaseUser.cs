namespace Fivefold.Services.Client.Database;

/// <summary>The identity a database connection is signed in as.</summary>
public sealed record DatabaseUser(string UserId, bool IsAnonymous, string? DisplayName);
