using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Game.Tests.Core;

/// <summary>A player's relay client on an in-process relay host, signed in with a development token.</summary>
public static class RelayTestPeer
{
    /// <summary>
    /// Starts the connection; its callbacks run when the caller pumps the dispatcher added to <paramref name="dispatchers"/>.
    /// While <paramref name="unreachable"/> says so, a connect (or reconnect) is refused, as by a stopped Server.
    /// </summary>
    public static RelayClient Connect(RelayHost host, DevelopmentTokenIssuer issuer, string user, List<QueuedDispatcher> dispatchers, Func<bool>? unreachable = null)
    {
        var dispatcher = new QueuedDispatcher();
        dispatchers.Add(dispatcher);
        var client = new RelayClient(dispatcher, () => unreachable?.Invoke() == true ? new RefusedTransport() : new InProcessPacketTransport(host));
        var auth = new AuthenticationValues(user);
        auth.AddAuthParameter(AuthenticationValues.UserNameParameter, user);
        auth.AddAuthParameter(AuthenticationValues.TokenParameter, issuer.Issue(user));
        Assert.True(client.ConnectUsingSettings(new RelayAppSettings { AppId = "fivefold" }, auth));
        return client;
    }

    /// <summary>A connection nobody answers: it fails as soon as it starts.</summary>
    private sealed class RefusedTransport : IPacketTransport
    {
        public int RoundTripMs => 0;

        public void Start(IPacketListener listener) => throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.ConnectionRefused);

        public void Send(byte[] data, bool reliable)
        {
        }

        public void Poll()
        {
        }

        public void Dispose()
        {
        }
    }
}
