using Fivefold.Services.Client.Database;

namespace Fivefold;

/// <summary>
/// Watches the public nodes of a set of players (the own one from the start) and writes the
/// own party id; owned by the main menu, so its watches end with the menu.
/// </summary>
public sealed class FirebasePlayerPublicInfoMgr : Behaviour
{
    public readonly HashSet<string> playerSeeked = new();

    private readonly Dictionary<string, DatabaseListener> listeners = new();

    /// <summary>The newest record read for each watched player.</summary>
    public readonly Dictionary<string, PlayerPublicData> records = new();

    protected override void Start()
    {
        string own = FirebaseBackend.Ins?.OwnId ?? "";
        Log.Info("My playfabID: " + own);
        AddSeekPlayer(own);
    }

    protected override void OnDestroy()
    {
        foreach (var listener in listeners.Values)
        {
            listener.Remove();
        }
        listeners.Clear();
        playerSeeked.Clear();
    }

    /// <summary>Starts watching the player's node; before the database sign-in has answered, the watch starts once it has.</summary>
    public void AddSeekPlayer(string id)
    {
        if (!FirebaseBackend.IsUsableKey(id) || !playerSeeked.Add(id))
        {
            return;
        }
        Watch(id);
    }

    protected override void Update()
    {
        if (listeners.Count < playerSeeked.Count && FirebaseBackend.Ins is { IsSignedIn: true })
        {
            foreach (var id in playerSeeked.Where(id => !listeners.ContainsKey(id)).ToList())
            {
                Watch(id);
            }
        }
    }

    private void Watch(string id)
    {
        // An unsigned connection would be refused; Update starts the watch after the sign-in.
        if (FirebaseBackend.Ins is { IsSignedIn: true } database && database.GetPlayerPublicInfoDB(id) is { } node)
        {
            DatabaseListener? listener = null;
            listener = node.ListenValue(snapshot => OnValueChanged(id, snapshot), error =>
            {
                // A lost connection or a sign-out ends the watch; Update starts it again once signed in on
                // the connection there is then.
                if (error.Code is DatabaseErrorCode.Disconnected or DatabaseErrorCode.NotSignedIn && listener is not null
                    && listeners.TryGetValue(id, out var held) && ReferenceEquals(held, listener))
                {
                    listeners.Remove(id);
                    return;
                }
                Log.Warning("[FirebasePlayerPublicInfoMgr] watch ended: " + error.Code);
            });
            listeners[id] = listener;
        }
    }

    public void RemoveSeekPlayer(string id)
    {
        if (!playerSeeked.Remove(id))
        {
            return;
        }
        if (listeners.Remove(id, out var listener))
        {
            listener.Remove();
        }
        records.Remove(id);
    }

    /// <summary>Writes the own party id; null removes it.</summary>
    public void SetPartyId(string? partyId)
    {
        if (FirebaseBackend.Ins is { } database)
        {
            database.SetPlayerPublicInfoData(database.OwnId, "partyId", partyId);
        }
    }

    private void OnValueChanged(string id, DataSnapshot snapshot)
    {
        if (!snapshot.Exists)
        {
            records.Remove(id);
            return;
        }
        records[id] = new PlayerPublicData
        {
            playfabId = id,
            rawLastLogedIn = snapshot.Child("rawLastLogedIn").Value as string ?? "",
            partyId = snapshot.Child("partyId").Value as string ?? "",
            state = snapshot.Child("state").Value is long state ? (int)Math.Clamp(state, int.MinValue, int.MaxValue) : 0,
        };
    }
}
