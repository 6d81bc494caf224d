/*
 * Holds the player's guild and own member entry, and passes guild actions to the database. Local
 * state changes in the database's callbacks, so it follows a reported result and does not run
 * ahead of it. The member list lives as text inside the guild, so each edit parses it, changes the
 * copy and writes it back. Creating, joining and leaving are gated by the clanID in the profile,
 * which GetCurrentClan and Mirror keep in step with the guild held here.
 */
namespace Fivefold;

/// <summary>
/// The guild front end: keeps the player's guild and own entry, checks what the player's role
/// allows before anything is sent (the database's rules check it again from the stored roles),
/// hands leadership on when a leader leaves, and mirrors the guild into the player record and,
/// through the host, into the backend's guild keys.
/// </summary>
public sealed class ClanManager : SingletonBehaviour<ClanManager>
{
    public const string NotAllowed = "You're not allowed to do this operation!";

    /// <summary>
    /// With no guild, this and the membership below hold empty objects and not null, so test them
    /// with IsEmpty. An empty membership also carries role None, which fails the role checks.
    /// </summary>
    public ClanData currentClan = new();
    public ClanMemberData currentMembership = new();

    public ClanData MyClan => currentClan;

    /// <summary>A pending request counts as joined.</summary>
    public bool IsJoinedClan => !currentClan.IsEmpty;

    private static DataManager.PlayerProfile? Profile => DataManager.Ins?.profile;

    private static FirebaseBackend? Database => FirebaseBackend.Ins;

    private static string OwnId => Database?.OwnId ?? "";

    /// <summary>
    /// Reloads the guild named by the profile. An empty answer clears the guild, the membership and
    /// both profile fields together, so that a guild which is gone does not keep blocking
    /// CreateClan and JoinClan through a stale clanID.
    /// </summary>
    public void GetCurrentClan(Action? onFinish = null)
    {
        Database?.GetCurrentClan(Profile?.clanID, clan =>
        {
            if (clan.IsEmpty)
            {
                currentClan = new ClanData();
                currentMembership = new ClanMemberData();
                if (Profile is { } profile)
                {
                    profile.clanID = "";
                    profile.guildName = "";
                }
            }
            else
            {
                currentClan = clan;
                // The own entry is looked up by id in the loaded list. If it is missing, an empty
                // membership is used, and the kick, role and add calls then return before sending
                // anything.
                currentMembership = clan.Members().FirstOrDefault(m => m.playFabID == OwnId) ?? new ClanMemberData();
                if (Profile is { } profile)
                {
                    profile.guildName = clan.name;
                    profile.clanID = clan.clanID;
                }
            }
            onFinish?.Invoke();
        });
    }

    public void GetAllClan(Action<List<ClanData>> onFinish) => Database?.GetAllClan(onFinish);

    public void SearchClan(string clanName, Action<ClanData> onFinish) => Database?.SearchClan(clanName, onFinish);

    public void CreateClan(string clanName, int logo, int flag, string vision, string terms, Action? onFinish)
    {
        // A player whose profile already names a guild cannot found another. The caller is still
        // told it is finished, though nothing was created.
        if (!string.IsNullOrEmpty(Profile?.clanID) || Database is not { } database)
        {
            onFinish?.Invoke();
            return;
        }
        var founder = new ClanMemberData(OwnId, Profile?.displayName ?? "", ClanMemberData.Role.Leader);
        // The id is a fresh GUID and does not depend on the name. The founder is the only entry in
        // the first member list and its leader.
        var clan = new ClanData(Guid.NewGuid().ToString(), clanName) { flag = flag, logo = logo, vision = vision, terms = terms };
        clan.SetMembers([founder]);
        database.CreateClan(clan, () =>
        {
            currentClan = clan;
            currentMembership = founder;
            Mirror(clan);
            Log.Info("success create clan");
            onFinish?.Invoke();
        }, () => Log.Info("Failed creating clan"));
    }

    public void JoinClan(ClanData data, Action? onFinish)
    {
        if (!string.IsNullOrEmpty(Profile?.clanID) || Database is not { } database)
        {
            onFinish?.Invoke();
            return;
        }
        // Joining only files a request: role None marks the entry as pending. The guild and entry
        // kept afterwards are the ones the database hands back, not the ones sent.
        var request = new ClanMemberData(OwnId, Profile?.displayName ?? "", ClanMemberData.Role.None);
        database.JoinClan(request, data, (clan, member) =>
        {
            currentMembership = member;
            currentClan = clan;
            Mirror(clan);
            onFinish?.Invoke();
        }, null);
    }

    public void LeaveClan() => LeaveClan(null);

    /// <summary>
    /// A leader's departure runs as a chain in which each step starts from the previous one's
    /// callback: refill the vice post if needed, crown the successor, then leave. For example, with
    /// leader A, member B, officer C and vice D, C becomes vice, D becomes leader, and A leaves
    /// last.
    /// </summary>
    public void LeaveClan(Action? onFinish)
    {
        if (string.IsNullOrEmpty(Profile?.clanID) || Database is not { } database)
        {
            Log.Info("You haven't joined any clan");
            onFinish?.Invoke();
            return;
        }
        var list = currentClan.Members();
        // The entry in the member list is preferred because its role decides whether a successor
        // is needed; the kept membership serves only if the list lacks the player.
        var own = list.FirstOrDefault(m => m.playFabID == OwnId) ?? currentMembership;
        ClanMemberData? successor = null;
        if (own.role == ClanMemberData.Role.Leader)
        {
            // Vice comes before officer and officer before member; within a rank the first in list
            // order wins. Pending requests are never chosen.
            successor = list.FirstOrDefault(m => m.role == ClanMemberData.Role.Vice)
                ?? list.FirstOrDefault(m => m.role == ClanMemberData.Role.Officer)
                ?? list.FirstOrDefault(m => m.role == ClanMemberData.Role.Member);
        }
        void Leave() => database.LeaveClan(currentClan, own, () =>
        {
            Log.Info("success leave clan");
            currentClan = new ClanData();
            currentMembership = new ClanMemberData();
            Mirror(null);
            onFinish?.Invoke();
        }, () => Log.Info("Error leaving clan"));

        // There is no successor when the player is not the leader, or when nobody but pending
        // requests remains. Leaving then needs no role change.
        if (successor is null)
        {
            Leave();
            return;
        }
        void Crown() => database.ChangeRole(successor.playFabID, currentClan, ClanMemberData.Role.Leader, _ => Leave());
        var officer = list.FirstOrDefault(m => m.role == ClanMemberData.Role.Officer);
        // Only crowning a vice empties the vice post, so only then does the first officer move up.
        // If an officer is crowned there was no vice, and no post is refilled.
        if (successor.role == ClanMemberData.Role.Vice && officer is not null)
        {
            database.ChangeRole(officer.playFabID, currentClan, ClanMemberData.Role.Vice, _ => Crown());
        }
        else
        {
            Crown();
        }
    }

    public void ChangeRole(string playfabId, ClanMemberData.Role jobPlayer, Action? onFinish)
    {
        if (currentMembership.IsEmpty || Database is not { } database)
        {
            onFinish?.Invoke();
            return;
        }
        database.ChangeRole(playfabId, currentClan, jobPlayer, ok =>
        {
            if (ok)
            {
                // Members() parses new objects from the text on each call, so changing a role here
                // has no effect on the guild until SetMembers writes the list back.
                var list = currentClan.Members();
                foreach (var entry in list.Where(m => m.playFabID == playfabId))
                {
                    entry.role = jobPlayer;
                }
                currentClan.SetMembers(list);
            }
            onFinish?.Invoke();
        });
    }

    public void KickMember(string playFabID, Action? onFinish)
    {
        if (currentMembership.IsEmpty || Database is not { } database)
        {
            onFinish?.Invoke();
            return;
        }
        // Plain members and pending requests are stopped here, before any database call.
        if (currentMembership.role is not (ClanMemberData.Role.Leader or ClanMemberData.Role.Vice or ClanMemberData.Role.Officer))
        {
            Log.Info(NotAllowed);
            onFinish?.Invoke();
            return;
        }
        database.RemoveClanMember(playFabID, currentClan, removed =>
        {
            if (!removed)
            {
                onFinish?.Invoke();
                return;
            }
            // Runs last, after the database has removed the member and, when a backend exists,
            // from the callback of its key change. The local list therefore keeps the player until
            // then.
            void Forget()
            {
                var list = currentClan.Members();
                int index = list.FindIndex(m => m.playFabID == playFabID);
                if (index >= 0)
                {
                    list.RemoveAt(index);
                }
                currentClan.SetMembers(list);
                onFinish?.Invoke();
            }
            // The host clears the kicked player's guild keys, judging the caller's role from the stored guild.
            if (PlayFabBackend.Ins is { } backend)
            {
                backend.ChangePlayerData(playFabID, Forget);
            }
            else
            {
                Forget();
            }
        });
    }

    public void ChangeIcon(int icon, Action? onFinish)
    {
        // An empty membership has role None, so a player without a guild is turned away by this
        // same check.
        if (currentMembership.role != ClanMemberData.Role.Leader || Database is not { } database)
        {
            Log.Info(NotAllowed);
            onFinish?.Invoke();
            return;
        }
        database.ChangeIcon(icon, currentClan, ok =>
        {
            if (ok)
            {
                currentClan.logo = icon;
            }
            onFinish?.Invoke();
        });
    }

    public void AddMember(string playFabID, string playerName)
    {
        if (currentMembership.IsEmpty || Database is not { } database)
        {
            return;
        }
        if (currentMembership.role != ClanMemberData.Role.Leader)
        {
            Log.Info(NotAllowed);
            return;
        }
        // The entry goes in directly as a full member, without the pending stage that JoinClan
        // uses.
        var entry = new ClanMemberData(playFabID, playerName, ClanMemberData.Role.Member);
        // Remembers which guild object the request was for. Leaving or reloading puts a different
        // object in currentClan, and the callback uses that to avoid adding the entry to another
        // guild.
        var clan = currentClan;
        database.AddClanMember(entry, clan, () =>
        {
            // The stored list comes back into the guild's copy; the entry is kept there even if
            // another change of the list came with it.
            if (!ReferenceEquals(clan, currentClan))
            {
                return;
            }
            var list = currentClan.Members();
            // Matches on id alone. Equals would also compare name and role, and would add a second
            // entry for a player whose stored role had changed.
            if (!list.Any(m => m.playFabID == entry.playFabID))
            {
                list.Add(entry);
            }
            currentClan.SetMembers(list);
        }, () => { });
    }

    public void GetCurrentClanDUmmy() => GetCurrentClan();

    public void AddMemberDummy() => AddMember("dummy", "si hace ");

    public void CreateDummyClan()
    {
    }

    /// <summary>The player record and the backend's guild keys follow the guild; null clears them.</summary>
    private static void Mirror(ClanData? clan)
    {
        // The clanID written here is what later create, join and leave calls test, so it has to
        // change whenever the guild does.
        if (Profile is { } profile)
        {
            profile.clanID = clan?.clanID ?? "";
            profile.guildName = clan?.name ?? "";
        }
        PlayFabBackend.Ins?.UpdateClanData(clan?.clanID ?? "", null);
    }
}
