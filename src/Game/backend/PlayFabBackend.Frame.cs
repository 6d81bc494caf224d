using System.Text;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

public sealed partial class PlayFabBackend
{
    /// <summary>The signed-in player's profile as the last profile load returned it.</summary>
    public static PlayerProfileModel? myProfile;

    private PlayfabGroupBackend? groupBackend;

    /// <summary>The backend's groups, used for a party's group.</summary>
    public PlayfabGroupBackend GroupBackend => groupBackend ??= new PlayfabGroupBackend(client);

    /// <summary>Private relay-chat conversations, looked up after a private message; nothing fills it.</summary>
    public List<PlayFabChatID> ChatIDs = new();

    /// <summary>Created empty for the run; nothing else uses it.</summary>
    public static Dictionary<string, string> UserData = new();

    /// <summary>Ids handed to the relay chat as its friend list; nothing adds to it.</summary>
    public List<string> FriendPlayFabIDs = new();

    /// <summary>Declared for the match history, whose records the match history manager reads itself; nothing fills it.</summary>
    public MatchHistoryData[] historyMatchDatas = [];

    /// <summary>The catalogue cache; absent until the first catalogue read.</summary>
    public List<ShopItemData>? ShopItems;

    /// <summary>The inventory cache of the last inventory read with balances.</summary>
    public List<ItemData> inventoryPlayer = new();

    public List<ItemData> InventoryPlayer => inventoryPlayer;

    /// <summary>The backend client, for the operations of the other parts of the game.</summary>
    public BackendClient? Client => client;

    /// <summary>The id the backend client is signed in with; absent before sign-in.</summary>
    public static string? PlayFabID => Ins?.client?.PlayerId;

    public static bool IsOnline => Ins?.client?.IsLoggedIn == true;

    public static string? DisplayName => myProfile?.DisplayName;

    /// <summary>
    /// The backend of a signed-in player for the rest of the run, replacing any earlier one:
    /// its caches start empty, as a new sign-in's should.
    /// </summary>
    public static PlayFabBackend SignedIn(BackendClient client)
    {
        myProfile = null;
        // Another account in the same run starts from a fresh record, not the last player's.
        if (DataManager.Ins is { } data && data.profile.playFabID is { } previous && previous != client.PlayerId)
        {
            data.profile = new DataManager.PlayerProfile();
            data.gameplayData = new DataManager.GameplayData();
        }
        Ins = new PlayFabBackend(client, client.PlayerId ?? "", PlayerPrefs.GetString("Username", ""));
        return Ins;
    }

    /// <summary>After a full disconnect the battle runs as it does without a backend.</summary>
    public static void SignedOut()
    {
        Ins = null;
        myProfile = null;
    }

    /// <summary>The common error handler: the code's name and details in the log, the name alone in a toast.</summary>
    public void OnPlayFabError(BackendError error)
    {
        var details = new StringBuilder();
        if (error.ErrorDetails is not null)
        {
            foreach (var (key, messages) in error.ErrorDetails)
            {
                foreach (string message in messages)
                {
                    details.Append('\n').Append(key).Append(": ").Append(message);
                }
            }
        }
        Log.Error(error.CodeName + " - " + details);
        LoadingRenderer.Ins?.ShowNotificationWindow(error.CodeName);
    }

    /// <summary>Links the social network's access token to the signed-in account, never taking it from another.</summary>
    public void LinkFaceBook(string request, Action onFinish)
    {
        if (Require() is { } backend)
        {
            backend.LinkSocialAccount(request, false, onFinish, OnPlayFabError);
        }
    }

    /// <summary>The client for a call, or a log line when the run has none.</summary>
    private BackendClient? Require()
    {
        if (client is null)
        {
            Log.Warning("[PlayFabBackend] no backend client in this run");
        }
        return client;
    }
}
