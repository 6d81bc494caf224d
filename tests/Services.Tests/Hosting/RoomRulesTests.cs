/*
 * Starts the services with extra relay rules and drives the relay and chat hosts directly with raw
 * peers, sending coded messages and decoding the replies. One peer creates a room with a password,
 * and a player tries to join, change options and set a reserved property. Chat then relies on the
 * relay's state: only the player who got into the room may subscribe to its channel.
 */
using Fivefold.Services.Client.Chat;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Host.Hosting;
using Fivefold.Services.Host.Relay;
using Fivefold.Services.Tests.Relay;

namespace Fivefold.Services.Tests.Hosting;

/// <summary>The installation's relay and chat with the rules the game lays over them.</summary>
public sealed class RoomRulesTests : IDisposable
{
    private readonly HostingFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public async Task The_installation_hides_passwords_keeps_options_to_the_master_and_room_chat_to_members()
    {
        // The last argument takes the relay's settings and returns a changed copy, so the rules
        // are in force from the start.
        await using var hosts = await ServiceHosts.StartAsync(HostingFixture.Settings, null, _ => { },
            relay => relay with { MasterOnlyRoomKeys = new HashSet<string> { "Stime" }, RoomPasswordKey = "pas" });
        string app = hosts.Endpoints.RelayAppId;
        RawRelayPeer Peer(string id, IPacketServerEndpoint host)
        {
            var peer = new RawRelayPeer(host);
            // Each peer presents a token the backend issues for its own id, and the chat host is
            // given the same kind of token as the relay.
            peer.Authenticate(id, hosts.Backend.RelayTokens.Issue(id, app), app);
            return peer;
        }

        var server = Peer("SRV0123456789ABCDEF", hosts.Relay);
        server.Send(RelayCodes.CreateRoom, "custom", new Dictionary<string, object?>
        {
            [RelayCodes.OptProperties] = new Dictionary<string, object?> { ["pas"] = "secret" },
            [RelayCodes.OptListedKeys] = new object?[] { "pas" },
        });
        var player = Peer("0000000000000A01", hosts.Relay);
        player.Send(RelayCodes.JoinRoom, "custom", false, null);
        player.Send(RelayCodes.JoinRoom, "custom", false, new Dictionary<string, object?> { ["pas"] = "secret" });
        player.Send(RelayCodes.SetRoomOptions, new Dictionary<string, object?> { [RelayCodes.OptMaxPlayers] = 2 });
        player.Send(RelayCodes.SetRoomProperties, new Dictionary<string, object?> { ["Stime"] = 1f }, null);

        // Four requests give three failures in order: the join without a password is a mismatch,
        // the join with "secret" succeeds and adds none, and the options and "Stime" are both
        // refused because this player is not the master.
        Assert.Equal([RelayErrorCode.PropertiesMismatch, RelayErrorCode.NotAllowed, RelayErrorCode.NotAllowed], player.FailureCodes.Select(c => (short)c));
        var joined = WireMessage.Decode(player.Received.Single(p => p[0] == RelayCodes.Joined)).Get<Dictionary<string, object?>>(1);
        var props = (Dictionary<string, object?>)((Dictionary<string, object?>)joined["options"]!)[RelayCodes.OptProperties]!;
        // Even a member who gave the right password gets the placeholder back.
        Assert.Equal(RelayHost.HiddenPassword, props["pas"]);
        Assert.True(hosts.Relay.IsActiveMember("0000000000000A01", "custom"));

        var member = Peer("0000000000000A01", hosts.Chat);
        // This id never joined the room on the relay, which is its only difference from the
        // member.
        var outsider = Peer("0000000000000B02", hosts.Chat);
        member.Send(ChatCodes.Subscribe, new object?[] { "room/custom" }, 0);
        outsider.Send(ChatCodes.Subscribe, new object?[] { "room/custom" }, 0);
        // The second value of the reply holds one result per requested channel, and only one was
        // requested.
        bool Allowed(RawRelayPeer peer) => WireMessage.Decode(peer.Received.Single(p => p[0] == ChatCodes.Subscribed)).Get<object?[]>(1)[0] is true;
        Assert.True(Allowed(member));
        Assert.False(Allowed(outsider));
    }
}
