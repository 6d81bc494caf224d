/*
 * Runs the server client's sign-in against a real BackendHost in the same process, from secret key
 * to relay token. One test requests relay credentials and has the relay's verifier confirm them;
 * the other makes sure that ids given to ordinary players are not mistaken for a server identity.
 */
using Fivefold.Game.Tests.Backend;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;
using Fivefold.Services.Host.Hosting;

namespace Fivefold.Game.Tests.Online;

public sealed class ServerCredentialsTests : IDisposable
{
    private readonly BackendHost host = new(new BackendSettings { TitleId = "F5F5", RelayApplicationId = "fivefold", PasswordIterations = 1_000 });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each call gives a fresh client on the same host. The tests assert straight after a request
    /// without waiting, so they rely on this transport and dispatcher running the callbacks before
    /// the call returns.
    /// </summary>
    private BackendClient Client() => new(new ImmediateTransport(host), new InlineDispatcher(), new BackendClientSettings("F5F5", "fivefold"));

    [Fact]
    public void The_server_key_signs_in_a_server_identity_whose_relay_token_the_relay_accepts_and_a_wrong_key_gets_nothing()
    {
        var auths = new List<AuthenticationValues>();
        var errors = new List<string>();
        var credentials = new BackendServerCredentials(Client(), host.Settings.ServerSecretKey, "room-host");
        credentials.RequestRelayAuth(auths.Add, errors.Add);
        credentials.RequestRelayAuth(auths.Add, errors.Add);

        Assert.True(errors.Count == 0, string.Join("; ", errors));
        Assert.Equal(2, auths.Count);
        // A repeated sign-in must give the same user id, so the server client keeps its identity
        // when it asks for a new token.
        Assert.Equal(auths[0].UserId, auths[1].UserId);
        Assert.True(ServerManager.IsServer(auths[0].UserId));
        var verifier = new BackendRelayTokenVerifier(host.RelayTokens, "fivefold");
        var verdict = verifier.VerifyAsync(auths[0].UserId!, auths[0].Parameters[AuthenticationValues.TokenParameter]).Result;
        Assert.Equal(auths[0].UserId, verdict.UserId);

        new BackendServerCredentials(Client(), "not the key", "room-host").RequestRelayAuth(auths.Add, errors.Add);
        Assert.Single(errors);
        Assert.Equal(2, auths.Count);
    }

    [Fact]
    public void No_player_account_is_ever_taken_for_the_server_client()
    {
        var ids = new List<string>();
        var client = Client();
        for (int i = 0; i < 50; i++)
        {
            client.LoginWithCustomId("player-" + i, true, r => ids.Add(r.PlayerId), e => Assert.Fail(e.ToString()));
        }
        // Checked first because an empty list would pass the next assert without proving anything.
        Assert.Equal(50, ids.Count);
        Assert.DoesNotContain(ids, ServerManager.IsServer);
    }
}
