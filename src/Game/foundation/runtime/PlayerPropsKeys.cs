namespace Fivefold;

/// <summary>The relay player keys of the match set-up; a reader takes a value of another type as not set.</summary>
public static class PlayerPropsKeys
{
    public const string SelectedHero = "hero";
    public const string gameplayLoadingDone = "gld";
    public const string isReconnect = "isRecon";

    /// <summary>The ready-check answer: 0 not answered, 1 accepted, −1 declined or leaving.</summary>
    public const string readyState = "rdy";
    public const string playfabID = "pId";
    public const string avatarId = "aId";
    public const string avatarBorderId = "abId";
    public const string changeTeamBefore = "chtBf";
    public const string changeTeamAfter = "chtAf";
    public const string skill0 = "skill0";
    public const string skill1 = "skill1";
    public const string tempMatchMaxPlayer = "tmmp";
    public const string tempPartyMembers = "tpm";
    public const string gameEXPAdd = "gea";
    public const string coreHPRise = "chr";
    public const string coreShield = "csh";
    public const string addChmpIdleHP = "acih";
    public const string addChmpStateHP = "acsh";
    public const string reduceArmyCost = "rac";
    public const string extraUltAbility = "eua";
    public const string extraSpellAbility = "esa";
    public const string activateChmpAbility = "aca";
    /// <summary>
    /// The player's faction, hero and skin as chosen before the battle (JSON of the lobby slot
    /// record): every device, the server client's too, builds the battle's slots from it.
    /// </summary>
    public const string playerLobbyFactionData = "PLFD";
    public const string unitSkins = "usk";
    public const string platformSkin = "psk";

    /// <summary>
    /// A player's ready-check answer: only a whole number counts; a missing key or another type
    /// (the server client's own true in a room against computers) reads as not answered.
    /// </summary>
    public static int ReadyOf(IReadOnlyDictionary<string, object?> player) =>
        player.GetValueOrDefault(readyState) is int state and >= -1 and <= 1 ? state : 0;
}
