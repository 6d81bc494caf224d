namespace Fivefold.Services.Client.Backend;

/// <summary>What the game configures, not builds in: the title id, the relay application id, the segment and catalogue names.</summary>
public sealed record BackendClientSettings(string TitleId, string RelayApplicationId = "",
    string SegmentId = "AllPlayers", string CatalogVersion = "Shop Catalog");
