/*
 * Runs the game's guest sign-in from the login scene to the main menu with a live database client
 * in FirebaseBackend.Ins, then checks that the database user is the same backend player. The
 * client must be installed before the guest button is clicked, because the sign-in chain uses it.
 */
using Fivefold.Services.Client.Database;
using Fivefold.Services.Host.Database;

namespace Fivefold.Game.Tests.Backend;

public sealed class DatabaseStepTests : AccountsTest
{
    [Fact]
    public void The_chain_signs_the_database_in_as_the_players_own_backend_account()
    {
        using var host = new DatabaseHost(new DatabaseHostOptions(), backendHost.DatabaseTokens);
        using var database = new DatabaseClient(host.ConnectInProcess(), new MainThreadDispatcher(loop.MainThread));
        FirebaseBackend.Ins = new FirebaseBackend(database);
        StartGame().OnBtnConnectAsAGuestClick();
        UntilMainMenu();
        // Reaching the menu does not show that the database has answered. Frames deliver its
        // callbacks and the short sleep gives the host real time, for at most 60 seconds.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (database.Auth.CurrentUser is null && DateTime.UtcNow < deadline)
        {
            Frames(1);
            Thread.Sleep(1);
        }
        var user = database.Auth.CurrentUser;
        Assert.NotNull(user);
        // The game stores its backend id under PlayfabId during sign-in, which gives an
        // independent value to compare with.
        Assert.Equal(Fivefold.Engine.Storage.PlayerPrefs.GetString("PlayfabId"), user!.UserId);
        Assert.False(user.IsAnonymous);
    }
}
