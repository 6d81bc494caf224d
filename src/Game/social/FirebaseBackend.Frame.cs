using Fivefold.Services.Client.Database;

namespace Fivefold;

/// <summary>
/// The frame of the database client: the one current instance, its set-up, the layout's root
/// keys, and the long-lived listeners of the main menu. Every request answers on the main
/// thread (the connection's dispatcher posts there), so nothing here is locked.
/// </summary>
public sealed partial class FirebaseBackend
{
    public const string PLAYER_PUBLIC_INFO = "PlayerInfo";
    public const string PARTY_DB = "Party";
    public const string CLAN_DB = "Clan";
    public const string MESSAGE_DB = "Message";
    public const string GLOBAL_CHAT_DB = "GlobalChat";
    public const string PARTY_CHAT_DB = "PartyChat";
    public const string GUILD_CHAT_DB = "GuildChat";
    public const string GAMEPLAY_CHAT_DB = "GameplayChat";
    public const string CHAT_HISTORY_DB = "ChatHistory";
    public const string CHAT_CHANNEL_DB = "ChatChannel";
    public const string SHOP_SPECIALOFFER_DB = "SpecialOffer";
    public const string MATCH_HISTORY_DB = "MatchHistory";
    public const string PLAYER_MATCH_ID_DB = "PlayerMatchID";
    public const string AVATAR_PROFILE_BUCKET = "PlayerProfileImage";

    // Not on SingletonBehaviour: the database client is no component (no object carries it), so it keeps its own
    // field, forgotten through the class-wide registry.
    private static FirebaseBackend? ins;

    /// <summary>Set when a newer instance replaced this one: its callbacks are then never called.</summary>
    private bool retired;

    /// <summary>
    /// The current client. A newer one replaces the older, which first drops its listeners and
    /// its presence stamp and then answers nothing more; setting the same instance again changes nothing.
    /// </summary>
    public static FirebaseBackend? Ins
    {
        get => ins;
        set
        {
            if (ReferenceEquals(ins, value))
            {
                return;
            }
            ins?.Retire();
            ins = value;
        }
    }

    /// <summary>True once the set-up found the database reachable; never withdrawn while the instance lives.</summary>
    public bool IsReady { get; private set; }

    public string pushNotifToken = "";

    public string lastMessage = "";

    /// <summary>True once the database has confirmed this connection's sign-in.</summary>
    public bool IsSignedIn => client is { IsConnected: true } && client.Auth.CurrentUser is not null;

    /// <summary>The database's server-time placeholder: written anywhere, the host stores its own clock there.</summary>
    public static object TimeStamp => ServerValue.Timestamp;

    /// <summary>The object name of the scene object that carries the menu's social service components.</summary>
    public const string ServiceObjectName = "SocialServices";

    private GameObject? m_firebaseServiceObj;

    /// <summary>The scene object that carries the service components, found once by its name and kept while it lives.</summary>
    public GameObject? FirebaseServiceObj
    {
        get
        {
            if (m_firebaseServiceObj is null || !EngineObject.IsAlive(m_firebaseServiceObj))
            {
                m_firebaseServiceObj = GameObject.Find(ServiceObjectName);
            }
            return m_firebaseServiceObj;
        }
    }

    /// <summary>True while the battle scene is the current scene.</summary>
    public bool IsOnGameplay => SceneLoader.Ins?.curScene == SceneLoader.BATTLE_SCENE_NAME;

    /// <summary>The clock the presence stamps and their comparisons read; a test sets its own.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The player this client acts for, when it is not the run's signed-in player (a tool, a test).</summary>
    public string? playerId;

    /// <summary>The signed-in player's backend id, as the database's rules know the connection.</summary>
    public string OwnId => playerId ?? DataManager.Ins?.profile.playFabID ?? PlayerPrefs.GetString("PlayfabId", "");

    private void SetUp()
    {
        if (client is null)
        {
            return;
        }
        Log.Info("[Firebase Debug] checking the database's dependencies");
        client.CheckDependencies(status =>
        {
            if (retired)
            {
                return;
            }
            if (status == DatabaseClient.DependencyAvailable)
            {
                IsReady = true;
                Log.Info("[Firebase bug] Success setup firebase, status: " + status);
            }
            else
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "[Firebase bug] Could not resolve all Firebase dependencies: {0}", status));
            }
        });
    }

    /// <summary>The end of a loop forgets the client without retiring it: its connection went with the loop.</summary>
    internal static void ForgetIns() => ins = null;

    private void Retire()
    {
        OnGameplayMode();
        StopPresence();
        retired = true;
    }

    /// <summary>The node at <paramref name="path"/> below <paramref name="root"/>, or null without a connection.</summary>
    private DatabaseReference? Node(string root, params string[] path)
    {
        if (client is null || retired)
        {
            return null;
        }
        var node = client.Reference(root);
        foreach (var segment in path)
        {
            node = node.Child(segment);
        }
        return node;
    }

    /// <summary>
    /// A key that came from another player or a record (a player, party or clan id) as the path
    /// takes it: one plain segment, so it can never address a node it does not name.
    /// </summary>
    public static bool IsUsableKey(string? key) => IsUsablePlayerId(key);

    /// <summary>A callback that is dropped once this client has been replaced.</summary>
    private Action Live(Action? action) => () =>
    {
        if (!retired)
        {
            action?.Invoke();
        }
    };

    private Action<T> Live<T>(Action<T>? action) => value =>
    {
        if (!retired)
        {
            action?.Invoke(value);
        }
    };

    private static void LogError(string operation, DatabaseError error) =>
        Log.Error(operation + ": " + Fivefold.Services.Client.Transport.LogText.Escape(error.ToString()));

    /// <summary>
    /// A watch the host ended. One that ended with its connection is made again on the
    /// connection that takes its place, and one that ended with a sign-out is made again by the
    /// menu after the next sign-in, so neither is a fault; any other end is.
    /// </summary>
    private static void WatchEnded(string operation, DatabaseError error)
    {
        if (error.Code is DatabaseErrorCode.Disconnected or DatabaseErrorCode.NotSignedIn)
        {
            Log.Info(operation + ": the watch ended with the " + (error.Code == DatabaseErrorCode.Disconnected ? "connection" : "sign-in"));
            return;
        }
        LogError(operation, error);
    }

    /// <summary>The listeners the main menu holds; a battle drops them, the menu adds them again.</summary>
    private void DropMenuListeners()
    {
        UnsubscribeRoomChatChannel("");
        UnsubscribeGuildChatChannel("");
        UnsubscribeMainMenuChatChannel();
        RegisterInviteCallback(false);
        UnSubpartyDataUpdate();
    }
}
