namespace Fivefold;

public sealed partial class DataManager
{
    /// <summary>Another player as friend lists and leaderboards show him.</summary>
    public sealed class FriendData
    {
        public int exp;
        public int battleHeld;
        public int point;
        public int pointEndless;
        public int level;
        public int rank;
        public int country;
        public int avatarId;
        public bool isFriend;
        public string playFabID = "";
        public string displayName = "";
        /// <summary>"" (friends), "WaitingForApprove" or "NeedApprove".</summary>
        public string tags = "";
        public object? profilePic;
    }
}
