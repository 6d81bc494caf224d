namespace Fivefold;

/// <summary>
/// Keeps the player record's friend list in step with the backend: loaded when the scene
/// starts, extended after an add, trimmed after a delete. A failed call changes nothing here.
/// </summary>
public sealed class FriendManager : SingletonBehaviour<FriendManager>
{
    protected override void Start() => GetFriend();

    public void GetFriend() => PlayFabBackend.Ins?.GetFriendsList(friends =>
    {
        Log.Info("friend count :" + friends.Count);
        if (DataManager.Ins is { } data)
        {
            data.friends = new List<DataManager.FriendData>(friends);
        }
    });

    public void AddFriend(string playFabID) => PlayFabBackend.Ins?.AddFriend(playFabID, friend => DataManager.Ins?.friends.Add(friend));

    public void DeleteFriend(string playFabID) => PlayFabBackend.Ins?.DeleteFriend(playFabID, () =>
    {
        if (DataManager.Ins is { } data && data.friends.FindIndex(f => f.playFabID == playFabID) is var index and >= 0)
        {
            data.friends.RemoveAt(index);
        }
    });

    /// <summary>The player search lives on the friend panels; this entry does nothing.</summary>
    public void SearchPlayer(string playFabID)
    {
    }
}
