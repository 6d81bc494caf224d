using Fivefold.Services.Client.Database;

namespace Fivefold;

/// <summary>
/// The game's one client of the realtime database and its file storage; without a connection
/// (a battle run on its own) every operation does nothing, or reports to its callbacks at once.
/// </summary>
public sealed partial class FirebaseBackend
{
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
        matchData.timestamp = DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture);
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
        client.Reference("PlayerPublicInfo").Child(playfabId).Child("MatchHistory").Push()
            .SetValue(json, () => onFinish?.Invoke(), error => Log.Error("[FirebaseBackend] match history not saved: " + error));
    }

    /// <summary>A backend id as the database path takes it: letters, digits, '_' and '-' only.</summary>
    public static bool IsUsablePlayerId(string? playfabId) =>
        !string.IsNullOrEmpty(playfabId) && playfabId.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public void OnGameplayMode()
    {
        DropMenuListeners();
    }

    /// <summary>Pushes a system notice into a player's inbox.</summary>
    public void CreateMessageSystem(string id, MessageFriend data)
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
        client.Reference("PlayerInfo").Child(id).Child("Message").Child("System").Push()
            .SetValue(EngineJson.ToJson(data), null, error => Log.Error("[FirebaseBackend] notice not sent: " + error));
    }

    /// <summary>The connection chain's database step: every later request is made by a signed-in user.</summary>
    public void SignInUser()
    {
        if (client is null || client.Auth.CurrentUser is not null)
        {
            return;
        }
        client.Auth.SignInAnonymously(user => Log.Info("[FirebaseBackend] signed in"),
            error => Log.Error("[FirebaseBackend] sign-in failed: " + error));
    }

    public void SignOut()
    {
        client?.Auth.SignOut(null, error => Log.Warning("[FirebaseBackend] sign-out failed: " + error));
    }
}
