using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// The menus' read-only tables, by the index the player record holds: rank names, faction names
/// and the pictures that go with them. The names are the game's own; the pictures stay empty
/// where the content has none.
/// </summary>
public sealed class ProfileData
{
    public string[] allRankName = PlayFabBackend.RankTierNames;
    /// <summary>Faction display names by faction id.</summary>
    public string[] allFactionName = GameplaySceneBuilder.FactionNames;
    public Sprite?[] allRankSpr = [];
    public Sprite?[] allNationSpr = [];
    public Sprite?[] allLoadingBorder = [];
    public Sprite?[] allAvatarBorderSpr = [];
    public Sprite?[] allAvatarSpr = [];
    public Sprite?[] allFaction = [];
    /// <summary>The still faction emblems of the faction toggles, by faction number.</summary>
    public Sprite?[] allFactionAnimSpr = [];
    public Sprite?[] allMap = [];
    public Sprite?[] allGuild = [];
    /// <summary>The platform skins by faction number times five plus kind.</summary>
    public Sprite?[] platformAllSkin = [];

    /// <summary>A platform's picture; none for a faction or kind outside the table.</summary>
    public Sprite? PlatformPicture(int faction, int kind) =>
        (uint)faction < 5u && (uint)kind < 5u && faction * 5 + kind < platformAllSkin.Length ? platformAllSkin[faction * 5 + kind] : null;
}
