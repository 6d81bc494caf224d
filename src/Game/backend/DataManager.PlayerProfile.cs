/*
 * Holds the signed-in player's state in memory, inside the DataManager record, whose OnEnable
 * resets the equipped skins but leaves this profile as it is.
 */
namespace Fivefold;

public sealed partial class DataManager
{
    /// <summary>The signed-in player; a fresh record holds empty texts, zeros and empty lists.</summary>
    public sealed class PlayerProfile
    {
        /// <summary>
        /// A value type, so until it is set it reads as DateTime.MinValue, not null.
        /// </summary>
        public DateTime lastLogin;
        public string lastOnline = "";
        /// <summary>Absent until the profile load.</summary>
        public string? playFabID;
        public string clanID = "";
        public string displayName = "";
        public string guildName = "";
        public int level;
        public int exp;
        public int point;
        public int skillPoint;
        public int idNationImg;
        public int idRank;
        public int idAvatar;
        public int loadFrame;
        public List<string> idInventory = new();
        public List<string> character = new();
        public object? profileImg;
        /// <summary>
        /// AchievementManager swaps in a new list when the stored ids arrive and adds to the
        /// current one on a save, so read it afresh, not through a kept reference.
        /// </summary>
        public List<string> achievementIDs = new();
        public string achivementClaimed = "";
        public List<string> talentIDs = new();
        public int mvpDone;
        public int mvpRepeat;
        public List<int> chestMvp = new();
        public int gold;
        public int gems;
        public string dateExp = "";
        public string datePoint = "";
        public string dateDailyReward = "";
        /// <summary>
        /// Starts with zeros, which unlock nothing, as each achievement rule needs at least 1.
        /// </summary>
        public MatchProfile matchProfile = new();
    }
}
