namespace Varrow;

/// <summary>
/// A relay player as the lobby sees it: actor number, nickname, the relay's authenticated user id
/// and properties; an inactive player has dropped out and the relay keeps his seat for a while.
/// </summary>
public sealed record MatchPlayer(int ActorNumber, string NickName, string? UserId, IReadOnlyDictionary<string, object?> Properties, bool IsInactive = false);
