using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Game.Tests.Match.Core;

/// <summary>A player's relay client on an in-process relay host, signed in with a development token.</summary>
public static class RelayTestPeer
{
    /// <summary>
    /// Starts the connection; its callbacks run when the caller pumps the dispatcher added to <paramref name="dispatchers"/>.
    /// A <paramref name="clock"/> is the client's (the host's, when the test moves time itself); a nick name is set before connecting.
    /// While <paramref name="unreachable"/> says so, a connect (or reconnect) is refused, as by a stopped Server;
    /// <paramref name="hostNow"/>, when given, names the host each connect reaches (a restarted one, say).
    /// </summary>
    public static RelayClient Connect(RelayHost host, DevelopmentTokenIssuer issuer, string user, List<QueuedDispatcher> dispatchers,
        TimeProvider? clock = null, string? nickName = null, Func<bool>? unreachable = null, Func<RelayHost>? hostNow = null)
    {
        var dispatcher = new QueuedDispatcher();
        dispatchers.Add(dispatcher);
        var client = new RelayClient(dispatcher, () => unreachable?.Invoke() == true ? new RefusedTransport() : new InProcessPacketTransport(hostNow?.Invoke() ?? host), clock);
        if (nickName is not null)
        {
            client.NickName = nickName;
        }
        Assert.True(client.ConnectUsingSettings(new RelayAppSettings { AppId = "fivefold" }, Auth(issuer, user)));
        return client;
    }

    /// <summary>The sign-in values of <paramref name="user"/>: the name and a development token for it.</summary>
    public static AuthenticationValues Auth(DevelopmentTokenIssuer issuer, string user)
    {
        var auth = new AuthenticationValues(user);
        auth.AddAuthParameter(AuthenticationValues.UserNameParameter, user);
        auth.AddAuthParameter(AuthenticationValues.TokenParameter, issuer.Issue(user));
        return auth;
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
