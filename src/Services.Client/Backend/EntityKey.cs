namespace Fivefold.Services.Client.Backend;

/// <summary>A group member or owner: the player id with the entity type "title_player_account".</summary>
public sealed record EntityKey(string Id, string Type)
{
    public const string PlayerType = "title_player_account";
    public const string GroupType = "group";

    public static EntityKey Player(string playerId) => new(playerId, PlayerType);
}
