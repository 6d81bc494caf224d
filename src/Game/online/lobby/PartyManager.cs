namespace Fivefold;

/// <summary>
/// The party service of the main menu: the current party record, and the party calls of the
/// database client with what the menu does around them. Every change of the watched record
/// reaches the lobby screen of its kind: the party room for matchmaking kinds, the custom-room
/// lobby for custom parties.
/// </summary>
public sealed class PartyManager : SingletonBehaviour<PartyManager>
{
    public PartyData partyData = new();

    private FirebaseBackend? hooked;

    private static FirebaseBackend? Database => FirebaseBackend.Ins;

    protected override void Start()
    {
        // A party left behind by the last visit to the menu (a battle, a crash) is left now. This
        // menu's cache starts empty, so a party the database client still watches from before it
        // (a battle on this device alone keeps the menu's watch) is let go of at once, before the
        // player can make the next one (the client watches one party at a time), and left by its id.
        MainMenuUIManager.Ins?.LeaveParty();
        if (partyData.partyId.Length == 0 && Database is { WatchedPartyId: { } stale } database)
        {
            database.UnSubpartyDataUpdate();
            ClearParty(stale);
        }
        Hook();
    }

    // The invitation pending from before this visit is cleared once, before it is watched.
    private bool invitationCleared;

    protected override void Update() => Hook();

    protected override void OnDestroy()
    {
        Unhook();
        LetGoOfIns();
    }

    // The database connection may open after the menu: its receivers are taken as soon as it is there.
    private void Hook()
    {
        if (Database is not { } database || ReferenceEquals(hooked, database))
        {
            return;
        }
        Unhook();
        hooked = database;
        database.OnPartyDataUpdated = UpdatePartyData;
        database.OnLeaveParty = OnLeaveParty;
        database.ClearCacheParty = ClearCacheParty;
        database.OnInviteUpdated = (invite, party) =>
        {
            if (party.modeBattle != 0)
            {
                InRoomManager.Ins?.ShowInvite(invite);
            }
            else
            {
                InCustomRoomManager.Ins?.ShowInvite(party.roomName, invite);
            }
        };
        if (invitationCleared)
        {
            database.RegisterInviteCallback(true);
            return;
        }
        invitationCleared = true;
        // Watched only once it is cleared: an invitation left from an earlier visit never pops up.
        database.DeclineInvitation(database.OwnId, () =>
        {
            if (ReferenceEquals(hooked, database))
            {
                database.RegisterInviteCallback(true);
            }
        });
    }

    private void Unhook()
    {
        if (hooked is null)
        {
            return;
        }
        hooked.OnPartyDataUpdated = null;
        hooked.OnLeaveParty = null;
        hooked.ClearCacheParty = null;
        hooked.OnInviteUpdated = null;
        hooked = null;
    }

    public void CreateParty() => Database?.CreateParty(SetOwnPartyId, LogError);

    public void CreatePartyCustom(string id) => Database?.CreatePartyCustom(id, SetOwnPartyId, LogError);

    public void UpdatePartyDatabase(string id, PartyData data) => Database?.UpdateParty(id, data,
        partyId =>
        {
            Log.Info("Update Party Success: " + partyId);
            SetOwnPartyId(id);
        },
        LogError);

    /// <summary>Leaves the party of <paramref name="id"/>, whatever the cached record holds.</summary>
    public void ClearParty(string id) => Database?.LeaveParty(id);

    public void JoinParty(string partyId, Action<string?>? onError)
    {
        if (Database is not { } database)
        {
            onError?.Invoke(FirebaseBackend.PartyNotFound);
            return;
        }
        database.JoinParty(partyId, error =>
        {
            if (string.IsNullOrEmpty(error))
            {
                MainMenuUIManager.Ins?.PlayerPublicInfoMgr?.SetPartyId(partyId);
            }
            onError?.Invoke(error);
        });
    }

    /// <summary>A custom room's joiner joins the room's party, the one its leader leads; the public party id follows.</summary>
    public void JoinRoomParty(string roomName, string leaderId, Action<string?>? onError)
    {
        if (Database is not { } database)
        {
            onError?.Invoke(FirebaseBackend.PartyNotFound);
            return;
        }
        database.JoinRoomParty(roomName, leaderId, (partyId, error) =>
        {
            if (string.IsNullOrEmpty(error) && partyId is not null)
            {
                MainMenuUIManager.Ins?.PlayerPublicInfoMgr?.SetPartyId(partyId);
            }
            onError?.Invoke(error);
        });
    }

    public void LeaveParty()
    {
        if (partyData.partyId.Length > 0)
        {
            Database?.LeaveParty(partyData.partyId);
        }
    }

    public void InviteParty(string player, infoInvite invite) => Database?.SentInvitation(player, invite);

    public void DeclineParty(string player, Action? onFinish) => Database?.DeclineInvitation(player, onFinish);

    public void UpdatePartyData(PartyData record)
    {
        partyData = record;
        Log.Info("Party Data: " + Fivefold.Services.Client.Transport.LogText.Escape(record.partyId));
        // A friend who has just joined is no longer offered the invite, without waiting for the next friend refresh.
        foreach (var row in (InRoomManager.Ins?.data ?? []).Concat(InCustomRoomManager.Ins?.data ?? []))
        {
            row.ShowInvite();
        }
        if (record.modeBattle != 0)
        {
            InRoomManager.Ins?.SetupPlayerProfile(record);
        }
        else
        {
            InCustomRoomManager.Ins?.SetupPlayerProfile(record);
        }
    }

    public void OnLeaveParty()
    {
        partyData = new PartyData();
        MainMenuUIManager.Ins?.PlayerPublicInfoMgr?.SetPartyId(null);
    }

    public void ClearCacheParty() => partyData = new PartyData();

    private static void SetOwnPartyId(string partyId) => MainMenuUIManager.Ins?.PlayerPublicInfoMgr?.SetPartyId(partyId);

    private static void LogError(string? error)
    {
        if (!string.IsNullOrEmpty(error))
        {
            Log.Error("Party: " + error);
        }
    }
}
