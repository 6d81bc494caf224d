/*
 * Drives founding, joining, role changes, leaving and wiping of guilds, first through one
 * FirebaseBackend per player and then through ClanManager, and compares the outcome with the
 * records in the database. Seed puts a guild in place and Stored parses its member list back for
 * the assertions. The calls answer by callback, so a test starts one, waits with Until for a
 * variable to be set, and asserts afterwards. ClanManager works with the current client in
 * FirebaseBackend.Ins and the profile in DataManager, so both are prepared before its guild is
 * loaded.
 */
namespace Fivefold.Game.Tests.Social;

/// <summary>Guild storage between several players against the database's rules, and the guild manager of one of them.</summary>
public sealed class ClanTests : SocialTest
{
    /// <summary>
    /// The display name is the upper-cased id, so "b" is stored with the name "B"; a later
    /// assertion uses this to see that a role change keeps the name.
    /// </summary>
    private static ClanMemberData M(string id, ClanMemberData.Role role) => new(id, id.ToUpperInvariant(), role);

    private void Seed(string clanId, string name, params ClanMemberData[] members)
    {
        // The logo starts at 1, so that a later change to 7 can be told from the seeded value.
        var clan = new ClanData(clanId, name) { logo = 1 };
        clan.SetMembers(members);
        Write("Clan/" + clanId, EngineJson.ToJson(clan));
    }

    /// <summary>
    /// The member list is stored as one string inside the guild record. For a guild that is gone
    /// the value is null, and the tests count on an empty list coming back.
    /// </summary>
    private List<ClanMemberData> Stored(string clanId) => ClanMemberData.ParseList(Read("Clan/" + clanId + "/members").Value as string);

    private ClanData Load(FirebaseBackend player, string clanId)
    {
        // Null means no answer yet, so the callback has to bring a record even for an empty or
        // unknown id; such a record reports IsEmpty.
        ClanData? clan = null;
        player.GetCurrentClan(clanId, c => clan = c);
        Until(() => clan is not null);
        return clan!;
    }

    private bool? Create(FirebaseBackend player, ClanData clan)
    {
        // Three states in one variable: null while waiting, then true or false from whichever
        // callback runs.
        bool? result = null;
        player.CreateClan(clan, () => result = true, () => result = false);
        Until(() => result is not null);
        return result;
    }

    [Fact]
    public void A_guild_is_founded_only_under_a_free_name_and_success_means_it_is_stored()
    {
        var a = Player("a");
        var wolves = new ClanData("c1", "Wolves");
        wolves.SetMembers([M("a", ClanMemberData.Role.Leader)]);
        Assert.True(Create(a, wolves));
        Assert.Equal("Wolves", Load(a, "c1").name);

        var taken = new ClanData("c2", "Wolves");
        taken.SetMembers([M("a", ClanMemberData.Role.Leader)]);
        Assert.False(Create(a, taken));
        // Names are compared with their case: "wolves" is free while "Wolves" is taken. As the
        // founder is the same as for c2, it is the name that refused c2.
        var cased = new ClanData("c3", "wolves");
        cased.SetMembers([M("a", ClanMemberData.Role.Leader)]);
        Assert.True(Create(a, cased));

        // A record the database refuses (its founder is someone else) is a failure, and nothing is stored.
        var forged = new ClanData("c4", "Bears");
        forged.SetMembers([M("z", ClanMemberData.Role.Leader)]);
        Assert.False(Create(a, forged));
        Assert.False(Read("Clan/c4").Exists);
        Assert.True(Load(a, "").IsEmpty);
        Assert.True(Load(a, "gone").IsEmpty);
    }

    [Fact]
    public void Requests_and_a_leave_made_at_the_same_time_all_count()
    {
        var a = Player("a");
        var players = new[] { "b", "c", "d" }.Select(Player).ToArray();
        Seed("c1", "Wolves", M("a", ClanMemberData.Role.Leader), M("e", ClanMemberData.Role.Member));
        var e = Player("e");
        // Loaded once and handed to all four changes, so each of them starts from a copy that the
        // others make out of date.
        var clan = Load(a, "c1");
        int answered = 0;
        var refused = new List<string>();

        // Every change reads the same list; each must still land on the others' changes, not over them.
        foreach (var (player, id) in players.Zip(["b", "c", "d"]))
        {
            player.JoinClan(M(id, ClanMemberData.Role.None), clan, (_, _) => answered++, () => refused.Add(id));
        }
        e.LeaveClan(clan, M("e", ClanMemberData.Role.Member), () => answered++, () => refused.Add("e"));
        // Three joins and one leave give four answers. Refusals count too, so a refused change
        // ends the wait and the next assertion names its id.
        Until(() => answered + refused.Count == 4);
        Assert.Empty(refused);

        // Sorted, because the order in which the simultaneous joins land is not fixed; e is
        // missing because he left.
        Assert.Equal(["a:Leader", "b:None", "c:None", "d:None"], Stored("c1").Select(m => m.playFabID + ":" + m.role).Order());
    }

    [Fact]
    public void Member_changes_write_the_list_alone_from_a_fresh_read_and_the_stored_roles_decide()
    {
        var a = Player("a");
        var b = Player("b");
        Seed("c1", "Wolves", M("a", ClanMemberData.Role.Leader));
        // Taken before the logo changes to 7. If b's join wrote his whole copy back, the logo
        // would return to 1, which the check on Clan/c1/logo would catch.
        var stale = Load(b, "c1");

        bool? icon = null;
        a.ChangeIcon(7, Load(a, "c1"), ok => icon = ok);
        Until(() => icon is not null);
        Assert.True(icon);

        bool joined = false;
        b.JoinClan(M("b", ClanMemberData.Role.None), stale, (_, _) => joined = true, () => Assert.Fail("join refused"));
        Until(() => joined);
        // Whole numbers come back from the database as long, hence 7L.
        Assert.Equal(7L, Read("Clan/c1/logo").Value);
        Assert.Equal(["a:Leader", "b:None"], Stored("c1").Select(m => m.playFabID + ":" + m.role));

        // A pending requester cannot promote himself nor change the logo; the leader accepts him.
        bool? done = null;
        b.ChangeRole("b", stale, ClanMemberData.Role.Vice, ok => done = ok);
        Until(() => done is not null);
        Assert.False(done);
        // Reset before each call, or the wait would end at once on the answer before.
        done = null;
        b.ChangeIcon(2, stale, ok => done = ok);
        Until(() => done is not null);
        Assert.False(done);
        done = null;
        a.ChangeRole("b", Load(a, "c1"), ClanMemberData.Role.Member, ok => done = ok);
        Until(() => done is not null);
        Assert.True(done);
        Assert.Equal(["a:Leader", "b:Member"], Stored("c1").Select(m => m.playFabID + ":" + m.role));
        // Index 1 is b: the role change rewrote the list but kept its order and his display name.
        Assert.Equal("B", Stored("c1")[1].displayName);
        // Nobody has been removed yet at this point; both messages come from the changes above,
        // one for an admitted change and one for a refused one.
        Assert.True(Logged("Success removing member") && Logged("Fail removing member"));

        // An unlisted id writes nothing; the removal of an unlisted id rewrites the list unchanged.
        done = null;
        a.ChangeRole("nobody", Load(a, "c1"), ClanMemberData.Role.Vice, ok => done = ok);
        Until(() => done is not null);
        done = null;
        a.RemoveClanMember("nobody", Load(a, "c1"), ok => done = ok);
        Until(() => done is not null);
        Assert.Equal(2, Stored("c1").Count);
    }

    /// <summary>
    /// An entry reads id:role number; as the expected lists show, 0 is None, 1 is Leader and 2 is
    /// Member. A leader alone in the list takes the guild with him, while one who leaves a member
    /// or only requesters behind does not. The backend promotes nobody by itself: with a:1 and b:2,
    /// a's leaving gives b:Member.
    /// </summary>
    [Theory]
    [InlineData("b", new[] { "a:1", "b:0" }, new[] { "a:Leader" }, true)]
    [InlineData("a", new[] { "a:1" }, new string[0], false)]
    [InlineData("a", new[] { "a:1", "b:0", "c:0" }, new[] { "b:None", "c:None" }, true)]
    [InlineData("a", new[] { "a:1", "b:2" }, new[] { "b:Member" }, true)]
    public void Leaving_decides_from_the_stored_list(string leaver, string[] before, string[] after, bool clanStays)
    {
        var player = Player(leaver);
        Seed("c1", "Wolves", before.Select(e => e.Split(':')).Select(p => M(p[0], (ClanMemberData.Role)int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray());
        // The leaver's copy is older than the store: the decision is the store's.
        var copy = new ClanData("c1", "Wolves");
        bool? left = null;
        // The entry passed in says Member in each case, although the store has the leaver as None
        // or Leader, so neither the copy nor the passed role can be what decides.
        player.LeaveClan(copy, M(leaver, ClanMemberData.Role.Member), () => left = true, () => left = false);
        Until(() => left is not null);
        Assert.True(left);
        Assert.Equal(clanStays, Read("Clan/c1").Exists);
        // When the guild itself was removed, Stored reads nothing and gives the empty list that
        // the second case expects.
        Assert.Equal(after, Stored("c1").Select(m => m.playFabID + ":" + m.role));
    }

    [Fact]
    public void A_leaving_leader_hands_the_lead_to_the_vice_after_raising_the_officer()
    {
        var a = Player("a");
        FirebaseBackend.Ins = a;
        var data = DataManager.Load();
        // The profile's clanID tells GetCurrentClan which guild to load, so it is set before the
        // call.
        data.profile.clanID = "c1";
        Seed("c1", "Wolves", M("a", ClanMemberData.Role.Leader), M("m", ClanMemberData.Role.Member),
            M("o", ClanMemberData.Role.Officer), M("v", ClanMemberData.Role.Vice));
        var manager = new GameObject("clans").AddComponent<ClanManager>();
        bool loaded = false;
        manager.GetCurrentClan(() => loaded = true);
        Until(() => loaded);
        Assert.Equal(ClanMemberData.Role.Leader, manager.currentMembership.role);
        // The guild's name is copied into the profile on loading; leaving has to clear it again
        // together with clanID.
        Assert.Equal("Wolves", data.profile.guildName);

        bool left = false;
        manager.LeaveClan(() => left = true);
        Until(() => left);
        // Each successor moves up one step: v from Vice to Leader and o from Officer to Vice,
        // while m stays a member. The order is that of the seed with a taken out.
        Assert.Equal(["m:Member", "o:Vice", "v:Leader"], Stored("c1").Select(m => m.playFabID + ":" + m.role));
        Assert.False(manager.IsJoinedClan);
        Assert.Equal("", data.profile.clanID);
        Assert.Equal("", data.profile.guildName);
    }

    [Fact]
    public void The_manager_refuses_by_role_before_sending_and_forgets_a_guild_that_is_gone()
    {
        var m = Player("m");
        FirebaseBackend.Ins = m;
        var data = DataManager.Load();
        data.profile.clanID = "c1";
        Seed("c1", "Wolves", M("a", ClanMemberData.Role.Leader), M("m", ClanMemberData.Role.Member), M("v", ClanMemberData.Role.Vice));
        var manager = new GameObject("clans").AddComponent<ClanManager>();
        bool loaded = false;
        manager.GetCurrentClan(() => loaded = true);
        Until(() => loaded);

        int finished = 0;
        manager.KickMember("v", () => finished++);
        manager.ChangeIcon(3, () => finished++);
        manager.CreateClan("Bears", 0, 0, "", "", () => finished++);
        manager.JoinClan(new ClanData("c9", "Other"), () => finished++);
        // There is no wait before this check: each of the four refusals must call back at once, so
        // that a waiting screen is released even when nothing is sent.
        Assert.Equal(4, finished);
        // All four calls are refused, but only two of them log NotAllowed.
        Assert.Equal(2, logs.Count(l => l.text == ClanManager.NotAllowed));
        Assert.Equal(3, Stored("c1").Count);

        // Writing null removes the node, so the profile now names a guild that no longer exists.
        // The next load must notice this and clear clanID.
        Write("Clan/c1", "null");
        loaded = false;
        manager.GetCurrentClan(() => loaded = true);
        Until(() => loaded);
        Assert.False(manager.IsJoinedClan);
        Assert.Equal("", data.profile.clanID);
    }

    private ClanManager Manager(string id, string clanId)
    {
        // The current client is shared, so the last call of this helper decides which player is
        // current; a test that needs two managers at once has to keep this in mind.
        FirebaseBackend.Ins = Player(id);
        var data = DataManager.Load();
        data.profile.clanID = clanId;
        var manager = new GameObject("clans " + id).AddComponent<ClanManager>();
        bool loaded = false;
        manager.GetCurrentClan(() => loaded = true);
        Until(() => loaded);
        return manager;
    }

    [Fact]
    public void A_leader_adds_a_player_as_member_and_nobody_else_adds_anyone_but_his_own_request()
    {
        Seed("c1", "Wolves", M("a", ClanMemberData.Role.Leader), M("v", ClanMemberData.Role.Vice));
        var leader = Manager("a", "c1");
        leader.AddMember("x", "X");
        // AddMember takes no callback, so its log line is the signal. Waiting for either outcome
        // lets a refusal fail at the list below and not as a timeout.
        Until(() => Logged("Success adding member") || Logged("Fail adding member"));
        Assert.Equal(["a:Leader", "v:Vice", "x:Member"], Stored("c1").Select(m => m.playFabID + ":" + m.role));
        // The manager's own copy must hold the new member too, without loading the guild again.
        Assert.Contains(leader.currentClan.Members(), m => m.playFabID == "x" && m.role == ClanMemberData.Role.Member);

        // A vice, or a stranger adding himself as a member, is refused by the stored roles.
        var v = Player("v");
        var z = Player("z");
        bool? byVice = null, byStranger = null;
        v.AddClanMember(M("y", ClanMemberData.Role.Member), Load(v, "c1"), () => byVice = true, () => byVice = false);
        // This differs from an ordinary request to join only in the role: a stranger may enter
        // himself as None, but not as Member.
        z.AddClanMember(M("z", ClanMemberData.Role.Member), Load(z, "c1"), () => byStranger = true, () => byStranger = false);
        Until(() => byVice is not null && byStranger is not null);
        Assert.Equal((false, false), (byVice, byStranger));
        Assert.Equal(3, Stored("c1").Count);
    }

    [Fact]
    public void A_requester_left_alone_with_requests_leaves_and_takes_the_leaderless_guild_with_him()
    {
        // Neither entry has a role, so nobody is left who could accept the requests.
        Seed("c1", "Wolves", M("b", ClanMemberData.Role.None), M("c", ClanMemberData.Role.None));
        // Nobody outside the list removes it, whoever's entry he names.
        var z = Player("z");
        bool? byStranger = null;
        // z is not in the list and names b's entry as the one that leaves. The rules go by who is
        // signed in, not by the entry named.
        z.LeaveClan(Load(z, "c1"), M("b", ClanMemberData.Role.None), () => byStranger = true, () => byStranger = false);
        Until(() => byStranger is not null);
        Assert.False(byStranger);
        Assert.True(Read("Clan/c1").Exists);

        var requester = Manager("b", "c1");
        bool left = false;
        requester.LeaveClan(() => left = true);
        Until(() => left || Logged("Error leaving clan"));
        Assert.True(left);
        // The request of c does not keep the guild alive: once b is gone, only an entry with role
        // None would remain.
        Assert.False(Read("Clan/c1").Exists);
        Assert.Equal("", DataManager.Ins!.profile.clanID);
        Assert.False(requester.IsJoinedClan);
    }

    [Fact]
    public void The_maintenance_wipe_tells_success_only_when_both_trees_are_gone()
    {
        Seed("c1", "Wolves", M("a", ClanMemberData.Role.Leader));
        // Write takes JSON text, so a string value carries its own quotes.
        Write("PlayerInfo/a/lastOnline", "\"now\"");
        bool? byPlayer = null;
        Player("a").DeleteDB(ok => byPlayer = ok);
        Until(() => byPlayer is not null);
        Assert.False(byPlayer);
        Assert.False(Logged("Delete DB Success"));
        // The refused wipe must leave both trees whole, not just one of them.
        Assert.True(Read("Clan/c1").Exists && Read("PlayerInfo/a").Exists);

        var maintenance = new FirebaseBackend(admin);
        // A client built directly on the administrator's connection is not ready at once, so the
        // wipe waits for it.
        Until(() => maintenance.IsReady);
        bool? byAdministrator = null;
        maintenance.DeleteDB(ok => byAdministrator = ok);
        Until(() => byAdministrator is not null);
        Assert.True(byAdministrator);
        Assert.True(Logged("Delete DB Success"));
        Assert.False(Read("Clan").Exists || Read("PlayerInfo").Exists);
    }
}
