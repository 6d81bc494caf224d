using System.Text.Json.Nodes;
using Fivefold.Engine.Storage;
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Backend;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Host.Backend;
using Fivefold.Services.Host.Database;

namespace Fivefold.Game.Tests.Menu;

/// <summary>
/// The signed-in game in the main menu with a backend and a database host wired as the Server
/// wires them (database tokens, guild records, server-written inbox nodes), and other players
/// as plain service clients of their own.
/// </summary>
public abstract class SocialMenuTest : AccountsTest
{
    protected readonly DatabaseHost databaseHost;
    private readonly List<IDisposable> clients = new();

    protected SocialMenuTest()
    {
        databaseHost = new DatabaseHost(new DatabaseHostOptions(), backendHost.DatabaseTokens);
        backendHost.PlayerNodes = new DatabasePlayerNodes(databaseHost);
        backendHost.Guilds = new DatabaseGuildDirectory(databaseHost);
        backendHost.OfferBoard = new DatabaseOfferBoard(databaseHost);
        var database = new DatabaseClient(databaseHost.ConnectInProcess(), new MainThreadDispatcher(loop.MainThread));
        clients.Add(database);
        FirebaseBackend.Ins = new FirebaseBackend(database);
    }

    protected MainMenuUIManager Menu => MainMenuUIManager.Ins!;

    protected string PlayerId => PlayerPrefs.GetString("PlayfabId");

    protected DataManager.PlayerProfile Profile => DataManager.Ins!.profile;

    protected void SignIn()
    {
        StartGame().OnBtnConnectAsAGuestClick();
        UntilMainMenu();
        Until(() => FirebaseBackend.Ins!.IsReady && DataManager.Ins!.profile.playFabID is not null);
        Menu.QuitAction = () => { };
        // The chests' own start is a few seconds later; the tests run their set-up themselves.
        Menu.CancelInvoke();
    }

    /// <summary>Registers an account through the sign-in form and waits for the main menu.</summary>
    protected void Register(string name)
    {
        var login = StartGame();
        Type(login.userName, name);
        Type(login.userEmail, name + "@example.org");
        Type(login.userPassword, "secret-" + name);
        Type(login.PasswordRepeat, "secret-" + name);
        login.OnClickRegister();
        UntilMainMenu();
        Until(() => FirebaseBackend.Ins!.IsReady && DataManager.Ins!.profile.playFabID is not null);
        Menu.QuitAction = () => { };
        Menu.CancelInvoke();
    }

    /// <summary>Steps the loop (the database answers on its own threads) until the condition holds, within a bound of real time.</summary>
    protected void Until(Func<bool> condition, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition was not reached");
            loop.Step(Step);
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets the database answer what is in flight.</summary>
    protected void Settle(int frames = 30)
    {
        for (int i = 0; i < frames; i++)
        {
            loop.Step(Step);
            Thread.Sleep(2);
        }
    }

    protected static Text TextAt(string path) => GameObject.Find(path)!.GetComponent<Text>()!;

    protected static bool Shown(string name) => GameObject.Find(name) is { activeInHierarchy: true };

    protected void Press(string name)
    {
        var button = GameObject.Find(name)!.GetComponent<Button>()!;
        Assert.True(button.IsInteractable(), name + " is not pressable");
        button.onClick.Invoke();
    }

    protected void ServerWrite(string player, string key, string value) =>
        backendHost.Store.Write(() =>
        {
            backendHost.WriteUserData(player, key, value, isPublic: true);
            return 0;
        });

    protected string? ServerRead(string player, string key) => backendHost.Store.Read(() => backendHost.ReadUserData(player, key));

    protected int Balance(string player, string currency) => backendHost.Store.Read(() => backendHost.Balance(player, currency));

    /// <summary>A node as the database holds it, read on the host's side.</summary>
    protected JsonNode? Node(string path) => databaseHost.UpdateAsServer(path.Split('/'), value => value)?.DeepClone();

    /// <summary>Another player: a guest account with its own backend and database clients, signed in.</summary>
    protected (BackendClient Backend, FirebaseBackend Database, string Id) OtherPlayer(string device, string name)
    {
        var dispatcher = new MainThreadDispatcher(loop.MainThread);
        var backend = new BackendClient(new ImmediateTransport(backendHost), dispatcher, new BackendClientSettings("F5F5", RelayApp));
        LoginResult? login = null;
        backend.LoginWithCustomId(device, true, r => login = r, e => Assert.Fail(e.CodeName));
        Until(() => login is not null);
        bool named = false;
        backend.UpdateDisplayName(name, _ => named = true, e => Assert.Fail(e.CodeName));
        Until(() => named);
        string? token = null;
        backend.GetDatabaseToken(t => token = t, e => Assert.Fail(e.CodeName));
        Until(() => token is not null);
        var client = new DatabaseClient(databaseHost.ConnectInProcess(), dispatcher);
        clients.Add(client);
        bool signed = false;
        client.Auth.SignInWithToken(token!, _ => signed = true, e => Assert.Fail(e.ToString()));
        Until(() => signed);
        var database = new FirebaseBackend(client) { playerId = login!.PlayerId };
        // A second client of the kind would take over the game's own: the game's stays the one the menus use.
        Until(() => database.IsReady);
        return (backend, database, login.PlayerId);
    }

    public override void Dispose()
    {
        base.Dispose();
        foreach (var client in clients)
        {
            client.Dispose();
        }
        databaseHost.Dispose();
    }
}
