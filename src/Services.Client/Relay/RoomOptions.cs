namespace Fivefold.Services.Client.Relay;

public sealed class RoomOptions
{
    /// <summary>Capacity; 0 means no limit.</summary>
    public int MaxPlayers { get; set; }

    public bool IsOpen { get; set; } = true;

    public bool IsVisible { get; set; } = true;

    /// <summary>How long a dropped player keeps its seat, in milliseconds; 0 removes at once. The relay refuses more than its own bound, and -1 (forever).</summary>
    public int PlayerTtl { get; set; }

    /// <summary>How long a room without active players lives on, in milliseconds.</summary>
    public int EmptyRoomTtl { get; set; }

    /// <summary>Whether players see each other's authenticated user ids.</summary>
    public bool PublishUserId { get; set; } = true;

    public Dictionary<string, object?>? CustomRoomProperties { get; set; }

    public string[]? CustomRoomPropertiesForLobby { get; set; }

    internal Dictionary<string, object?> ToWire() => new()
    {
        [RelayCodes.OptMaxPlayers] = MaxPlayers,
        [RelayCodes.OptIsOpen] = IsOpen,
        [RelayCodes.OptIsVisible] = IsVisible,
        [RelayCodes.OptPlayerTtl] = PlayerTtl,
        [RelayCodes.OptEmptyRoomTtl] = EmptyRoomTtl,
        [RelayCodes.OptPublishUserId] = PublishUserId,
        [RelayCodes.OptProperties] = CustomRoomProperties == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(CustomRoomProperties),
        [RelayCodes.OptListedKeys] = (object?[])(CustomRoomPropertiesForLobby ?? []),
    };
}
