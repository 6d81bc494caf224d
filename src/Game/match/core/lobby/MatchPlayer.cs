namespace Varrow;

/// <summary>A relay player as the lobby sees it: actor number, nickname, the relay's authenticated user id and properties.</summary>
public sealed record MatchPlayer(int ActorNumber, string NickName, string? UserId, IReadOnlyDictionary<string, object?> Properties);
