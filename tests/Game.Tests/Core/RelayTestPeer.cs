using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Game.Tests.Core;

/// <summary>A player's relay client on an in-process relay host, signed in with a development token.</summary>
public static class RelayTestPeer
{
    /// <summary>Starts the connection; its callbacks run when the caller pumps the dispatcher added to <paramref name="dispatchers"/>.</summary>
    public static RelayClient Connect(RelayHost host, DevelopmentTokenIssuer issuer, string user, List<QueuedDispatcher> dispatchers)
    {
        var dispatcher = new QueuedDispatcher();
        dispatchers.Add(dispatcher);
        var client = new RelayClient(dispatcher, () => new InProcessPacketTransport(host));
        var auth = new AuthenticationValues(user);
        auth.AddAuthParameter(AuthenticationValues.UserNameParameter, user);
        auth.AddAuthParameter(AuthenticationValues.TokenParameter, issuer.Issue(user));
        Assert.True(client.ConnectUsingSettings(new RelayAppSettings { AppId = "fivefold" }, auth));
        return client;
    }
}
