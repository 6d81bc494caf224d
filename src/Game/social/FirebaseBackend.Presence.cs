using Fivefold.Engine.Hosting;
using Fivefold.Services.Client.Database;

namespace Fivefold;

/// <summary>
/// Presence: the signed-in player stamps the time into his public node every ten seconds, and
/// a friend counts as online while his last stamp is at most thirty seconds older than ours.
/// </summary>
public sealed partial class FirebaseBackend
{
    public const float PresenceInterval = 10f;

    /// <summary>How much older than ours a friend's stamp may be and still count as online.</summary>
    public static readonly TimeSpan OnlineWindow = TimeSpan.FromSeconds(30);

    private PresenceStamp? presence;
    private bool stampedSignedIn;

    /// <summary>Stamps at once and then every ten seconds of real time for as long as this client lives; a second call adds nothing.</summary>
    public void InvokeLastLogin()
    {
        if (presence is not null || client is null || retired)
        {
            return;
        }
        presence = new PresenceStamp(this);
        EngineLoop.Current?.AddSystem(presence);
        LastOnlinePlayer();
    }

    private void StopPresence()
    {
        if (presence is not null)
        {
            EngineLoop.Current?.RemoveSystem(presence);
            presence = null;
        }
    }

    /// <summary>One presence stamp; in the main menu it also expires the timed boosters that have run out.</summary>
    public void LastOnlinePlayer()
    {
        var now = UtcNow();
        string stamp = TimeText.Write(now);
        SaveLastOnline(stamp, () =>
        {
            if (DataManager.Ins is { } data)
            {
                data.profile.lastOnline = stamp;
            }
        });
        if (IsOnGameplay || DataManager.Ins is not { } manager)
        {
            return;
        }
        // The end dates are the host's own keys: the host judges expiry from them. The client
        // forgets its copy at once, so the shop and profile stop showing a booster that has
        // ended, and asks the host to empty the stored end.
        var profile = manager.profile;
        if (Expired(profile.dateExp, now))
        {
            profile.dateExp = "";
            PlayFabBackend.Ins?.SetInventoryExp("");
        }
        if (Expired(profile.datePoint, now))
        {
            profile.datePoint = "";
            PlayFabBackend.Ins?.SetInventoryPoint("");
        }
    }

    private static bool Expired(string end, DateTime now) => end.Length > 0 && TimeText.TryRead(end, out var utc) && now > utc;

    /// <summary>Writes the own <c>lastOnline</c> without waiting and calls <paramref name="onSuccess"/> at once.</summary>
    public void SaveLastOnline(string date, Action? onSuccess)
    {
        // Before the chain's sign-in has answered the database would refuse the stamp, and an
        // ended connection would fail it; the stamp that follows the (new) sign-in writes it.
        if (IsSignedIn && OwnNode() is { } node)
        {
            node.Child("lastOnline").SetValue(date, null, error => LogError("SaveLastOnline", error));
            stampedSignedIn = true;
        }
        onSuccess?.Invoke();
    }

    /// <summary>
    /// Which of the listed players are online, read one after another; the own id is never in
    /// the result, and an unreadable, missing or unusable stamp counts as offline.
    /// </summary>
    public void GetOnlinePlayer(IReadOnlyList<string> ids, Action<Dictionary<string, bool>> onSuccess)
    {
        ArgumentNullException.ThrowIfNull(ids);
        Log.Info("[Firebase Debug] GetLastOnline()");
        var result = new Dictionary<string, bool>();
        if (OwnNode() is not { } own)
        {
            onSuccess(result);
            return;
        }
        string self = OwnId;
        var list = ids.ToList();
        own.Child("lastOnline").GetValue(Live<DataSnapshot>(snapshot =>
            {
                // Before our first stamp arrives, our own clock stands in for it.
                var reference = TimeText.TryRead(snapshot.Value as string, out var mine) ? mine : UtcNow();
                Next(0, reference);
            }), Live<DatabaseError>(error =>
            {
                LogError("GetLastOnline", error);
                Next(0, UtcNow());
            }));

        void Next(int index, DateTime reference)
        {
            while (index < list.Count && (list[index] == self || result.ContainsKey(list[index])))
            {
                index++;
            }
            if (index >= list.Count)
            {
                onSuccess(result);
                return;
            }
            string id = list[index];
            if (!IsUsableKey(id) || Node(PLAYER_PUBLIC_INFO, id, "lastOnline") is not { } stamp)
            {
                result[id] = false;
                Next(index + 1, reference);
                return;
            }
            stamp.GetValue(Live<DataSnapshot>(snapshot =>
            {
                bool online = TimeText.TryRead(snapshot.Value as string, out var theirs) && reference <= theirs + OnlineWindow;
                Log.Info("Data Date Player " + id + " " + (snapshot.Value as string ?? "") + " Data Date Player User " + TimeText.Write(reference));
                result[id] = online;
                Next(index + 1, reference);
            }), Live<DatabaseError>(error =>
            {
                LogError("GetLastOnline", error);
                result[id] = false;
                Next(index + 1, reference);
            }));
        }
    }

    /// <summary>The reference of a player's public node; null without a connection or for an unusable id.</summary>
    public DatabaseReference? GetPlayerPublicInfoDB(string id) => IsUsableKey(id) ? Node(PLAYER_PUBLIC_INFO, id) : null;

    /// <summary>Writes one child of a player's public node without waiting; null removes it.</summary>
    public void SetPlayerPublicInfoData(string id, string key, object? value)
    {
        if (!DatabasePath.IsValidSegment(key) || GetPlayerPublicInfoDB(id) is not { } node)
        {
            Log.Error("[FirebaseBackend] public info not written: unusable player id or key");
            return;
        }
        node.Child(key).SetValue(value, null, error => LogError("SetPlayerPublicInfoData", error));
    }

    private DatabaseReference? OwnNode() => GetPlayerPublicInfoDB(OwnId);

    /// <summary>
    /// Counts real time (pauses and slow motion do not stretch the interval) and stamps every ten
    /// seconds, and at once when the sign-in first answers.
    /// </summary>
    private sealed class PresenceStamp(FirebaseBackend owner) : IEngineSystem
    {
        private float elapsed;

        public void OnInput()
        {
            elapsed += Time.unscaledDeltaTime;
            if (!owner.stampedSignedIn && owner.client?.Auth.CurrentUser is not null)
            {
                elapsed = 0;
                owner.LastOnlinePlayer();
            }
            else if (elapsed >= PresenceInterval)
            {
                elapsed -= PresenceInterval;
                owner.LastOnlinePlayer();
            }
        }
    }
}
