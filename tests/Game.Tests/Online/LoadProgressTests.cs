/*
 * Checks how scene-load progress is thinned out and who may report it. SeatLoadProgress gets raw
 * values and passes on the few worth sending; the seat then sends them through its view, and on
 * the receiving side compares the sender with the view's owner.
 */
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Online;

/// <summary>A player's scene-load progress goes to the peers through his own seat, in tenths and once at the end.</summary>
public sealed class LoadProgressTests
{
    /// <summary>
    /// After 0 the small steps up to 0.09 are dropped and 0.12 goes out; 0.55 is dropped after 0.5.
    /// Once 1 is sent nothing follows, not even a lower value. NaN and -3 together yield a single
    /// 0, and 7 is held to 1.
    /// </summary>
    [Theory]
    [InlineData("0,0.03,0.06,0.09,0.12,0.5,0.55,0.61,0.99", "0,0.12,0.5,0.61,0.99")]
    [InlineData("0.2,1,1,0.4", "0.2,1")]
    [InlineData("NaN,-3,7", "0,1")]
    public void A_loads_progress_is_sent_in_tenths_and_its_end_once(string reported, string sent)
    {
        var got = new List<float>();
        var progress = new SeatLoadProgress(got.Add);
        foreach (var p in reported.Split(','))
        {
            // The invariant culture keeps the decimal point readable on machines that write a
            // comma.
            progress.Report(float.Parse(p, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(sent, string.Join(",", got.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void The_progress_goes_out_on_the_players_own_seat_and_a_peer_hears_only_the_seats_owner()
    {
        using var scope = new EngineLoopScope(new EchoRoom { MasterActorNumber = 1, LocalActorNumber = 2 });
        var seat = new GameObject("Seat").AddComponent<NetworkLobbyFaction_Photon>();
        var view = new TestSeatView { OwnerActorNr = 3 };
        seat.View = view;
        seat.SendLoadSceneProgress(0.4f);
        Assert.Equal(("OnLoadSceneProgressUpdated", 0.4f), (view.Calls.Single().Method, (float)view.Calls.Single().Args[0]!));

        var heard = new List<float>();
        seat.onLoadSceneProgressUpdated = heard.Add;
        // Actor 5 does not own the seat, so its 0.9 is ignored; the owner, actor 3, is heard.
        seat.OnLoadSceneProgressUpdated(0.9f, senderActor: 5);
        seat.OnLoadSceneProgressUpdated(0.5f, senderActor: 3);
        Assert.Equal(new[] { 0.5f }, heard);
    }
}
