namespace Fivefold.EndToEnd.Tests;

/// <summary>
/// Ada and Bo in a running battle of a server room, Bo's game on a profile of its own so that
/// the game he starts again after his is killed signs in as the same player.
/// </summary>
internal sealed class RejoinMatch : IDisposable
{
    private readonly string boProfile;
    private readonly string boId;

    private RejoinMatch(OnlineFixture online, GameControl bo, string boProfile, string boId)
    {
        Online = online;
        Bo = bo;
        this.boProfile = boProfile;
        this.boId = boId;
    }

    public OnlineFixture Online { get; }

    public GameControl Ada => Online.Games[0];

    /// <summary>Bo's first game; killed by <see cref="KillAndComeBack"/>.</summary>
    public GameControl Bo { get; }

    /// <summary>Bo's game started again, once he has come back.</summary>
    public GameControl? Again { get; private set; }

    /// <summary>Ada claims a server room of <paramref name="waves"/> waves of <paramref name="seconds"/> (the claim's options in <paramref name="more"/>), Bo joins, and both battles run.</summary>
    public static RejoinMatch Start(int waves, int seconds, string more = "")
    {
        var online = OnlineFixture.Start(games: 1);
        string boProfile = GameProcess.NewDataDirectory();
        GameControl? bo = null;
        try
        {
            bo = GameControl.Start("--connect", online.Server.Address, "--data-dir", boProfile);
            bo.WaitOnline();
            var ada = online.Games[0];
            ada.Request("signin device-ada Ada", "signin");
            string boId = bo.Request("signin device-bo Bo", "signin");
            ServerRoomBattleTests.ClaimAndJoin(online, ada, bo, waves, seconds, more);
            ada.Ok("battle-start");
            bo.Ok("battle-start");
            foreach (var game in new[] { ada, bo })
            {
                Assert.Equal("ok running", game.WaitFor("status battle", r => r != "pending", 60));
            }
            return new RejoinMatch(online, bo, boProfile, boId);
        }
        catch
        {
            bo?.Dispose();
            online.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Bo's game is killed (nothing saved on the way out); he starts it again, signs in, and the
    /// menu's way back takes him into the battle, whose restore runs to its end.
    /// </summary>
    public GameControl KillAndComeBack()
    {
        Bo.Kill();
        var again = GameControl.Start("--connect", Online.Server.Address, "--data-dir", boProfile);
        Again = again;
        again.WaitOnline();
        Assert.Equal(boId, again.Request("signin device-bo Bo", "signin"));
        again.Request("match-rejoin", "relay");
        again.WaitFor("match-restore", r => r.StartsWith("ok phase 14 restoring False", StringComparison.Ordinal), 90);
        return again;
    }

    public void Dispose()
    {
        // Every process ends even when one's log check fails; the first failure is the one reported.
        var failures = new List<Exception>();
        foreach (var end in new Action[] { Bo.Dispose, () => Again?.Dispose(), Online.Dispose })
        {
            try
            {
                end();
            }
            catch (Exception e)
            {
                failures.Add(e);
            }
        }
        if (failures.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failures[0]).Throw();
        }
    }
}
