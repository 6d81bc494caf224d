/*
 * Fixes the exact, case-sensitive text of each storage key; the text, not the constant's name,
 * must match what is already stored, so a changed value no longer finds older records.
 */
namespace Fivefold;

/// <summary>The user-data keys of a player account, and the database nodes named after some of them.</summary>
public static class PlayerProfileKey
{
    /// <summary>
    /// Stored as "Clan", not under the constant's name; like "ClanId", it is seeded by the host and
    /// not by SetNewPlayerData.
    /// </summary>
    public const string guildName = "Clan";
    public const string guildId = "ClanId";
    public const string battleFinished = "battleFinished";
    public const string battleWin = "battleWin";
    public const string playerInvitation = "infoInvite";
    public const string dateExp = "dateExp";
    public const string datePoint = "datePoint";
    /// <summary>
    /// SetNewPlayerData in PlayFabLogin spells "skin", "skinPlatform" and "loadFrame" as its own
    /// literals, so change both places together.
    /// </summary>
    public const string skinHero = "skin";
    public const string skinPlatform = "skinPlatform";
    public const string achievement = "Achievement";
    public const string matchProfile = "MatchProfile";
    public const string loadFrame = "loadFrame";
    public const string mvpChestProgress = "mvpPro";
    public const string mvpDone = "mvpDone";
    public const string mvpRepeat = "mvpRe";
    public const string dailyGift = "dailyGift";
    public const string claimAcvievement = "claimAchievement";
    public const string setting = "setting";
    public const string lastOnline = "lastOnline";
    public const string requestGuild = "requestGuild";
    public const string tutorialStep = "tutorStep";
}
