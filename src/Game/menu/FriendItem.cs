namespace Fivefold;

/// <summary>Holds a listed player; nothing reads it.</summary>
public sealed class FriendItem : Behaviour
{
    public DataManager.FriendData data = new();

    public void Setup(DataManager.FriendData data) => this.data = data;
}
