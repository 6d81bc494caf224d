/*
 * Checks how the tree stores, orders, queries and refuses values, mostly through one client signed
 * in as administrator. xUnit builds a new instance for each test case, so each has its own host,
 * and nothing one case writes reaches another. Writes return null on success or the error handed
 * to the failure callback, and the tests then read the tree back to see what was really kept.
 */
using Fivefold.Services.Client.Database;

namespace Fivefold.Services.Tests.Database;

public sealed class DatabaseTreeTests : IDisposable
{
    /// <summary>
    /// The clock stands still, so a stored server timestamp can be compared with an exact number.
    /// </summary>
    private readonly DatabaseTestBed bed = new(clock: () => 1_700_000_000_123);
    private readonly TestClient admin;

    public DatabaseTreeTests() => admin = bed.Admin();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void Records_written_as_raw_json_read_back_whole_and_child_by_child()
    {
        // Here mode stands before matchType, while the expected text below has them the other way
        // round: children come back in key order, so the text read differs from the text written
        // though the values are the same.
        var record = """{"matchID":"m1","mode":2,"matchType":1,"playerMatchData":[{"isWin":true,"playFabID":"a"},{"isWin":false,"playFabID":"b"}],"points":[10,20,30],"timestamp":"1/2/2026 10:00:00 AM"}""";
        Assert.Null(admin.SetRaw("PlayerInfo/a/MatchHistory/k1", record));

        var snapshot = admin.Get("PlayerInfo/a/MatchHistory/k1");
        Assert.Equal(2L, snapshot.Child("mode").Value);
        Assert.Equal(true, snapshot.Child("playerMatchData/0/isWin").Value);
        // Lists are stored as children 0..n-1 and come back as lists.
        Assert.Equal("""{"matchID":"m1","matchType":1,"mode":2,"playerMatchData":[{"isWin":true,"playFabID":"a"},{"isWin":false,"playFabID":"b"}],"points":[10,20,30],"timestamp":"1/2/2026 10:00:00 AM"}""",
            snapshot.GetRawJsonValue());
    }

    [Fact]
    public void Writing_null_removes_the_node_and_empty_parents_vanish()
    {
        admin.Set("Party/p1/map", 3);
        admin.Set("Party/p1/roomName", "r");
        Assert.Null(admin.Set("Party/p1/map", null));
        Assert.Equal("""{"roomName":"r"}""", admin.Json("Party/p1"));
        // Takes away the last child of Party/p1. A node exists only while something is stored
        // beneath it, so both Party/p1 and Party are gone afterwards.
        Assert.Null(admin.Run((ok, fail) => admin.Client.Reference("Party/p1/roomName").RemoveValue(ok, fail)));
        Assert.False(admin.Get("Party/p1").Exists);
        Assert.False(admin.Get("Party").Exists);
    }

    [Fact]
    public void Push_keys_sort_in_creation_order_even_within_one_millisecond()
    {
        // With the clock fixed at 42 the time part cannot tell two keys apart, so order and
        // uniqueness must hold without its help.
        var keys = new PushKeyGenerator(() => 42);
        var made = Enumerable.Range(0, 500).Select(_ => keys.Next()).ToList();
        // Compares by character code; a culture's sort order could place letters of different case
        // differently and fail a correct sequence.
        Assert.Equal(made, made.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(500, made.Distinct().Count());
        Assert.All(made, k => Assert.True(DatabasePath.IsValidSegment(k)));

        var chat = admin.Client.Reference("GlobalChat");
        for (int i = 0; i < 30; i++)
        {
            admin.Run((ok, fail) => chat.Push().SetValue(new Dictionary<string, object?> { ["message"] = i }, ok, fail));
        }

        // The messages carry 0 to 29 in the order they were pushed, so reading them back in that
        // order shows that the generated keys sort as they were made.
        var order = admin.Get("GlobalChat").Children.Select(c => (long)c.Child("message").Value!).ToList();
        Assert.Equal(Enumerable.Range(0, 30).Select(i => (long)i), order);
    }

    [Fact]
    public void Server_timestamp_placeholder_stores_the_host_clock()
    {
        admin.Set("PlayerInfo/a/lastOnline", ServerValue.Timestamp);
        // The placeholder sits one level down beside an ordinary value, which shows that it is
        // replaced inside a written object too and not only when it is the whole value.
        admin.Set("PlayerInfo/a/stamp", new Dictionary<string, object?> { ["at"] = ServerValue.Timestamp, ["note"] = "x" });
        Assert.Equal(1_700_000_000_123L, admin.Get("PlayerInfo/a/lastOnline").Value);
        Assert.Equal(1_700_000_000_123L, admin.Get("PlayerInfo/a/stamp/at").Value);
    }

    [Fact]
    public void Update_writes_several_children_at_once_and_leaves_the_others()
    {
        admin.SetRaw("Party/p", """{"map":1,"maxPlayer":2,"roomName":"old"}""");
        // Three cases in one call: map is overwritten, the null removes roomName, and the key
        // nested/deep is taken as a path that creates the node between. maxPlayer is not named and
        // so keeps its 2.
        var error = admin.Run((ok, fail) => admin.Client.Reference("Party/p").UpdateChildren(
            new Dictionary<string, object?> { ["map"] = 5, ["roomName"] = null, ["nested/deep"] = true }, ok, fail));
        Assert.Null(error);
        Assert.Equal("""{"map":5,"maxPlayer":2,"nested":{"deep":true}}""", admin.Json("Party/p"));
    }

    [Fact]
    public void Equality_queries_find_children_by_child_value_or_by_key()
    {
        admin.SetRaw("Clan/c1", """{"clanID":"c1","name":"Wolves"}""");
        admin.SetRaw("Clan/c2", """{"clanID":"c2","name":"Bears"}""");
        admin.SetRaw("Clan/c3", """{"clanID":"c3","name":"Wolves"}""");
        admin.SetRaw("ChatChannel/a", """{"b":"K1","c":"K2"}""");

        DataSnapshot Query(Func<DatabaseQuery> query) => admin.Read<DataSnapshot>((ok, fail) => query().GetValue(ok, fail));

        // Two clans share the name, and both come back in key order; the query filters the
        // children and keeps their keys.
        Assert.Equal(["c1", "c3"], Query(() => admin.Client.Reference("Clan").OrderByChild("name").EqualTo("Wolves")).Children.Select(c => c.Key));
        Assert.Equal(["c2"], Query(() => admin.Client.Reference("Clan").OrderByChild("clanID").EqualTo("c2")).Children.Select(c => c.Key));
        Assert.False(Query(() => admin.Client.Reference("Clan").OrderByChild("name").EqualTo("Nobody")).Exists);
        // Ordered by key, EqualTo compares the child's name and not its value: "c" finds the child
        // c, whose value is K2. The result is still a snapshot of the parent, hence the further
        // Child("c").
        Assert.Equal("K2", Query(() => admin.Client.Reference("ChatChannel/a").OrderByKey().EqualTo("c")).Child("c").Value);
        Assert.Equal(["c1", "c2", "c3"], admin.Get("Clan").Children.Select(c => c.Key));
    }

    /// <summary>
    /// Each row pairs a segment with a piece of the message that must explain its refusal.
    /// ProblemWithSegment returns that message, while CheckSegment throws for the same input.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("a.b", "'.'")]
    [InlineData("a#", "'#'")]
    [InlineData("$x", "'$'")]
    [InlineData("[0]", "'['")]
    [InlineData("a\nb", "control")]
    [InlineData("a\u0000", "control")]
    [InlineData("a/b", "'/'")]
    public void Outside_segments_with_separators_or_control_characters_are_refused(string segment, string reason)
    {
        Assert.Contains(reason, DatabasePath.ProblemWithSegment(segment));
        Assert.Throws<ArgumentException>(() => DatabasePath.CheckSegment(segment));
    }

    [Fact]
    public void Segment_length_is_bounded_and_ids_pass()
    {
        Assert.True(DatabasePath.IsValidSegment("5F3A9C1D2E-_x"));
        // The bound is inclusive: a segment of exactly MaxSegmentLength passes and one character
        // more does not.
        Assert.True(DatabasePath.IsValidSegment(new string('a', DatabasePath.MaxSegmentLength)));
        Assert.False(DatabasePath.IsValidSegment(new string('a', DatabasePath.MaxSegmentLength + 1)));
        // Child itself throws on the dots, so a bad name is stopped at the call and not reported
        // through an error callback.
        Assert.Throws<ArgumentException>(() => admin.Client.Reference("PlayerInfo").Child("a..b"));
    }

    /// <summary>
    /// The second row hides the bad key one level down, and the third is not JSON at all; a single
    /// bad key refuses the whole value.
    /// </summary>
    [Theory]
    [InlineData("""{"a.b":1}""")]
    [InlineData("""{"ok":{"bad/key":1}}""")]
    [InlineData("not json")]
    public void Bad_keys_or_text_inside_a_written_value_are_refused_and_nothing_is_stored(string json)
    {
        var error = admin.SetRaw("PlayerInfo/a", json);
        Assert.Equal(DatabaseErrorCode.InvalidValue, error!.Code);
        Assert.False(admin.Get("PlayerInfo/a").Exists);
    }

    /// <summary>
    /// Pairs a CLR number with its stored text. Whole values lose their fraction, so 12.0m becomes
    /// 12. ulong.MaxValue is above long's largest value, 9223372036854775807, and is kept as a
    /// floating-point number, hence the exponent.
    /// </summary>
    public static TheoryData<System.Text.Json.Nodes.JsonNode, string> ClrNumbers => new()
    {
        { 7, "7" },
        { (short)-3, "-3" },
        { (byte)200, "200" },
        { 4_000_000_000u, "4000000000" },
        { ulong.MaxValue, "1.8446744073709552E+19" },
        { 2.0f, "2" },
        { 1.5f, "1.5" },
        { 2.25m, "2.25" },
        { 12.0m, "12" },
    };

    /// <summary>Host code with server rights builds values from its own numbers; each is stored in the form a parsed write has.</summary>
    [Theory]
    [MemberData(nameof(ClrNumbers))]
    public void A_server_write_of_a_number_of_any_clr_type_is_stored_as_a_written_number(System.Text.Json.Nodes.JsonNode number, string stored)
    {
        // A JsonNode can have only one parent, so the row's node is cloned before it goes into the
        // new object.
        var read = bed.Host.UpdateAsServer(["PlayerInfo", "a", "stats"], _ => new System.Text.Json.Nodes.JsonObject { ["count"] = number.DeepClone() });
        Assert.Equal(stored, read!["count"]!.ToJsonString());
        Assert.Equal(stored, admin.Json("PlayerInfo/a/stats/count"));
    }

    [Fact]
    public void Requests_after_the_connection_closed_fail_once_with_disconnected()
    {
        var client = bed.Connect("a");
        client.Dispose();
        var error = client.Set("PlayerInfo/a/lastOnline", "now");
        Assert.Equal(DatabaseErrorCode.Disconnected, error!.Code);
        // The snapshot is dropped and only the outcome matters: Run takes a plain success
        // callback, so the value callback is wrapped to fit it.
        var readError = client.Run((ok, fail) => client.Client.Reference("PlayerInfo/a").GetValue(_ => ok(), fail));
        Assert.Equal(DatabaseErrorCode.Disconnected, readError!.Code);
    }

    [Fact]
    public void A_value_json_cannot_hold_fails_through_the_error_callback()
    {
        // JSON has no form for NaN. The error must arrive through the callback, since an exception
        // out of Set would end the test here.
        var error = admin.Set("PlayerInfo/a/rank", double.NaN);
        Assert.Equal(DatabaseErrorCode.InvalidValue, error!.Code);
        Assert.False(admin.Get("PlayerInfo/a").Exists);
    }

    [Fact]
    public void The_dependency_check_reports_available_while_connected()
    {
        // Not signed in on purpose: the check depends on the connection alone, and its answer
        // changes once the client is disposed.
        var client = bed.Connect(null);
        Assert.Equal(DatabaseClient.DependencyAvailable, client.Read<string>((ok, _) => client.Client.CheckDependencies(ok)));
        client.Dispose();
        Assert.Equal(DatabaseClient.DependencyUnavailable, client.Read<string>((ok, _) => client.Client.CheckDependencies(ok)));
    }

    [Fact]
    public void Nothing_is_served_before_sign_in_and_bad_tokens_are_refused()
    {
        var stranger = bed.Connect(null);
        Assert.Equal(DatabaseErrorCode.NotSignedIn, stranger.Run((ok, fail) => stranger.Client.Reference("Clan").GetValue(_ => ok(), fail))!.Code);
        var refused = stranger.Run((ok, fail) => stranger.Client.Auth.SignInWithToken("forged", _ => ok(), fail));
        Assert.Equal(DatabaseErrorCode.InvalidToken, refused!.Code);
        // Anonymous sign-in is off unless the host's setting turns it on.
        var anonymous = stranger.Run((ok, fail) => stranger.Client.Auth.SignInAnonymously(_ => ok(), fail));
        Assert.Equal(DatabaseErrorCode.PermissionDenied, anonymous!.Code);

        // The setting has to be in the options before the host is built, so this part needs a
        // second test bed.
        using var open = new DatabaseTestBed(configure: options => options.AllowAnonymousSignIn = true);
        stranger = open.Connect(null);
        var user = stranger.Read<DatabaseUser>((ok, fail) => stranger.Client.Auth.SignInAnonymously(ok, fail));
        Assert.True(user.IsAnonymous);
        Assert.Null(stranger.Run((ok, fail) => stranger.Client.Auth.UpdateProfile("P123", ok, fail)));
        Assert.Equal("P123", stranger.Client.Auth.CurrentUser!.DisplayName);
        // An anonymous id owns no player node.
        Assert.Equal(DatabaseErrorCode.PermissionDenied, stranger.Set("PlayerInfo/a/lastOnline", "x")!.Code);
        // The read is allowed and finds nothing, which gives a snapshot that does not exist rather
        // than an error.
        Assert.True(stranger.Get("Clan").Exists is false);
    }
}
