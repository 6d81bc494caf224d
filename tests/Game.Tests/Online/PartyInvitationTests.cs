/*
 * Checks that PartyManager clears an invitation stored before it started and still reports one
 * sent later. SignedIn gives each user a backend over a separate client of one shared
 * DatabaseHost, and Until runs frames while the database answers. The static FirebaseBackend.Ins
 * is set to bo's backend before PartyManager is added, and the test then wraps the handler found
 * on that backend to record what is shown.
 */
using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Host.Database;

namespace Fivefold.Game.Tests.Online;

/// <summary>The party service as the main menu starts it, on an in-process database with its rules.</summary>
public sealed class PartyInvitationTests : FoundationTest
{
    private readonly DevelopmentTokenVerifier tokens = new();
    private readonly DatabaseHost host;
    private readonly List<DatabaseClient> clients = new();

    public PartyInvitationTests() => host = new DatabaseHost(new DatabaseHostOptions(), tokens);

    public override void Dispose()
    {
        FirebaseBackend.Ins = null;
        foreach (var client in clients)
        {
            client.Dispose();
        }
        host.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Waits in real time, because the answers come from other threads. The frames run the
    /// callbacks queued for the main thread, the short sleep gives the database time to work, and
    /// the deadline turns a hang into a failure.
    /// </summary>
    private void Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition was not reached");
            Frames(1);
            Thread.Sleep(1);
        }
    }

    private FirebaseBackend SignedIn(string user)
    {
        var client = new DatabaseClient(host.ConnectInProcess(), new MainThreadDispatcher(loop.MainThread));
        clients.Add(client);
        bool signedIn = false;
        client.Auth.SignInWithToken(tokens.Issue(user, false), _ => signedIn = true, e => Assert.Fail(e.ToString()));
        Until(() => signedIn);
        var backend = new FirebaseBackend(client) { playerId = user };
        Until(() => backend.IsReady);
        return backend;
    }

    [Fact]
    public void An_invitation_left_from_before_the_menu_opened_is_cleared_before_it_is_watched_and_never_shown()
    {
        var ann = SignedIn("ann");
        string party = "";
        ann.CreateParty(id => party = id, e => Assert.Fail(e));
        Until(() => party.Length > 0);
        bool sent = false;
        ann.SentInvitation("bo", new infoInvite { idInvite = party, displayName = "Ann" }, error =>
        {
            Assert.Null(error);
            sent = true;
        });
        Until(() => sent);

        // Bo opens the menu later: its party service starts.
        var bo = SignedIn("bo");
        FirebaseBackend.Ins = bo;
        new GameObject("Parties").AddComponent<PartyManager>();
        var shown = new List<string>();
        Frames(1);
        // Taken after a frame, once PartyManager has set its handler; wrapping it earlier would
        // lose the wrapper. The original is still called, so the behaviour stays the same.
        var show = bo.OnInviteUpdated;
        Assert.NotNull(show);
        bo.OnInviteUpdated = (invite, data) =>
        {
            shown.Add(invite.idInvite);
            show!(invite, data);
        };
        // Until the start's clearing has reached the store.
        bool asked = false;
        string? pending = null;
        Until(() =>
        {
            // Keeps one read in flight at a time. A non-empty answer sets asked back to false, so
            // the next pass reads again; an empty or missing value ends the wait.
            if (!asked)
            {
                asked = true;
                // The last client in the list is bo's, who signed in after ann.
                clients[^1].Reference("PlayerInfo/bo/infoInvite/idInvite").GetValue(s =>
                {
                    pending = s.Value as string ?? "";
                    asked = pending.Length == 0;
                }, e => Assert.Fail(e.ToString()));
            }
            return pending == "";
        });
        // Extra frames give a late notification the chance to arrive before the list is asserted
        // empty.
        Frames(20);

        Assert.Empty(shown);

        // A new invitation after that is heard.
        sent = false;
        ann.SentInvitation("bo", new infoInvite { idInvite = party, displayName = "Ann" }, _ => sent = true);
        Until(() => sent && shown.Count > 0);
        // The id is the same as the cleared one, so clearing must not mute it. Distinct allows for
        // the same invitation being reported more than once.
        Assert.Equal([party], shown.Distinct());
    }
}
