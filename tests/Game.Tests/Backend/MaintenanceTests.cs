/*
 * Checks the developer routines that delete accounts, give generated accounts new statistics and
 * change avatars, along with the tables they read. The routines get their client from the static
 * PlayFabBackend.DeveloperToolClient, so the tests swap that factory to choose the key a routine
 * runs with. The backend itself is built with a null client. Results are read from the host's
 * store, because the routines are run as plain enumerators and hand nothing back.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Backend;

public sealed class MaintenanceTests : IDisposable
{
    private readonly BackendHost host = new(new BackendSettings { TitleId = "F5F5", PasswordIterations = 1_000 });
    /// <summary>
    /// The factory is static and shared with other tests, so the one found at the start is kept
    /// here and put back in Dispose.
    /// </summary>
    private readonly Func<BackendServerClient?> developerTools = PlayFabBackend.DeveloperToolClient;

    public void Dispose()
    {
        PlayFabBackend.DeveloperToolClient = developerTools;
        CheatManager.DevelopmentOverride = null;
        host.Dispose();
    }

    /// <summary>
    /// The credential is the only thing that differs between tools, so it alone decides what the
    /// host allows.
    /// </summary>
    private BackendServerClient Tool(BackendCredential credential) => new(new ImmediateTransport(host), new InlineDispatcher(), credential);

    /// <summary>
    /// Returns the ids in the order of creation; the tests pick accounts by their position in this
    /// list.
    /// </summary>
    private List<string> Accounts(int count)
    {
        var ids = new List<string>();
        for (int i = 0; i < count; i++)
        {
            var client = new BackendClient(new ImmediateTransport(host), new InlineDispatcher(), new BackendClientSettings("F5F5"));
            client.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => ids.Add(r.PlayerId), e => Assert.Fail(e.ToString()));
        }
        return ids;
    }

    /// <summary>
    /// Steps a routine to its end and ignores what it yields, so no time passes between steps. This
    /// works because replies arrive inside the call.
    /// </summary>
    private static void Run(System.Collections.IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }

    /// <summary>
    /// True only if the deleted column reads as the number 0; a result that is not a number counts
    /// as no account.
    /// </summary>
    private bool Exists(string id) => host.Store.Read(() => host.Store.Scalar("SELECT deleted FROM accounts WHERE id = $p0", id)) is long deleted && deleted == 0;

    [Fact]
    public void The_account_deletion_tool_runs_with_the_developers_admin_key_and_never_with_the_servers_nor_in_a_release_build()
    {
        var ids = Accounts(3);
        // Only the middle account has rank 24, and it is the only one the tool is expected to
        // delete.
        var list = ids.Select((id, i) => new DataManager.FriendData { playFabID = id, rank = i == 1 ? 24 : 3 }).ToList();
        var backend = new PlayFabBackend(null, "dev", "Dev");

        // A release build finds no tool client, whatever the settings hold.
        CheatManager.DevelopmentOverride = false;
        PlayFabBackend.DeveloperToolClient = developerTools;
        Run(backend.Cor_DeleteAllPlayer(list));
        PlayFabBackend.DeveloperToolClient = () => Tool(BackendCredential.ServerKey(host.Settings.ServerSecretKey));
        Run(backend.Cor_DeleteAllPlayer(list));
        // Checked after both runs: neither the missing client nor the server key got the account
        // deleted.
        Assert.True(Exists(ids[1]));

        // The override is still false here. The release check belongs to the default factory, so a
        // factory set directly is not held back by it.
        PlayFabBackend.DeveloperToolClient = () => Tool(BackendCredential.AdminKey(host.Settings.AdminKey));
        Run(backend.Cor_DeleteAllPlayer(list));
        Assert.False(Exists(ids[1]));
        Assert.True(Exists(ids[0]) && Exists(ids[2]));
    }

    [Fact]
    public void The_tables_have_a_row_for_each_of_a_hundred_accounts()
    {
        // Both tables need the same length because one index reads a row from each.
        Assert.Equal(100, PlayFabBackend.NEW_POINT.Length);
        Assert.Equal(100, PlayFabBackend.NEW_BATTLE.Length);
        // Samples the first and last rows and some between, so a shifted or dropped entry shows up
        // even when the length is right.
        Assert.Equal((20020, 6912, 6728, 2614, 2590, 1641, 1227),
            (PlayFabBackend.NEW_POINT[0], PlayFabBackend.NEW_POINT[10], PlayFabBackend.NEW_POINT[33], PlayFabBackend.NEW_POINT[38],
                PlayFabBackend.NEW_POINT[50], PlayFabBackend.NEW_POINT[53], PlayFabBackend.NEW_POINT[99]));
        Assert.Equal((100, 82, 33, 22, 11, 11, 9),
            (PlayFabBackend.NEW_BATTLE[0], PlayFabBackend.NEW_BATTLE[12], PlayFabBackend.NEW_BATTLE[61], PlayFabBackend.NEW_BATTLE[62],
                PlayFabBackend.NEW_BATTLE[73], PlayFabBackend.NEW_BATTLE[97], PlayFabBackend.NEW_BATTLE[99]));
    }

    [Fact]
    public void Only_marked_accounts_are_updated_numbered_in_list_order()
    {
        var ids = Accounts(5);
        PlayFabBackend.DeveloperToolClient = () => Tool(BackendCredential.AdminKey(host.Settings.AdminKey));
        // An account is marked by the point value in the list passed in, not by its statistic on
        // the host. Positions 2 and 4 are marked here.
        var list = ids.Select((id, i) => new DataManager.FriendData { playFabID = id, point = i is 2 or 4 ? PlayFabBackend.GeneratedAccountPoint : 5 }).ToList();
        var routine = new PlayFabBackend(null, "dev", "Dev").Cor_UpdatePointBattle(list);
        while (routine.MoveNext())
        {
        }
        int Stat(string id, string name) => host.Store.Read(() => host.ReadStatistic(id, name));
        Assert.Equal((PlayFabBackend.NEW_POINT[0], PlayFabBackend.NEW_BATTLE[0]), (Stat(ids[2], "Point"), Stat(ids[2], "Battle")));
        // The second marked account takes row 1 although it stands at position 4, so unmarked
        // accounts use up no table row.
        Assert.Equal((PlayFabBackend.NEW_POINT[1], PlayFabBackend.NEW_BATTLE[1]), (Stat(ids[4], "Point"), Stat(ids[4], "Battle")));
        // Account 3 lies between the two marked ones and must keep its 0 points.
        Assert.Equal(0, Stat(ids[3], "Point"));
        Assert.Equal("13", host.Store.Read(() => host.ReadUserData(ids[4], "isAi")));
    }

    [Fact]
    public void Generated_accounts_alone_get_a_random_avatar_and_a_list_without_them_sends_nothing()
    {
        var transport = new ImmediateTransport(host);
        var dispatcher = new InlineDispatcher();
        var ids = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var client = new BackendClient(transport, dispatcher, new BackendClientSettings("F5F5"));
            client.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => ids.Add(r.PlayerId), e => Assert.Fail(e.ToString()));
        }
        // A database null is not a string, so an account without an avatar reads as null.
        string? Avatar(string id) => host.Store.Read(() => host.Store.Scalar("SELECT avatar_url FROM accounts WHERE id = $p0", id)) as string;
        var backend = new PlayFabBackend(null, "dev", "Dev");
        // Without the developer tools' client a list of real players costs nothing; no routine needs one for an empty pick.
        Assert.False(backend.Cor_UpdateAvatarPlayer([new DataManager.FriendData { playFabID = ids[0], point = 5 }]).MoveNext());

        PlayFabBackend.DeveloperToolClient = () => Tool(BackendCredential.AdminKey(host.Settings.AdminKey));
        // Only the middle account carries the mark, so its neighbours show whether the pick is
        // exact.
        var list = ids.Select((id, i) => new DataManager.FriendData { playFabID = id, point = i == 1 ? PlayFabBackend.GeneratedAccountPoint : 5 }).ToList();
        var routine = backend.Cor_UpdateAvatarPlayer(list);
        while (routine.MoveNext())
        {
        }
        // The avatar is stored as a number in text form, from 0 to 10 with both ends included.
        Assert.InRange(int.Parse(Avatar(ids[1])!), 0, 10);
        Assert.Null(Avatar(ids[0]));
        Assert.Null(Avatar(ids[2]));
    }
}
