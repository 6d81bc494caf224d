/*
 * Runs PartyRoomManager's ready-check coroutine against a room in a ServerRoomRig and checks which
 * callback ends it. The nested Check seats two players, starts the coroutine on the first player's
 * relay and keeps what the callbacks report in its fields. Each test sets answers with Answer,
 * lets time pass with Run and only then reads those fields.
 */
using Fivefold.Engine.Hosting;

namespace Fivefold.Game.Tests.Online;

/// <summary>The ready check as every device runs it: a 90-second deadline on the room's clock, ended early only by everyone accepting.</summary>
public sealed class ReadyCheckRoutineTests
{
    private sealed class Check : IDisposable
    {
        public readonly ServerRoomRig Rig = new();
        public readonly EngineLoop Loop = LeftoverLoops.Start();
        public readonly ClaimingPlayer[] Players;
        public readonly PartyRoomManager Manager;
        public bool AllReady;
        public bool TimedOut;
        public readonly List<int> Declined = new();

        public Check()
        {
            Rig.Settle();
            var host = Rig.FreeRoom();
            Players = [Rig.Player("p1"), Rig.Player("p2")];
            foreach (var player in Players)
            {
                Assert.True(player.Relay.JoinRoom(host.RoomName!));
                Rig.Settle();
            }
            Manager = new GameObject("Matchmaker").AddComponent<PartyRoomManager>();
            Manager.Relay = Players[0].Relay;
            Manager.isMatchMaking = true;
            // Three counts the server client, which sits in the room beside the two players.
            Manager.maxPlaying = 3;
            Manager.StartCoroutine(Manager.CheckForAllPlayerReady(PartyRoomManager.ReadyCheckSeconds, (_, _) => { },
                () => AllReady = true, player => Declined.Add(player.ActorNumber), () => TimedOut = true));
        }

        public void Answer(int player, int state) =>
            Players[player].Relay.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.readyState] = state });

        /// <summary>Runs the devices for <paramref name="seconds"/> of the room's clock, a frame at a time.</summary>
        public void Run(float seconds)
        {
            // The room's clock and the engine loop move by the same quarter second, with the rig
            // settled in between so that the coroutine's frame sees relay changes already
            // delivered. Run(85f) makes 340 passes.
            for (float t = 0; t < seconds; t += 0.25f)
            {
                Rig.Clock.Advance(0.25f);
                Rig.Settle();
                Loop.Step(0.25f);
            }
        }

        public void Dispose()
        {
            Loop.Dispose();
            Rig.Dispose();
        }
    }

    [Fact]
    public void A_decline_alone_does_not_end_the_check_only_the_deadline_does()
    {
        using var check = new Check();
        check.Answer(0, 1);
        check.Answer(1, -1);
        // 85 seconds stop short of the 90-second deadline and 10 more reach 95, so the timeout has
        // to fall between the two runs.
        check.Run(85f);
        Assert.False(check.TimedOut);
        Assert.False(check.AllReady);
        Assert.Empty(check.Declined);
        check.Run(10f);
        Assert.True(check.TimedOut);
        Assert.False(check.AllReady);
    }

    [Fact]
    public void Everyone_accepting_ends_the_check_at_once()
    {
        using var check = new Check();
        check.Run(2f);
        check.Answer(0, 1);
        check.Answer(1, 1);
        check.Run(1f);
        Assert.True(check.AllReady);
        Assert.False(check.TimedOut);
    }

    [Fact]
    public void A_player_leaving_during_the_check_ends_it_for_everyone()
    {
        using var check = new Check();
        check.Answer(0, 1);
        check.Run(1f);
        // With becomeInactive false the player gives up the seat for good. Only about two seconds
        // have passed, so TimedOut here means the check failed, not that the deadline came.
        check.Players[1].Relay.LeaveRoom(becomeInactive: false);
        check.Run(1f);
        Assert.True(check.TimedOut);
    }
}
