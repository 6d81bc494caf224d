using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;

namespace Fivefold;

/// <summary>
/// The game's one client of the realtime database and its file storage; without a connection
/// (a battle run on its own) every operation does nothing, or reports to its callbacks at once.
/// </summary>
public sealed partial class FirebaseBackend
{
    static FirebaseBackend() => ClassWide.Forgets(typeof(FirebaseBackend), ForgetIns);

    private readonly DatabaseClient? client;

    public FirebaseBackend(DatabaseClient? client)
    {
        this.client = client;
        SetUp();
    }

    /// <summary>Histories written through this client, newest last (also kept offline).</summary>
    public List<(string playfabId, string json)> savedMatchHistories = new();

    public void SaveMatchHistory(MatchHistoryData matchData, string playfabId, Action? onFinish)
    {
        Log.Info("Cor_SaveMatchHistory timestamp: " + (AccountServices.Current?.Relay?.ServerTimestamp ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        matchData.timestamp = TimeText.Now();
        string json = EngineJson.ToJson(matchData);
        savedMatchHistories.Add((playfabId, json));
        if (client is null)
        {
            onFinish?.Invoke();
            return;
        }
        // The id becomes a path segment: anything but a plain id could address another player's data.
        if (!IsUsablePlayerId(playfabId))
        {
            Log.Error("[FirebaseBackend] match history not saved: unusable player id");
            return;
        }
        client.Reference(PLAYER_PUBLIC_INFO).Child(playfabId).Child(MATCH_HISTORY_DB).Push()
            .SetRawJsonValue(json, () => onFinish?.Invoke(), error => Log.Error("[FirebaseBackend] match history not saved: " + error));
    }

    /// <summary>A player's stored match records, in the order they were saved; nothing on a failed read.</summary>
    /// <remarks>The signed-in player's own history is read whatever id is given: the callers name the signed-in player.</remarks>
    public void GetPlayerMatchHistory(string playfabId, Action<List<MatchHistoryData>> onFinish)
    {
        Log.Info("[Firebase Debug] Cor_GetPlayerMatchHistory()");
        string own = OwnId;
        if (client is null || !IsUsablePlayerId(own))
        {
            return;
        }
        client.Reference(PLAYER_PUBLIC_INFO).Child(own).Child(MATCH_HISTORY_DB).GetValue(snapshot =>
        {
            var list = new List<MatchHistoryData>();
            foreach (var child in snapshot.Children)
            {
                try
                {
                    if (child.GetRawJsonValue() is { } json && EngineJson.FromJson<MatchHistoryData>(json) is { } record)
                    {
                        list.Add(record);
                    }
                }
                catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or FormatException)
                {
                    Log.Warning("[FirebaseBackend] a match record is unreadable: " + e.Message);
                }
            }
            onFinish(list);
        }, error => Log.Error("[FirebaseBackend] match history not read: " + error));
    }

    /// <summary>
    /// Wipes the player and clan trees; the database allows it to an administrator alone.
    /// Success is told only when both trees are gone.
    /// </summary>
    public void DeleteDB(Action<bool>? onFinish = null)
    {
        if (client is null)
        {
            onFinish?.Invoke(false);
            return;
        }
        // One tree after the other, each once the previous removal has finished, whatever its outcome.
        bool removedAll = true;
        void Remove(string tree, Action next) => client.Reference(tree).RemoveValue(Live(next), Live<DatabaseError>(error =>
        {
            LogError("[FirebaseBackend] " + tree + " not removed", error);
            removedAll = false;
            next();
        }));
        Remove(PLAYER_PUBLIC_INFO, () => Remove(CLAN_DB, () =>
        {
            if (removedAll)
            {
                Log.Info("Delete DB Success");
            }
            else
            {
                Log.Error("[FirebaseBackend] Delete DB failed: the database kept what it refused to remove");
            }
            onFinish?.Invoke(removedAll);
        }));
    }

    /// <summary>A backend id as the database path takes it: letters, digits, '_' and '-' only.</summary>
    public static bool IsUsablePlayerId(string? playfabId) =>
        !string.IsNullOrEmpty(playfabId) && playfabId.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public void OnGameplayMode()
    {
        DropMenuListeners();
    }

    /// <summary>A friend notice, one per sender: a newer one from the same sender replaces it.</summary>
    public void CreateMessageFriend(string id, MessageFriend data)
    {
        if (client is null || !IsUsablePlayerId(id) || !IsUsablePlayerId(data.idMessage))
        {
            return;
        }
        client.Reference("PlayerInfo").Child(id).Child("Message").Child("Friend").Child(data.idMessage)
            .SetRawJsonValue(EngineJson.ToJson(data), null, error => Log.Error("[FirebaseBackend] friend notice not sent: " + error));
    }

    /// <summary>Marks the request <paramref name="idFriend"/> sent to <paramref name="id"/> as accepted.</summary>
    public void AcceptMessageFriend(string id, string idFriend)
    {
        if (client is null || !IsUsablePlayerId(id) || !IsUsablePlayerId(idFriend))
        {
            return;
        }
        client.Reference("PlayerInfo").Child(id).Child("Message").Child("Friend").Child(idFriend).Child("title")
            .SetValue("Friend Accepted", null, error => Log.Error("[FirebaseBackend] notice not updated: " + error));
    }

    /// <summary>Pushes a report notice into a player's inbox.</summary>
    public void CreateMessageReport(string id, MessageFriend data) => PushNotice(id, "Report", data);

    /// <summary>How many times a player has been reported; 0 when never.</summary>
    public void PlayerReported(string id, Action<int> onFinish)
    {
        if (client is null || !IsUsablePlayerId(id))
        {
            return;
        }
        client.Reference("PlayerInfo").Child(id).Child("Reported").GetValue(
            snapshot => onFinish(snapshot.Value is IConvertible value ? Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture) : 0),
            error => Log.Error("[FirebaseBackend] report count not read: " + error));
    }

    public void PlayerAddReported(string id, int report)
    {
        if (client is null || !IsUsablePlayerId(id))
        {
            return;
        }
        client.Reference("PlayerInfo").Child(id).Child("Reported").SetValue(report, null,
            error => Log.Error("[FirebaseBackend] report count not written: " + error));
    }

    /// <summary>Pushes a system notice into a player's inbox.</summary>
    public void CreateMessageSystem(string id, MessageFriend data) => PushNotice(id, "System", data);

    private void PushNotice(string id, string list, MessageFriend data)
    {
        if (client is null)
        {
            return;
        }
        if (!IsUsablePlayerId(id))
        {
            Log.Error("[FirebaseBackend] notice not sent: unusable player id");
            return;
        }
        client.Reference("PlayerInfo").Child(id).Child("Message").Child(list).Push()
            .SetRawJsonValue(EngineJson.ToJson(data), null, error => Log.Error("[FirebaseBackend] notice not sent: " + error));
    }

    /// <summary>
    /// The connection chain's database step: every later request is made by a signed-in user.
    /// The backend issues a short-lived token bound to the player's id, and the database signs
    /// in with it, so the database user is the backend player and no one else.
    /// </summary>
    public void SignInUser(BackendClient? backend)
    {
        if (client is null || retired)
        {
            return;
        }
        if (!client.IsConnected)
        {
            // The host closed this connection (its sign-in deadline, say) while the Server stayed up:
            // a new one opens and signs in with the session.
            AccountServices.Current?.ReopenDatabase();
            return;
        }
        if (client.Auth.CurrentUser is not null)
        {
            OnSignedIn();
            return;
        }
        if (backend is not { IsLoggedIn: true })
        {
            Log.Error("[FirebaseBackend] sign-in failed: not signed in to the backend");
            return;
        }
        var database = client;
        backend.GetDatabaseToken(
            token => database.Auth.SignInWithToken(token, _ =>
                {
                    Log.Info("[FirebaseBackend] signed in");
                    Live(OnSignedIn)();
                },
                error => Log.Error("[FirebaseBackend] sign-in failed: " + error)),
            error => Log.Error("[FirebaseBackend] sign-in failed: " + error.CodeName));
    }

    /// <summary>
    /// The sign-in routine the chain's step runs. The database admits no anonymous users: the
    /// "anonymous" sign-in is the same token sign-in with the run's backend session, so the
    /// database user is the backend player (his id is the user's id, so there is no name to set).
    /// </summary>
    public void LoginAnonymously() => LoginAnonymously(AccountServices.Current?.Backend);

    public void LoginAnonymously(BackendClient? session)
    {
        Log.Info("[Firebase Debug] LoginAnonymouslyCor()");
        if (client is null || client.Auth.CurrentUser is not null)
        {
            return;
        }
        if (session is not { IsLoggedIn: true } backend)
        {
            Log.Error("LoginAnonymouslyCor: NotSignedInToBackend");
            return;
        }
        SignInUser(backend);
    }

    public void SignOut()
    {
        if (client is null)
        {
            return;
        }
        Log.Info("[Firebase Backend] Udah sign out!");
        if (client.Auth.CurrentUser is not null)
        {
            client.Auth.SignOut(null, error => Log.Warning("[FirebaseBackend] sign-out failed: " + error));
        }
    }
}
