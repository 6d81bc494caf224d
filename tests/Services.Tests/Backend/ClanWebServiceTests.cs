using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

/// <summary>The older guild screen's clan web service: forms in, texts out, each request bound to the caller's session.</summary>
public sealed class ClanWebServiceTests : IDisposable
{
    private readonly BackendTestBed bed = new();

    public void Dispose() => bed.Dispose();

    private (string Ticket, string Id, string Name) Player(string name)
    {
        var client = bed.NewClient();
        var login = bed.Ok<LoginResult>((ok, err) => client.RegisterUser(name, name + "@example.org", "secret-" + name, name, ok, err));
        return (client.SessionTicket!, login.PlayFabId, name);
    }

    private BackendReply Post((string Ticket, string Id, string Name) caller, string script, params (string Name, string Value)[] fields) =>
        bed.Host.ClanWebRequest(script, fields.ToDictionary(f => f.Name, f => f.Value), caller.Ticket);

    private static string Custom(string id) => "{\"PlayfabId\":\"" + id + "\"}";

    private string? Clan(string id) => bed.Host.Store.Read(() => bed.Host.ReadUserData(id, "Clan"));

    private BackendReply Found((string Ticket, string Id, string Name) p, string clan) => Post(p, "setClan.php",
        ("NamePost", clan), ("CustomPost", Custom(p.Id)), ("usernamePost", p.Name), ("rolePost", "0"), ("custom", Custom(p.Id)), ("waitingPost", "0"));

    private BackendReply Join((string Ticket, string Id, string Name) p, string clan, string? asName = null, string? asId = null) => Post(p, "joinClan.php",
        ("usernamePost", asName ?? p.Name), ("rolePost", "1"), ("custom", Custom(asId ?? p.Id)), ("waitingPost", "1"), ("clan", clan));

    [Fact]
    public void A_clan_is_founded_joined_accepted_and_left_and_the_service_keeps_each_players_key()
    {
        var ada = Player("ada");
        var bo = Player("bob");
        Assert.Equal("0", Post(ada, "getClan.php").Body);
        var founded = Found(ada, "Owls");
        Assert.Equal(200, founded.Status);
        string id = founded.Body;
        Assert.Equal(id, Clan(ada.Id));
        Assert.Equal(409, Found(ada, "Hawks").Status);

        Assert.Equal(200, Join(bo, id).Status);
        Assert.Equal(id, Clan(bo.Id));
        var members = Post(ada, "getMember.php", ("clanPost", id)).Body;
        Assert.Contains("\"username\":\"bob\",\"role\":1,\"request\":1", members);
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
        Assert.Equal(400, Post(bo, "getMember.php", ("clanPost", "../1")).Status);
        Assert.Equal(404, Post(bo, "nothing.php").Status);
        Assert.Null(Clan(bo.Id) is { Length: > 0 } ? Clan(bo.Id) : null);
    }

    [Fact]
    public void The_host_forgets_a_clan_key_only_once_the_service_no_longer_lists_the_player()
    {
        var ada = Player("ada");
        var client = bed.NewClient();
        bed.Ok<LoginResult>((ok, err) => client.LoginWithUsername("ada", "secret-ada", ok, err));
        string id = Found(ada, "Owls").Body;
        Assert.Equal(BackendErrorCode.NotAuthorized, bed.FunctionRefused(client, "ForgetWebClan"));
        Assert.Equal(id, Clan(ada.Id));
        bed.Host.Store.Write(() =>
        {
            bed.Host.Store.Execute("DELETE FROM web_clan_members WHERE player_id = $p0", ada.Id);
            return 0;
        });
        bed.Function(client, "ForgetWebClan");
        Assert.Equal("", Clan(ada.Id));
    }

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
            if (ticket is not null)
                request.Headers.Add(HttpBackendTransport.SessionHeader, ticket);
            using var response = await http.SendAsync(request);
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        Assert.Equal((200, "0"), await Send("getClan.php", ada.Ticket));
        Assert.Equal(401, (await Send("getClan.php", null)).Status);
        var founded = await Send("setClan.php", ada.Ticket, ("NamePost", "Owls and more"), ("CustomPost", Custom(ada.Id)), ("usernamePost", "ada"),
            ("rolePost", "0"), ("custom", Custom(ada.Id)), ("waitingPost", "0"));
        Assert.Equal(200, founded.Status);
        Assert.Contains("\"ClanName\":\"Owls and more\"", (await Send("getClan.php", ada.Ticket, ("clanPost", founded.Body))).Body);
    }
}
