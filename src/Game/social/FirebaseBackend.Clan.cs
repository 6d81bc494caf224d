using System.Text.Json.Nodes;
using Fivefold.Services.Client.Database;

namespace Fivefold;

/// <summary>
/// Guild storage. The record is written whole only when it is founded; member-list changes read
/// the stored list fresh and write back that one child, so they never put back a stale copy of
/// the guild's other fields. Who may change what is the database's rules' to decide, from the
/// stored roles; every failed write reaches the caller as a failure.
/// </summary>
public sealed partial class FirebaseBackend
{
    private const string MembersChild = "members";

    public void GetAllClan(Action<List<ClanData>> onSuccess)
    {
        if (Node(CLAN_DB) is not { } clans)
        {
            return;
        }
        clans.GetValue(Live<DataSnapshot>(snapshot =>
        {
            var list = new List<ClanData>();
            foreach (var child in snapshot.Children)
            {
                Log.Info("Exist");
                Log.Info("List Data JSON: " + Fivefold.Services.Client.Transport.LogText.Escape(child.GetRawJsonValue() ?? ""));
                if (ReadClan(child) is { } clan)
                {
                    list.Add(clan);
                }
            }
            onSuccess(list);
        }), Live<DatabaseError>(error =>
        {
            Log.Info("not complete");
            LogError("GetAllClan", error);
        }));
    }

    /// <summary>The guild record, or the empty record when there is none; a failed read reports nothing, so it never looks like a missing guild.</summary>
    public void GetCurrentClan(string? clanID, Action<ClanData> result)
    {
        if (string.IsNullOrEmpty(clanID))
        {
            result(new ClanData());
            return;
        }
        if (!IsUsableKey(clanID) || Node(CLAN_DB, clanID) is not { } node)
        {
            result(new ClanData());
            return;
        }
        node.GetValue(Live<DataSnapshot>(snapshot =>
        {
            if (snapshot.Exists)
            {
                Log.Info(Fivefold.Services.Client.Transport.LogText.Escape(snapshot.GetRawJsonValue() ?? ""));
            }
            Log.Info("clan children: " + snapshot.ChildrenCount);
            result(ReadClan(snapshot) ?? new ClanData());
        }), Live<DatabaseError>(error => LogError("GetCurrentClan", error)));
    }

    /// <summary>The guild whose id is <paramref name="clanName"/>, or the empty record.</summary>
    public void SearchClan(string clanName, Action<ClanData> onSuccess) => GetCurrentClan(clanName, onSuccess);

    /// <summary>Founds the guild when its name is free; success is reported once the record is stored.</summary>
    public void CreateClan(ClanData clan, Action? onSuccess, Action? onFailed)
    {
        if (!IsUsableKey(clan.clanID) || Node(CLAN_DB) is not { } clans)
        {
            onFailed?.Invoke();
            return;
        }
        Cor_ValidateClan(clan, valid =>
        {
            if (!valid)
            {
                Log.Info("not validated");
                onFailed?.Invoke();
                return;
            }
            clans.Child(clan.clanID).SetRawJsonValue(EngineJson.ToJson(clan), Live(() =>
            {
                Log.Info("new clan crrrrrreated");
                onSuccess?.Invoke();
            }), Live<DatabaseError>(error =>
            {
                LogError("CreateClan", error);
                onFailed?.Invoke();
            }));
        });
    }

    /// <summary>True when no guild has this exact name; a failed check counts as taken.</summary>
    public void Cor_ValidateClan(ClanData clan, Action<bool> result)
    {
        if (Node(CLAN_DB) is not { } clans)
        {
            result(false);
            return;
        }
        clans.OrderByChild("name").EqualTo(clan.name ?? "").GetValue(Live<DataSnapshot>(snapshot =>
        {
            bool free = !snapshot.HasChildren;
            Log.Info(free ? "validated clan" : "not validated clan");
            result(free);
        }), Live<DatabaseError>(error =>
        {
            Log.Info("fail validate");
            LogError("ValidateClan", error);
            result(false);
        }));
    }

    /// <summary>Appends a join request (or any entry) to the stored list.</summary>
    public void JoinClan(ClanMemberData member, ClanData clan, Action<ClanData, ClanMemberData>? onSuccess, Action? onFailed)
    {
        Log.Info("Request" + EngineJson.ToJson(member));
        ChangeMembers(clan, list =>
        {
            list.Add(member);
            return true;
        }, ok =>
        {
            if (ok)
            {
                Log.Info("Success join");
                onSuccess?.Invoke(clan, member);
            }
            else
            {
                Log.Info("Fail join");
                onFailed?.Invoke();
            }
        });
    }

    public void AddClanMember(ClanMemberData member, ClanData clan, Action? onSuccess, Action? onFailed)
    {
        ChangeMembers(clan, list =>
        {
            list.Add(member);
            return true;
        }, ok =>
        {
            Log.Info(ok ? "Success adding member" : "Fail adding member");
            (ok ? onSuccess : onFailed)?.Invoke();
        });
    }

    /// <summary>Removes the first entry of that player; <paramref name="onSuccess"/> hears whether the write was taken.</summary>
    public void RemoveClanMember(string playFabID, ClanData clan, Action<bool>? onSuccess)
    {
        ChangeMembers(clan, list =>
        {
            int index = list.FindIndex(m => m.playFabID == playFabID);
            if (index >= 0)
            {
                list.RemoveAt(index);
            }
            return true;
        }, ok =>
        {
            Log.Info(ok ? "Success removing member" : "Fail removing member");
            onSuccess?.Invoke(ok);
        });
    }

    /// <summary>Gives that player's entry a new role in place, keeping its name; an unlisted id writes nothing.</summary>
    public void ChangeRole(string playfabId, ClanData clan, ClanMemberData.Role rolePlayer, Action<bool>? onFinish)
    {
        ChangeMembers(clan, list =>
        {
            int index = list.FindIndex(m => m.playFabID == playfabId);
            if (index < 0)
            {
                return false;
            }
            list[index] = new ClanMemberData(playfabId, list[index].displayName, rolePlayer);
            return true;
        }, ok =>
        {
            // The role change shares the removal's log lines.
            Log.Info(ok ? "Success removing member" : "Fail removing member");
            onFinish?.Invoke(ok);
        });
    }

    /// <summary>
    /// Removes the player's entry from the stored list, read fresh; when no entry is left, or no
    /// entry of that list held a role, the whole guild goes (pending requests with it).
    /// </summary>
    public void LeaveClan(ClanData clan, ClanMemberData member, Action? onSuccess, Action? onFailed)
    {
        Log.Info("leave: " + member.playFabID);
        if (!IsUsableKey(clan.clanID) || Node(CLAN_DB, clan.clanID) is not { } node)
        {
            onFailed?.Invoke();
            return;
        }
        // The list is changed in one step against other members' changes; a guild left without
        // anyone to run it goes whole afterwards.
        bool listed = false, removeWhole = false;
        node.Child(MembersChild).RunTransaction(current =>
        {
            listed = removeWhole = false;
            if (current is not JsonValue value || !value.TryGetValue(out string? text))
            {
                return current;
            }
            var list = ClanMemberData.ParseList(text);
            // By id alone: an entry whose role changed since the caller loaded it is still his.
            int index = list.FindIndex(m => m.playFabID == member.playFabID);
            if (index < 0)
            {
                return current;
            }
            listed = true;
            // Nobody with a role, the leaver included, means nobody runs the guild: it goes whole.
            bool unled = list.All(m => m.role == ClanMemberData.Role.None);
            list.RemoveAt(index);
            if (list.Count == 0 || unled)
            {
                removeWhole = true;
                return current;
            }
            return JsonValue.Create(JsonHelper.ToJson(list.ToArray()));
        }, Live<JsonNode?>(stored =>
        {
            if (!listed)
            {
                Fail();
                return;
            }
            if (removeWhole)
            {
                Log.Info("remove clan");
                node.RemoveValue(Live(Done), Live<DatabaseError>(error =>
                {
                    LogError("LeaveClan", error);
                    Fail();
                }));
                return;
            }
            Log.Info("there's still member");
            clan.members = stored?.GetValue<string>() ?? clan.members;
            Done();
        }), Live<DatabaseError>(error =>
        {
            LogError("LeaveClan", error);
            Fail();
        }));

        void Done()
        {
            Log.Info(Fivefold.Services.Client.Transport.LogText.Escape(EngineJson.ToJson(clan)));
            Log.Info("Success leaving");
            onSuccess?.Invoke();
        }

        void Fail()
        {
            Log.Info("Fail leaving");
            onFailed?.Invoke();
        }
    }

    /// <summary>Sets the logo field alone; <paramref name="onFinish"/> hears whether it was taken.</summary>
    public void ChangeIcon(int icon, ClanData data, Action<bool>? onFinish)
    {
        if (!IsUsableKey(data.clanID) || Node(CLAN_DB, data.clanID, "logo") is not { } node)
        {
            onFinish?.Invoke(false);
            return;
        }
        node.SetValue(icon, Live(() => onFinish?.Invoke(true)), Live<DatabaseError>(error =>
        {
            LogError("ChangeIcon", error);
            onFinish?.Invoke(false);
        }));
    }

    /// <summary>Stamps the own last guild request; <paramref name="onFinish"/> runs only when it was stored.</summary>
    public void AddRequestPlayer(string date, Action? onFinish)
    {
        if (OwnNode() is not { } own)
        {
            return;
        }
        own.Child("requestGuild").SetValue(date, Live(onFinish), error => LogError("AddRequestPlayer", error));
    }

    /// <summary>The own last guild request; the smallest time when there is none. A failed read reports nothing.</summary>
    public void GetRequestPlayer(Action<DateTime> onFinish)
    {
        if (OwnNode() is not { } own)
        {
            return;
        }
        own.Child("requestGuild").GetValue(Live<DataSnapshot>(snapshot =>
            onFinish(TimeText.TryRead(snapshot.Value as string, out var utc) ? utc : DateTime.MinValue)),
            error => LogError("GetRequestPlayer", error));
    }

    /// <summary>
    /// Reads the stored member list, lets <paramref name="change"/> edit it (false: leave it as it
    /// is and write nothing), writes back the members child alone, and puts the new text in the
    /// caller's copy. A guild that is gone, or a refused write, reports false.
    /// </summary>
    private void ChangeMembers(ClanData clan, Func<List<ClanMemberData>, bool> change, Action<bool> report)
    {
        if (!IsUsableKey(clan.clanID) || Node(CLAN_DB, clan.clanID, MembersChild) is not { } node)
        {
            report(false);
            return;
        }
        // One step against every other change of the list: two members' changes at once both count.
        bool exists = false;
        node.RunTransaction(current =>
        {
            exists = current is JsonValue value && value.TryGetValue(out string? _);
            if (!exists)
            {
                return current;
            }
            var list = ClanMemberData.ParseList(current!.GetValue<string>());
            if (!change(list))
            {
                return current;
            }
            string text = JsonHelper.ToJson(list.ToArray());
            Log.Info("Request" + text);
            return JsonValue.Create(text);
        }, Live<JsonNode?>(stored =>
        {
            if (!exists)
            {
                report(false);
                return;
            }
            clan.members = stored?.GetValue<string>() ?? clan.members;
            report(true);
        }), Live<DatabaseError>(error =>
        {
            LogError("ClanMembers", error);
            report(false);
        }));
    }

    private static ClanData? ReadClan(DataSnapshot snapshot)
    {
        if (snapshot.GetRawJsonValue() is not { } json)
        {
            return null;
        }
        try
        {
            return EngineJson.FromJson<ClanData>(json);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or FormatException or InvalidOperationException)
        {
            Log.Warning("[FirebaseBackend] a guild record is unreadable: " + e.Message);
            return null;
        }
    }
}
