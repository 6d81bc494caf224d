/*
 * Checks how a FirebaseBackend client stamps its player's last online time, judges other players
 * by their stamps, and gives way when another client takes FirebaseBackend.Ins. Calls on a client
 * send requests to the in-process host of SocialTest, the admin client's Read and Write inspect or
 * plant stored values, and Until steps the loop until an answer arrives. The players share the
 * fake clock now, which moves only when a test changes it, so running frames and passing time are
 * two separate things a test must advance.
 */
namespace Fivefold.Game.Tests.Social;

/// <summary>Presence stamps, friends' online state, public info, and the client's one current instance.</summary>
public sealed class PresenceTests : SocialTest
{
    /// <summary>
    /// The callback comes only while the loop steps, so the result starts as null and Until waits
    /// for it; an empty dictionary counts as an answer.
    /// </summary>
    private Dictionary<string, bool> Online(FirebaseBackend player, params string[] ids)
    {
        Dictionary<string, bool>? result = null;
        player.GetOnlinePlayer(ids, r => result = r);
        Until(() => result is not null);
        return result!;
    }

    /// <summary>
    /// The admin client takes raw JSON, hence the quotes around the time text.
    /// </summary>
    private void Stamp(string id, DateTime time) => Write("PlayerInfo/" + id + "/lastOnline", "\"" + TimeText.Write(time) + "\"");

    [Fact]
    public void A_friend_is_online_while_his_stamp_is_at_most_thirty_seconds_older_than_ours()
    {
        var me = Player("me");
        Stamp("me", now);
        Stamp("f30", now.AddSeconds(-30));
        Stamp("f31", now.AddSeconds(-31));
        Stamp("newer", now.AddSeconds(5));
        Write("PlayerInfo/junk/lastOnline", "\"yesterday\"");
        // The verdict compares each stamp with our own, not with the clock: 30 seconds behind is
        // online, 31 is not, 5 ahead is. A missing or unreadable stamp and an id that cannot be a
        // path answer false instead of failing the whole request, and our own id is left out.
        var result = Online(me, "me", "f30", "f31", "newer", "never", "junk", "../x", "");
        Assert.Equal(new Dictionary<string, bool>
        {
            ["f30"] = true, ["f31"] = false, ["newer"] = true, ["never"] = false, ["junk"] = false, ["../x"] = false, [""] = false,
        }, result);
        Assert.Empty(Online(me, "me"));
    }

    [Fact]
    public void The_stamp_repeats_every_ten_seconds_once_however_often_it_is_started_and_a_player_who_quits_goes_offline()
    {
        var me = Player("me");
        var friend = Player("friend");
        int stamps = 0;
        // Each stamp reads the clock once, so counting the reads counts the stamps. The friend
        // keeps a clock of his own that does not count.
        me.UtcNow = () =>
        {
            stamps++;
            return now;
        };
        me.InvokeLastLogin();
        me.InvokeLastLogin();
        friend.InvokeLastLogin();
        // The first stamp is made inside the first call, before any frame, and the second call
        // adds none.
        Assert.Equal(1, stamps);

        // The next stamp comes after ten seconds of frames, not one frame sooner.
        int frames = 0;
        while (stamps < 2)
        {
            Assert.True(frames < 400, "no second stamp");
            loop.Step(Step);
            frames++;
        }
        // 200 frames for ten seconds means a step of 0.05 seconds; the bound of 400 above is
        // twenty seconds.
        Assert.Equal(200, frames);
        now = now.AddSeconds(10);
        me.LastOnlinePlayer();
        Until(() => Read("PlayerInfo/me/lastOnline").Value as string == TimeText.Write(now));
        Until(() => Read("PlayerInfo/friend/lastOnline").Exists);
        Assert.True(Online(me, "friend")["friend"]);

        // The friend quits: three more of our stamps later he shows offline.
        FirebaseBackend.Ins = friend;
        // Replacing the friend as the current client ends his stamping. The order matters: the one
        // assigned last is the one that goes on.
        FirebaseBackend.Ins = me;
        for (int i = 0; i < 4; i++)
        {
            // Each round moves the clock first and then runs the frames of one stamp. Four rounds
            // take now from 12:00:10 to 12:00:50, while the friend's last stamp is 12:00:10 at the
            // latest, so he ends at least 40 seconds behind, past the limit of 30.
            now = now.AddSeconds(10);
            Frames(200);
        }
        Settle();
        Assert.False(Online(me, "friend")["friend"]);
    }

    [Fact]
    public void The_first_stamp_follows_the_sign_in_at_once_without_a_refused_write_before_it()
    {
        // Player would sign in before returning, so this client is put together by hand to have a
        // time when it is ready but not signed in.
        var connection = new Fivefold.Services.Client.Database.DatabaseClient(host.ConnectInProcess(), new MainThreadDispatcher(loop.MainThread));
        var me = new FirebaseBackend(connection) { playerId = "late", UtcNow = () => now };
        Until(() => me.IsReady);
        me.InvokeLastLogin();
        // Twenty frames are one second, far short of the next repeat, so the stamp that appears
        // after the sign-in is not merely the ten-second one.
        Frames(20);
        Assert.False(Read("PlayerInfo/late/lastOnline").Exists);
        connection.Auth.SignInWithToken(tokens.Issue("late"));
        Until(() => Read("PlayerInfo/late/lastOnline").Exists);
        Assert.DoesNotContain(logs, l => l.text.Contains("SaveLastOnline", StringComparison.Ordinal));
        FirebaseBackend.Ins = me;
        FirebaseBackend.Ins = null;
        // Connect did not make this connection, so the base class does not dispose it.
        connection.Dispose();
    }

    /// <summary>
    /// The end is written as now minus the given seconds: 0 puts it exactly at the stamp and is
    /// kept, 1 puts it a second in the past and is cleared, -1 leaves a second to run.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(-1, true)]
    public void A_booster_ends_once_the_stamp_passes_its_end(int secondsPastEnd, bool kept)
    {
        var data = DataManager.Load();
        var me = Player("me");
        data.profile.dateExp = TimeText.Write(now.AddSeconds(-secondsPastEnd));
        data.profile.datePoint = data.profile.dateExp;
        // The boosters are checked and the profile stamped within this call; no frame runs before
        // the asserts.
        me.LastOnlinePlayer();
        Assert.Equal(kept, data.profile.dateExp.Length > 0);
        Assert.Equal(kept, data.profile.datePoint.Length > 0);
        Assert.Equal(TimeText.Write(now), data.profile.lastOnline);
    }

    [Fact]
    public void Public_info_children_are_written_and_removed_and_a_stale_record_reads_offline()
    {
        var me = Player("me");
        me.SetPlayerPublicInfoData("me", "partyId", "p9");
        Until(() => Read("PlayerInfo/me/partyId").Value as string == "p9");
        // A null value removes the child instead of storing an empty one.
        me.SetPlayerPublicInfoData("me", "partyId", null);
        Until(() => !Read("PlayerInfo/me/partyId").Exists);
        me.SetPlayerPublicInfoData("me", "../Clan", "x");
        Assert.True(Logged("public info not written"));

        // A record is online for less than ten seconds after its stamp: 9 passes, 10 does not. The
        // party and state set here then read as empty and 0.
        var record = new PlayerPublicData { rawLastLogedIn = TimeText.Write(now.AddSeconds(-9)), partyId = "p", state = 2 };
        Assert.True(record.IsOnline(now));
        Assert.False(record.IsOnline(now.AddSeconds(1)));
        Assert.Equal("", record.partyId);
        Assert.Equal(0, record.PlayerState());
        Assert.Equal(DateTime.MinValue, new PlayerPublicData().LastLoggedIn());
    }

    [Fact]
    public void The_directors_online_stamp_is_stored_in_the_shared_time_form_and_reads_back_online()
    {
        var me = Player("me");
        FirebaseBackend.Ins = me;
        DataManager.Load().profile.playFabID = "me";
        var keeper = new GameObject("LogicManager").AddComponent<LogicManager>();
        try
        {
            // One MoveNext runs the coroutine up to its first yield, which is far enough to send
            // the stamp.
            keeper.UpdateMyOnlineStatus().MoveNext();
            Until(() => Read("PlayerInfo/me/rawLastLogedIn").Exists);
        }
        finally
        {
            // The keeper is the one kept instance: a live one would turn away later tests' keepers.
            GameObject.DestroyImmediate(keeper.gameObject);
        }
        Assert.Null(LogicManager.Ins);
        string stamp = (string)Read("PlayerInfo/me/rawLastLogedIn").Value!;
        Assert.True(TimeText.TryRead(stamp, out var stored));
        // Writing the parsed time again must give the same text, which shows that the stored form
        // is the shared one and not just one that can be parsed.
        Assert.Equal(TimeText.Write(stored), stamp);
        Assert.True(new PlayerPublicData { rawLastLogedIn = stamp }.IsOnline());
    }

    [Fact]
    public void A_newer_client_replaces_the_older_which_drops_its_watches_and_answers_nothing_more()
    {
        var older = Player("pb");
        var leader = Player("pa");
        int shown = 0;
        older.OnInviteUpdated = (_, _) => shown++;
        older.RegisterInviteCallback(true);
        FirebaseBackend.Ins = older;
        // Assigning the current client again must not retire it.
        FirebaseBackend.Ins = older;
        Assert.Same(older, FirebaseBackend.Ins);

        // A client without a database is never ready here, yet it still replaces the older one.
        var newer = new FirebaseBackend(null);
        Assert.False(newer.IsReady);
        FirebaseBackend.Ins = newer;
        Assert.Same(newer, FirebaseBackend.Ins);

        string? id = null;
        leader.CreateParty(created => id = created, null);
        Until(() => id is not null);
        bool sent = false;
        leader.SentInvitation("pb", new infoInvite { idInvite = id! }, _ => sent = true);
        Until(() => sent);
        // Without this wait a count of zero could only mean that the invitation had not arrived
        // yet.
        Settle();
        Assert.Equal(0, shown);

        // With nothing watched, a battle's start drops nothing and raises nothing.
        newer.OnGameplayMode();
        older.OnGameplayMode();
    }
}
