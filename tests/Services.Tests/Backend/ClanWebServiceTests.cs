/*
 * Tests the clan scripts by posting form fields with a session ticket and checking the status, the
 * text answer and the clan key kept in the player's user data. Player and Nameless make callers as
 * a ticket, id and name; Found and Join build the usual forms for them, and Post sends them
 * straight to the host. Clan reads the stored key apart from what the scripts answer. The last
 * test sends the same forms through the HTTP server instead.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

/// <summary>The older guild screen's clan web service: forms in, texts out, each request bound to the caller's session.</summary>
public sealed class ClanWebServiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own host and
    /// can reuse names such as "ada".
    /// </summary>
    private readonly BackendTestBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Registers with the name as both user name and display name. The ticket can be read right
    /// after Ok, which returns only once the sign-in has answered.
    /// </summary>
    private (string Ticket, string Id, string Name) Player(string name)
    {
        var client = bed.NewClient();
        var login = bed.Ok<LoginResult>((ok, err) => client.RegisterUser(name, name + "@example.org", "secret-" + name, name, ok, err));
        return (client.SessionTicket!, login.PlayerId, name);
    }

    /// <summary>
    /// The ticket comes from the caller and the identity fields from the form, so a test can make
    /// the two disagree. A field name given twice throws in ToDictionary.
    /// </summary>
    private BackendReply Post((string Ticket, string Id, string Name) caller, string script, params (string Name, string Value)[] fields) =>
        bed.Host.ClanWebRequest(script, fields.ToDictionary(f => f.Name, f => f.Value), caller.Ticket);

    private static string Custom(string id) => "{\"PlayfabId\":\"" + id + "\"}";

    private string? Clan(string id) => bed.Host.Store.Read(() => bed.Host.ReadUserData(id, BackendHost.WebClanKey));

    /// <summary>A player without a user name, as a guest (display name given) or an outside sign-in (none) comes.</summary>
    private (string Ticket, string Id, string Name) Nameless(string device, string? displayName)
    {
        // The device string is the custom id, so a later sign-in with the same string reaches the
        // same account.
        var (client, id) = bed.Guest(device);
        if (displayName is not null)
        {
            bed.Ok<string>((ok, err) => client.UpdateDisplayName(displayName, ok, err));
        }

        // With no display name the player id serves as the name, which is what the member list
        // shows for such a player.
        return (client.SessionTicket!, id, displayName ?? id);
    }

    /// <summary>
    /// Role 0 with waiting 0 files the caller as administrator with no open request. On success the
    /// body is the new clan's id, which the other scripts take as clanPost or clan.
    /// </summary>
    private BackendReply Found((string Ticket, string Id, string Name) p, string clan) => Post(p, "setClan.php",
        ("NamePost", clan), ("CustomPost", Custom(p.Id)), ("usernamePost", p.Name), ("rolePost", "0"), ("custom", Custom(p.Id)), ("waitingPost", "0"));

    /// <summary>
    /// Role 1 with waiting 1 files an ordinary member whose request is still open. asName and asId
    /// replace the claimed name or id while the ticket stays the caller's own.
    /// </summary>
    private BackendReply Join((string Ticket, string Id, string Name) p, string clan, string? asName = null, string? asId = null) => Post(p, "joinClan.php",
        ("usernamePost", asName ?? p.Name), ("rolePost", "1"), ("custom", Custom(asId ?? p.Id)), ("waitingPost", "1"), ("clan", clan));

    /// <summary>
    /// Walks one clan through its whole life in order; each step relies on the membership left by
    /// the one before.
    /// </summary>
    [Fact]
    public void A_clan_is_founded_joined_accepted_and_left_and_the_service_keeps_each_players_key()
    {
        var ada = Player("ada");
        var bo = Player("bob");
        // "0" is the answer for a caller who belongs to no clan.
        Assert.Equal("0", Post(ada, "getClan.php").Body);
        var founded = Found(ada, "Owls");
        Assert.Equal(200, founded.Status);
        string id = founded.Body;
        Assert.Equal(id, Clan(ada.Id));
        // The founder already has a clan, so a second founding is a conflict and the key keeps
        // pointing at the first.
        Assert.Equal(409, Found(ada, "Hawks").Status);

        Assert.Equal(200, Join(bo, id).Status);
        // The key is written with the request, before anyone accepts it.
        Assert.Equal(id, Clan(bo.Id));
        var members = Post(ada, "getMember.php", ("clanPost", id)).Body;
        Assert.Contains("\"username\":\"bob\",\"role\":1,\"request\":1", members);
        // Bob's request is still open, so curPlayer counts only Ada: 1, not 2.
        Assert.Contains("\"ClanName\":\"Owls\",\"curPlayer\":1,\"maxPlayer\":30", Post(bo, "getClan.php", ("clanPost", id)).Body);

        // A requester cannot accept himself; the administrator can.
        Assert.Equal(403, Post(bo, "acceptMember.php", ("usernamePost", "bob"), ("clanPost", id)).Status);
        Assert.Equal(200, Post(ada, "acceptMember.php", ("usernamePost", "bob"), ("clanPost", id)).Status);
        Assert.Contains("\"username\":\"bob\",\"role\":1,\"request\":0", Post(ada, "getMember.php", ("clanPost", id)).Body);
        // A member cannot remove the administrator; leaving clears his own key.
        Assert.Equal(403, Post(bo, "deleteMember.php", ("usernamePost", "ada"), ("clanPost", id)).Status);
        Assert.Equal(200, Post(bo, "deleteMember.php", ("usernamePost", "bob"), ("clanPost", id)).Status);
        Assert.Equal("", Clan(bo.Id));
        // The last one out ends the clan.
        Assert.Equal(200, Post(ada, "deleteMember.php", ("usernamePost", "ada"), ("clanPost", id)).Status);
        Assert.Equal("0", Post(ada, "getClan.php").Body);
    }

    /// <summary>
    /// A join names the player twice, by user name and by the id inside custom. Each is falsified
    /// alone here, to show that either mismatch with the session is enough for a 403.
    /// </summary>
    [Fact]
    public void Nobody_acts_for_another_player_or_without_a_session()
    {
        var ada = Player("ada");
        var bo = Player("bob");
        string id = Found(ada, "Owls").Body;
        Assert.Equal(403, Join(bo, id, asName: "ada").Status);
        Assert.Equal(403, Join(bo, id, asId: ada.Id).Status);
        Assert.Equal(401, bed.Host.ClanWebRequest("getClan.php", new Dictionary<string, string>(), null).Status);
        Assert.Equal(401, bed.Host.ClanWebRequest("getClan.php", new Dictionary<string, string>(), "forged").Status);
        // These two calls carry a valid session, so the answers concern the request itself: 400
        // for a malformed clan id, 404 for an unknown script.
        Assert.Equal(400, Post(bo, "getMember.php", ("clanPost", "../1")).Status);
        Assert.Equal(404, Post(bo, "nothing.php").Status);
        // Accepts a missing key as well as an empty one; only a non-empty value, left behind by a
        // refused join, would fail.
        Assert.Null(Clan(bo.Id) is { Length: > 0 } ? Clan(bo.Id) : null);
    }

    /// <summary>
    /// Covers both fallbacks for the listed name: the display name if there is one, otherwise the
    /// player id.
    /// </summary>
    [Fact]
    public void Players_without_a_user_name_found_join_and_leave_under_the_name_their_sign_in_keeps()
    {
        var guest = Nameless("guest-device", "0A1B2C3D4E5F6071");
        var social = Nameless("social-device", null);
        var founded = Found(guest, "Owls");
        Assert.Equal(200, founded.Status);
        string id = founded.Body;
        Assert.Equal(200, Join(social, id).Status);
        Assert.Contains("\"username\":\"" + social.Id + "\",\"role\":1,\"request\":1", Post(guest, "getMember.php", ("clanPost", id)).Body);
        Assert.Equal(200, Post(guest, "acceptMember.php", ("usernamePost", social.Id), ("clanPost", id)).Status);
        Assert.Equal(200, Post(social, "deleteMember.php", ("usernamePost", social.Id), ("clanPost", id)).Status);
        Assert.Equal("", Clan(social.Id));
        // One member leaving must not touch the key of another who stays.
        Assert.Equal(id, Clan(guest.Id));

        // A guest who takes a new name is listed under it, and leaves under it.
        var client = bed.NewClient();
        // Signs in to the guest's account again by its device id, because Nameless returns a
        // ticket but no client to rename with.
        bed.Ok<LoginResult>((ok, err) => client.LoginWithCustomId("guest-device", true, ok, err));
        bed.Ok<string>((ok, err) => client.UpdateDisplayName("Kestrel", ok, err));
        // The request still uses the ticket from the first sign-in, and the member list shows the
        // new name without a new join.
        Assert.Contains("\"username\":\"Kestrel\",\"role\":0,\"request\":0", Post(guest, "getMember.php", ("clanPost", id)).Body);
        Assert.Equal(200, Post(guest, "deleteMember.php", ("usernamePost", "Kestrel"), ("clanPost", id)).Status);
        Assert.Equal("", Clan(guest.Id));
    }

    [Fact]
    public void A_name_counts_only_for_its_own_account_and_stands_for_one_member_of_a_clan()
    {
        var ada = Player("ada");
        var guest = Nameless("guest-device", "Nomad");
        string id = Found(ada, "Owls").Body;
        // A guest may not file under a registered player's name, nor under another guest's id.
        Assert.Equal(403, Join(guest, id, asName: "ada").Status);
        Assert.Equal(403, Join(guest, id, asName: ada.Id).Status);
        // A registered player goes by his user name alone, not by his id.
        var bob = Player("bob");
        Assert.Equal(403, Join(bob, id, asName: bob.Id).Status);
        // A guest whose display name is a member's user name cannot take that name in the clan.
        var twin = Nameless("twin-device", "ada2");
        var client = bed.NewClient();
        // The display name "Ada Two" differs from the user name "ada2", so the join below succeeds
        // on the user name alone.
        var login = bed.Ok<LoginResult>((ok, err) => client.RegisterUser("ada2", "ada2@example.org", "secret-ada2", "Ada Two", ok, err));
        Assert.Equal(200, Join((client.SessionTicket!, login.PlayerId, "ada2"), id).Status);
        // The name is the twin's own display name, so the answer is 409 for a name already in the
        // clan, not 403 for claiming someone else's.
        Assert.Equal(409, Join(twin, id).Status);
        // The key may never have been written for this player, so null counts as empty.
        Assert.Equal("", Clan(twin.Id) ?? "");
    }

    [Fact]
    public void The_clan_key_is_not_the_database_guilds_and_older_stores_move_to_it()
    {
        var ada = Player("ada");
        string id = Found(ada, "Owls").Body;
        // The database guild's name stays where the profile reads it.
        Assert.Equal("", bed.Host.Store.Read(() => bed.Host.ReadUserData(ada.Id, "Clan")));

        // A store of an older version: the id sat in "Clan" and nothing under the service's key.
        string path = Path.Combine(Path.GetTempPath(), "fivefold-webclan-" + Guid.NewGuid().ToString("N") + ".db");
        // Builds fresh settings on each call but with the same path, so the second bed opens the
        // database the first one left.
        BackendSettings Stored() => new() { TitleId = BackendTestBed.TitleId, PasswordIterations = 1_000, RelayApplicationId = "relay-app", DatabasePath = path };
        try
        {
            string playerId, clanId;
            // The block disposes the first host before another opens the same file.
            using (var before = new BackendTestBed(Stored()))
            {
                var client = before.NewClient();
                playerId = before.Ok<LoginResult>((ok, err) => client.RegisterUser("cyan", "cyan@example.org", "secret-cyan", "cyan", ok, err)).PlayerId;
                clanId = before.Host.ClanWebRequest("setClan.php", new Dictionary<string, string>
                {
                    ["NamePost"] = "Hawks", ["CustomPost"] = Custom(playerId), ["usernamePost"] = "cyan", ["rolePost"] = "0", ["custom"] = Custom(playerId), ["waitingPost"] = "0",
                }, client.SessionTicket).Body;
                // Rebuilds the older layout by hand: the clan id goes under "Clan" and the row
                // under the service's key is deleted.
                before.Host.Store.Write(() =>
                {
                    before.Host.WriteUserData(playerId, "Clan", clanId, isPublic: true);
                    before.Host.Store.Execute("DELETE FROM user_data WHERE player_id = $p0 AND data_key = $p1", playerId, BackendHost.WebClanKey);
                    return 0;
                });
            }
            // Declared inside the try block, so this host is disposed before the finally block
            // deletes its file.
            using var after = new BackendTestBed(Stored());
            var again = after.NewClient();
            after.Ok<LoginResult>((ok, err) => again.LoginWithUsername("cyan", "secret-cyan", ok, err));
            Assert.Contains("Hawks", after.Host.ClanWebRequest("getClan.php", new Dictionary<string, string>(), again.SessionTicket).Body);
            Assert.Equal(clanId, after.Host.Store.Read(() => after.Host.ReadUserData(playerId, BackendHost.WebClanKey)));
            // The id is moved, not copied: the old key ends up empty, leaving "Clan" to the
            // database guild.
            Assert.Equal("", after.Host.Store.Read(() => after.Host.ReadUserData(playerId, "Clan")));
        }
        finally
        {
            // Pooled SQLite connections can keep the file open after the hosts are disposed, which
            // would make the delete fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            File.Delete(path);
        }
    }

    /// <summary>
    /// Calls the same function twice, with only the member row changed in between, so that row
    /// alone decides between refusal and clearing the key.
    /// </summary>
    [Fact]
    public void The_host_forgets_a_clan_key_only_once_the_service_no_longer_lists_the_player()
    {
        var ada = Player("ada");
        var client = bed.NewClient();
        // ExecuteFunction needs a signed-in client, and Player hands back only the ticket.
        bed.Ok<LoginResult>((ok, err) => client.LoginWithUsername("ada", "secret-ada", ok, err));
        string id = Found(ada, "Owls").Body;
        Assert.Equal(BackendErrorCode.NotAuthorized, bed.FunctionRefused(client, "ForgetWebClan"));
        Assert.Equal(id, Clan(ada.Id));
        // Removes the member row directly instead of through deleteMember.php, which would clear
        // the key too and leave nothing for the function to forget.
        bed.Host.Store.Write(() =>
        {
            bed.Host.Store.Execute("DELETE FROM web_clan_members WHERE player_id = $p0", ada.Id);
            return 0;
        });
        bed.Function(client, "ForgetWebClan");
        Assert.Equal("", Clan(ada.Id));
    }

    /// <summary>
    /// Checks what the direct calls skip: the Clan/ route, form decoding, the session header and
    /// the status codes sent over HTTP.
    /// </summary>
    [Fact]
    public async Task The_backends_http_server_serves_the_scripts_with_forms_and_the_session_header()
    {
        var ada = Player("ada");
        await using var server = new BackendHttpServer(bed.Host);
        await server.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        async Task<(int Status, string Body)> Send(string script, string? ticket, params (string, string)[] fields)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "Clan/" + script)
            {
                Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
            };
            // A null ticket leaves the header out altogether, which the server answers with 401.
            if (ticket is not null)
            {
                request.Headers.Add(HttpBackendTransport.SessionHeader, ticket);
            }

            using var response = await http.SendAsync(request);
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        Assert.Equal((200, "0"), await Send("getClan.php", ada.Ticket));
        Assert.Equal(401, (await Send("getClan.php", null)).Status);
        // The spaces in the name travel as plus signs in the form encoding, so finding them intact
        // in the answer below shows that the server decodes the fields.
        var founded = await Send("setClan.php", ada.Ticket, ("NamePost", "Owls and more"), ("CustomPost", Custom(ada.Id)), ("usernamePost", "ada"),
            ("rolePost", "0"), ("custom", Custom(ada.Id)), ("waitingPost", "0"));
        Assert.Equal(200, founded.Status);
        Assert.Contains("\"ClanName\":\"Owls and more\"", (await Send("getClan.php", ada.Ticket, ("clanPost", founded.Body))).Body);
    }
}
