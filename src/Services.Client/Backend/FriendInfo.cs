using System.Text.Json.Serialization;

namespace Fivefold.Services.Client.Backend;

/// <summary>One row of a friend list. Tags hold "WaitingForApprove" (we asked), "NeedApprove" (they asked) or nothing.</summary>
public sealed record FriendInfo([property: JsonPropertyName("friendPlayFabId")] string FriendPlayerId, string? Username, string? TitleDisplayName, List<string> Tags,
    PlayerProfileModel? Profile)
{
    public const string WaitingForApprove = "WaitingForApprove";
    public const string NeedApprove = "NeedApprove";
}
