using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

/// <summary>The private room a party of one opens against one computer opponent: no server client's seat in its capacity.</summary>
public sealed class PartyPrivateRoomTests : FoundationTest
{
    /// <summary>The room's match network, the game data and the team size are class-wide: later tests start from nothing.</summary>
    public override void Dispose()
    {
        (MatchNetwork.Client as IDisposable)?.Dispose();
        MatchNetwork.Client = null;
        BattleGameData.Unload();
        InGameDataCenter.maxPlayerPerTeam = 5;
        base.Dispose();
    }

    [Fact]
    public void A_private_room_against_a_computer_gives_the_player_a_team_of_one_and_accepts_at_once()
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var player = rig.Player("solo");
        var manager = new GameObject("Matchmaker").AddComponent<PartyRoomManager>();
        manager.Relay = player.Relay;
        Frames(1);
        manager.roomCreated = true;
        Assert.True(player.Relay.CreateRoom("party-solo", new RoomOptions
        {
            MaxPlayers = 1,
            CustomRoomProperties = new Dictionary<string, object?> { [RoomPropsKeys.GameType] = (int)MatchType.AI },
        }));
        for (int i = 0; i < 20; i++)
        {
            rig.Clock.Advance(0.25f);
            rig.Settle();
            loop.Step(0.25f);
        }
        Assert.True(player.Relay.InRoom);
        Assert.Equal(1, InGameDataCenter.maxPlayerPerTeam);
        Assert.True(manager.isMatchMaking);
    }
}
