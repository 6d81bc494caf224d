namespace Fivefold;

/// <summary>A finished request to the clan web service: the reply text, or the error text of a failed one.</summary>
public sealed record ClanWebReply(string Text, string Error);
