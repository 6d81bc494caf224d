using System.Text.Json.Nodes;
using Fivefold.Services.Client.Database;

namespace Fivefold;

/// <summary>
/// Parties and party invitations. A party lives under a fresh key (never a player's own id, so
/// a leader who leaves and starts again can never overwrite the party he left), its leader is
/// the first member, and the database's rules hold every writer to that.
/// </summary>
public sealed partial class FirebaseBackend
{
    public const int MaxPartyMembers = 5;
    public const string PartyFull = "party_full";
    public const string AlreadyJoined = "already_joined";
    public const string PartyNotFound = "party_not_found";

    private DatabaseReference? thePartyData;
    private DatabaseListener? partyListener;
    private DatabaseListener? inviteListener;

    /// <summary>The watched party changed: the party service shows the new record.</summary>
    public Action<PartyData>? OnPartyDataUpdated;

    /// <summary>The watched party is gone: the party service forgets it.</summary>
    public Action? OnLeaveParty;

    /// <summary>A member left a party of several: the party service drops its cached record.</summary>
    public Action? ClearCacheParty;

    /// <summary>
    /// A valid invitation arrived, with the party it is for. The party's mode chooses where it
    /// shows: not 0 on the party room, 0 (a custom party) on the custom-room lobby with the party's room.
    /// </summary>
    public Action<infoInvite, PartyData>? OnInviteUpdated;

    /// <summary>The id of the party record watched now; null when none.</summary>
    public string? WatchedPartyId => thePartyData?.Key;

    public void CreateParty(Action<string>? onCompleted, Action<string?>? onError)
    {
        Log.Info("[Firebase Debug] CreateParty()");
        StartParty("", onCompleted, onError);
    }

    /// <summary>A party for a custom room: its room is known from the start.</summary>
    public void CreatePartyCustom(string idRoom, Action<string>? onCompleted, Action<string?>? onError)
    {
        StartParty(idRoom ?? "", onCompleted, onError);
    }

    private void StartParty(string roomName, Action<string>? onCompleted, Action<string?>? onError)
    {
        if (client is null || retired)
        {
            onError?.Invoke(DatabaseErrorCode.Disconnected.ToString());
            return;
        }
        string own = OwnId;
        if (!IsUsableKey(own))
        {
            onError?.Invoke(DatabaseErrorCode.NotSignedIn.ToString());
            return;
        }
        string partyId = client.PushKeys.Next();
        var menu = MainMenuUIManager.Ins;
        var data = new PartyData
        {
            roomName = roomName,
            partyId = partyId,
            modeBattle = menu?.modeBattle ?? 2,
            maxPlayer = menu?.maxPlayer ?? 2,
            map = menu?.mapPlayer ?? 0,
            partyRank = DataManager.Ins?.profile.idRank ?? 0,
        };
        data.SetMembers([own]);
        if (roomName.Length > 0)
        {
            Log.Info("Join Party:" + Fivefold.Services.Client.Transport.LogText.Escape(partyId));
        }
        // The record is the party: the caller hears of it only once it is stored.
        Node(PARTY_DB, partyId)!.SetRawJsonValue(EngineJson.ToJson(data), Live(() =>
        {
            SubPartyDataUpdate(partyId);
            onCompleted?.Invoke(partyId);
            onError?.Invoke(null);
        }), Live<DatabaseError>(error =>
        {
            LogError("CreateParty", error);
            onError?.Invoke(error.Code.ToString());
        }));
    }

    /// <summary>Rewrites the whole record; the leader alone may (the rules refuse anyone else).</summary>
    public void UpdateParty(string id, PartyData data, Action<string>? onCompleted, Action<string?>? onError)
    {
        Log.Info("[Firebase Debug] UpdateParty()");
        if (!IsUsableKey(id) || Node(PARTY_DB, id) is not { } node)
        {
            onError?.Invoke(PartyNotFound);
            return;
        }
        data.partyId = id;
        node.SetRawJsonValue(EngineJson.ToJson(data), Live(() =>
        {
            SubPartyDataUpdate(id);
            onCompleted?.Invoke(id);
            onError?.Invoke(null);
        }), Live<DatabaseError>(error =>
        {
            LogError("UpdateParty", error);
            onError?.Invoke(error.Code.ToString());
        }));
    }

    /// <summary>
    /// Joins the party of the custom room <paramref name="roomName"/>: the party its leader
    /// (<paramref name="leaderId"/>, the room's "crtId") publishes as his, when that party is this
    /// room's. A player in the room needs no invitation to it.
    /// </summary>
    public void JoinRoomParty(string roomName, string leaderId, Action<string?, string?>? onFinish)
    {
        if (string.IsNullOrEmpty(roomName) || !IsUsableKey(leaderId) || Node(PLAYER_PUBLIC_INFO, leaderId, "partyId") is not { } node)
        {
            onFinish?.Invoke(null, PartyNotFound);
            return;
        }
        node.GetValue(Live<DataSnapshot>(snapshot =>
        {
            string partyId = snapshot.Value as string ?? "";
            JoinParty(partyId, error => onFinish?.Invoke(partyId, error), roomName);
        }), Live<DatabaseError>(error =>
        {
            LogError("JoinRoomParty", error);
            onFinish?.Invoke(null, error.Code.ToString());
        }));
    }

    /// <summary>
    /// Adds the own id to the party; <paramref name="onError"/> gets null on success, else the reason.
    /// With <paramref name="roomName"/>, only a party of that room is joined.
    /// </summary>
    public void JoinParty(string partyId, Action<string?>? onError, string? roomName = null)
    {
        Log.Info("[Firebase Debug] JoinPartyCor()");
        Log.Info("Join Party:" + Fivefold.Services.Client.Transport.LogText.Escape(partyId ?? ""));
        // An empty id would read the whole party tree.
        if (!IsUsableKey(partyId) || Node(PARTY_DB, partyId!) is not { } node)
        {
            onError?.Invoke(PartyNotFound);
            return;
        }
        string own = OwnId;
        string? result = PartyNotFound;
        bool watching = false;
        // In one step against the other members' joins and leaves: two players taking the same
        // invitation at once both get in.
        ChangeParty(node, data =>
        {
            var members = data?.Members();
            result = members is null || (roomName is not null && data!.roomName != roomName) ? PartyNotFound
                : members.Count >= MaxPartyMembers ? PartyFull : members.Contains(own) ? AlreadyJoined : null;
            if (result is not null)
            {
                return null;
            }
            if (!watching)
            {
                watching = true;
                SubPartyDataUpdate(partyId!);
            }
            members!.Add(own);
            data!.SetMembers(members);
            data.partyRank = Clamp16(data.partyRank + (DataManager.Ins?.profile.idRank ?? 0));
            return data;
        }, () =>
        {
            if (result is not null && watching)
            {
                UnSubpartyDataUpdate();
            }
            onError?.Invoke(result);
        }, error =>
        {
            Log.Error("JoinPartyCor: " + error.Code);
            if (watching)
            {
                UnSubpartyDataUpdate();
            }
            onError?.Invoke(error.Code.ToString());
        });
    }

    /// <summary>Removes the own id from the party; the last member removes the party and its chat.</summary>
    public void LeaveParty(string partyId, Action? onFinish = null)
    {
        Log.Info("[Firebase Debug] LeavePartyCor()");
        if (!IsUsableKey(partyId) || Node(PARTY_DB, partyId) is not { } node)
        {
            UnSubpartyDataUpdate();
            onFinish?.Invoke();
            return;
        }
        string own = OwnId;
        bool listed = false, member = false, last = false, logged = false, unwatched = false;
        ChangeParty(node, data =>
        {
            listed = data is not null;
            member = last = false;
            if (data is null)
            {
                return null;
            }
            var members = data.Members();
            // Not (or no longer) a member: a second leave, made before the first one's answer
            // came back, has nothing to take out, and the party stays with the others.
            member = members.Contains(own);
            if (!member)
            {
                return null;
            }
            if (!logged)
            {
                logged = true;
                Log.Info("Leave party: " + partyId);
                UnsubscribeRoomChatChannel(partyId);
                Log.Info("Member Leave:" + Fivefold.Services.Client.Transport.LogText.Escape(string.Join(",", members)) + "_" + members.Count);
            }
            if (members.Count <= 1)
            {
                last = true;
                return null;
            }
            data.partyRank = Clamp16(data.partyRank - (DataManager.Ins?.profile.idRank ?? 0));
            // The watch ends before the leaving write: the record without the leaver would bring
            // the party he left back onto his screen. (The last member's removal is still heard: it ends his party.)
            if (!unwatched)
            {
                unwatched = true;
                StopWatching(partyId);
            }
            members.Remove(own);
            data.SetMembers(members);
            Log.Info("Remove member party:" + Fivefold.Services.Client.Transport.LogText.Escape(data.membersId));
            return data;
        }, () =>
        {
            if (!listed)
            {
                Log.Info("Data not Exist");
                Finish();
                return;
            }
            if (!member)
            {
                Finish();
                return;
            }
            if (last)
            {
                // The chat goes first: only the party's leader may clear it, and the party names him.
                Node(PARTY_CHAT_DB, partyId)!.RemoveValue(Live(RemoveParty), Live<DatabaseError>(error =>
                {
                    LogError("LeavePartyCor", error);
                    RemoveParty();
                }));
                return;
            }
            ClearCacheParty?.Invoke();
            Log.Info("Remove Member Party:" + partyId);
            Finish();
        }, error =>
        {
            LogError("LeavePartyCor", error);
            Finish();
        });

        void RemoveParty() => node.RemoveValue(Live(() =>
        {
            Log.Info("Clear Party:" + partyId);
            Finish();
        }), Live<DatabaseError>(error =>
        {
            LogError("LeavePartyCor", error);
            Finish();
        }));

        void Finish()
        {
            StopWatching(partyId);
            onFinish?.Invoke();
        }
    }

    /// <summary>Stops watching the party left, and only that one: a party made since keeps its watch.</summary>
    private void StopWatching(string partyId)
    {
        if ((thePartyData?.Key ?? wishes.GetValueOrDefault(PartySlot) ?? partyId) == partyId)
        {
            UnSubpartyDataUpdate();
        }
    }

    /// <summary>Removes a member; the database takes it only from the party's leader.</summary>
    public void KickPartyMember(string partyId, string playfabId, Action<string?>? onFinish = null)
    {
        if (!IsUsableKey(partyId) || Node(PARTY_DB, partyId) is not { } node)
        {
            onFinish?.Invoke(PartyNotFound);
            return;
        }
        bool found = false;
        ChangeParty(node, data =>
        {
            found = data is not null;
            if (data is null)
            {
                return null;
            }
            var members = data.Members();
            members.Remove(playfabId);
            data.SetMembers(members);
            return data;
        }, () => onFinish?.Invoke(found ? null : PartyNotFound), error =>
        {
            LogError("KickPartyMember", error);
            onFinish?.Invoke(error.Code.ToString());
        });
    }

    /// <summary>
    /// Changes a party record in one step against every other member's change (see
    /// <see cref="DatabaseReference.RunTransaction"/>): <paramref name="change"/> gets the stored
    /// record (null when there is none) and returns the record to store, or null to store nothing.
    /// It may run more than once; <paramref name="done"/> follows its last run.
    /// </summary>
    private void ChangeParty(DatabaseReference node, Func<PartyData?, PartyData?> change, Action done, Action<DatabaseError> failed) =>
        node.RunTransaction(current =>
        {
            var data = current is JsonObject ? ReadParty(new DataSnapshot(node.Key, current)) : null;
            return change(data) is { } changed ? JsonNode.Parse(EngineJson.ToJson(changed)) : current;
        }, Live<JsonNode?>(_ => done()), Live(failed));

    /// <summary>Watches one party record; while one is watched, another id changes nothing.</summary>
    public void SubPartyDataUpdate(string partyId)
    {
        if (!IsUsableKey(partyId) || thePartyData is not null || wishes.ContainsKey(PartySlot)
            || Node(PARTY_DB, partyId) is not { } node || DeferWatch(PartySlot, partyId))
        {
            return;
        }
        thePartyData = node;
        partyListener = node.ListenValue(PartyDataChanged, error => WatchEnded("OnPartyDataUpdated", error));
    }

    public void UnSubpartyDataUpdate()
    {
        ForgetWatch(PartySlot);
        partyListener?.Remove();
        partyListener = null;
        thePartyData = null;
    }

    private void PartyDataChanged(DataSnapshot snapshot)
    {
        Log.Info("[Firebase Debug] OnPartyDataUpdated()");
        if (retired)
        {
            return;
        }
        if (!snapshot.Exists)
        {
            OnLeaveParty?.Invoke();
            return;
        }
        OnPartyDataUpdated?.Invoke(ReadParty(snapshot));
    }

    /// <summary>Adds (true) or removes (false) the watch on the own invitation node.</summary>
    public void RegisterInviteCallback(bool register)
    {
        inviteListener?.Remove();
        inviteListener = null;
        ForgetWatch(InviteSlot);
        if (register && GetPlayerPublicInfoDB(OwnId) is { } own && !DeferWatch(InviteSlot, ""))
        {
            inviteListener = own.Child("infoInvite").ListenValue(InviteChanged, error => WatchEnded("OnInviteUpdated", error));
        }
    }

    /// <summary>Empties the node first, so the invited player sees the invitation again even when it is the same one.</summary>
    public void SentInvitation(string player, infoInvite data, Action<string?>? onFinish = null)
    {
        if (GetPlayerPublicInfoDB(player) is not { } target)
        {
            onFinish?.Invoke(DatabaseErrorCode.InvalidPath.ToString());
            return;
        }
        var node = target.Child("infoInvite");
        void Send() => node.SetRawJsonValue(EngineJson.ToJson(data), Live(() => onFinish?.Invoke(null)), Live<DatabaseError>(error =>
        {
            LogError("SentInvitation", error);
            onFinish?.Invoke(error.Code.ToString());
        }));
        node.SetRawJsonValue(EngineJson.ToJson(new infoInvite()), Live(Send), Live<DatabaseError>(_ => Send()));
    }

    /// <summary>Clears a player's invitation (the own one: a decline), then calls <paramref name="onFinish"/> whatever the outcome.</summary>
    public void DeclineInvitation(string player, Action? onFinish)
    {
        if (GetPlayerPublicInfoDB(player) is not { } target)
        {
            onFinish?.Invoke();
            return;
        }
        // The menu clears the own invitation as it opens, which may be before the chain's sign-in has answered.
        if (DeferWrite(() => DeclineInvitation(player, onFinish)))
        {
            return;
        }
        target.Child("infoInvite").SetRawJsonValue(EngineJson.ToJson(new infoInvite()), Live(onFinish), Live<DatabaseError>(error =>
        {
            LogError("DeclineInvitation", error);
            onFinish?.Invoke();
        }));
    }

    private void InviteChanged(DataSnapshot snapshot)
    {
        Log.Info("[Firebase Debug] OnInviteUpdated()");
        if (retired)
        {
            return;
        }
        var invite = ReadInvite(snapshot);
        if (invite is null || invite.IsEmpty)
        {
            Log.Info("Rejected Party");
            return;
        }
        Log.Info("Invite Masuk ** idInvite: " + Fivefold.Services.Client.Transport.LogText.Escape(invite.idInvite) + "_" + snapshot.Key);
        PartyAvailable(invite.idInvite, party =>
        {
            Log.Info("Result Invite :" + Fivefold.Services.Client.Transport.LogText.Escape(EngineJson.ToJson(party)));
            if (party.partyId.Length == 0)
            {
                return;
            }
            var members = party.Members();
            Log.Info("Result Invite list :" + Fivefold.Services.Client.Transport.LogText.Escape(string.Join(",", members)));
            if (party.partyId != invite.idInvite || members.Count == 0)
            {
                return;
            }
            OnInviteUpdated?.Invoke(invite, party);
        });
    }

    /// <summary>Reads a party record; the empty record when it is missing, unreadable or not a whole party.</summary>
    public void PartyAvailable(string id, Action<PartyData> onFinish)
    {
        if (!IsUsableKey(id) || Node(PARTY_DB, id) is not { } node)
        {
            onFinish(new PartyData());
            return;
        }
        node.GetValue(Live<DataSnapshot>(snapshot =>
        {
            if (snapshot.Exists && snapshot.ChildrenCount > 0)
            {
                Log.Info("available child:" + snapshot.ChildrenCount);
            }
            if (snapshot.ChildrenCount != PartyData.FieldCount)
            {
                onFinish(new PartyData());
                return;
            }
            Log.Info("available json:" + Fivefold.Services.Client.Transport.LogText.Escape(snapshot.GetRawJsonValue() ?? ""));
            onFinish(ReadParty(snapshot));
        }), Live<DatabaseError>(error =>
        {
            LogError("PartyAvailable", error);
            onFinish(new PartyData());
        }));
    }

    /// <summary>A party record read child by child; numbers are kept to 16 bits, as every device reads them.</summary>
    public static PartyData ReadParty(DataSnapshot snapshot) => new()
    {
        roomName = snapshot.Child("roomName").Value as string ?? "",
        partyId = snapshot.Child("partyId").Value as string ?? "",
        membersId = snapshot.Child("membersId").Value as string ?? "",
        isFindingMatch = snapshot.Child("isFindingMatch").Value is true,
        modeBattle = Number(snapshot.Child("modeBattle")),
        maxPlayer = Number(snapshot.Child("maxPlayer")),
        map = Number(snapshot.Child("map")),
        difficultAi = Number(snapshot.Child("difficultAi")),
        partyRank = Number(snapshot.Child("partyRank")),
    };

    private static infoInvite? ReadInvite(DataSnapshot snapshot)
    {
        if (!snapshot.Exists)
        {
            return null;
        }
        return new infoInvite
        {
            idInvite = snapshot.Child("idInvite").Value as string ?? "",
            displayName = snapshot.Child("displayName").Value as string ?? "",
            avatar = Number(snapshot.Child("avatar")),
            rank = Number(snapshot.Child("rank")),
        };
    }

    private static int Number(DataSnapshot child) => child.Value switch
    {
        long whole => Clamp16(whole),
        double real when double.IsFinite(real) => Clamp16((long)real),
        _ => 0,
    };

    private static int Clamp16(long value) => (int)Math.Clamp(value, short.MinValue, short.MaxValue);
}
