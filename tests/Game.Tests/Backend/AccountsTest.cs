using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Storage;
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Host.Backend;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Game.Tests.Backend;

/// <summary>
/// A backend and a relay host in this process, with the game's clients on the loop's main
/// thread, and a login scene that builds the sign-in screen. The backend answers within the
/// call, so every step of the chain lands on a known frame.
/// </summary>
public abstract class AccountsTest : FoundationTest
{
    public const string RelayApp = "relay-app";

    protected readonly string root = Path.Combine(Path.GetTempPath(), "fivefold-accounts-" + Guid.NewGuid().ToString("N"));
    protected readonly BackendHost backendHost;
    protected readonly RelayRoom relay;
    protected readonly AccountServices services;
    protected bool relayAnswers = true;

    /// <summary>The relay turns every token down, as it does one it cannot check.</summary>
    protected bool relayRefusesTokens;

    protected AccountsTest()
    {
        Application.persistentDataPath = root;
        backendHost = new BackendHost(new BackendSettings { TitleId = "F5F5", PasswordIterations = 1_000, RelayApplicationId = RelayApp, OutboxFolder = Path.Combine(root, "outbox") });
        // The relay checks the backend's own tokens, as the Server's does.
        relay = new RelayRoom(configure: o => o with { TokenVerifier = new BackendTokens(backendHost.RelayTokens, RelayApp, () => relayRefusesTokens), AppId = RelayApp });
        var dispatcher = new MainThreadDispatcher(loop.MainThread);
        services = new AccountServices
        {
            Backend = new BackendClient(new ImmediateTransport(backendHost), dispatcher, new BackendClientSettings("F5F5", RelayApp)),
            Relay = new RelayClient(dispatcher, () => relayAnswers ? new InProcessPacketTransport(relay.Host) : new SilentTransport()),
            RelaySettings = new RelayAppSettings { AppId = RelayApp },
            Credentials = new ProtectedCredentialStore(Path.Combine(root, "profile", "credentials.bin"), Path.Combine(root, "keys", "k.key")),
        };
        AccountServices.Current = services;
        AddressableUpdateChecker.isDone = true;
        PlayFabLogin.lastDisconnectAll = -60f;
        PlayFabLogin.userId = "";
        DataManager.Load();
        SceneManager.Register(new DelegateSceneBuilder(SceneLoader.START_SCENE_NAME, _ => BuildLoginScene(), loadFrames: 1), 0);
        ContentScenes.Register(new MainMenuSceneBuilder());
    }

    private static void BuildLoginScene()
    {
        if (LoadingRenderer.Ins is null)
        {
            LoadingRenderer.CreateWithWidgets();
        }
        new GameObject(nameof(SceneLoader)).AddComponent<SceneLoader>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        LoginScreen.Build();
    }

    protected PlayFabLogin Login => Component.FindObjectOfType<PlayFabLogin>()!;

    /// <summary>Starts (or restarts) the game at the login scene, past the moment its automatic sign-in starts.</summary>
    protected PlayFabLogin StartGame()
    {
        SceneManager.LoadScene(SceneLoader.START_SCENE_NAME);
        Frames(6);
        return Login;
    }

    protected bool InMainMenu => SceneManager.GetActiveScene().name == SceneLoader.MAINMENU_SCENE_NAME
        && MainMenuUIManager.Ins is { IsProfileLoaded: true };

    protected void UntilMainMenu() => StepUntil(() => InMainMenu, maxFrames: 600);

    protected string? Toast => LoadingRenderer.Ins?.Toasts.LastOrDefault()?.Message;

    protected static void Type(InputField? field, string text) => field!.text = text;

    protected static void Click(string path) => GameObject.Find(path)!.GetComponent<Button>()!.onClick.Invoke();

    protected string TopBarName => GameObject.Find("MainMenuCanvas/TopBar/DisplayName")!.GetComponent<Text>()!.text;

    public override void Dispose()
    {
        AccountServices.Current = null;
        // The menu a test reached outlives its loop otherwise, and later tests read its match choice.
        if (MainMenuUIManager.Ins is { } menu && EngineObject.IsAlive(menu.gameObject))
        {
            GameObject.DestroyImmediate(menu.gameObject);
        }
        PlayFabLogin.DisconnectAll();
        FirebaseBackend.Ins = null;
        ContentScenes.Unregister(SceneLoader.MAINMENU_SCENE_NAME);
        // Later tests find a record nobody has signed in to.
        DataManager.Load();
        // The main screen reads the hero definitions; later battles start from their own.
        BattleGameData.Unload();
        base.Dispose();
        relay.Dispose();
        backendHost.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The backend's relay tokens as the relay host checks them: the named user must be the token's.</summary>
    private sealed class BackendTokens(HmacRelayTokens tokens, string app, Func<bool> refuse) : Services.Host.Relay.IRelayTokenVerifier
    {
        public ValueTask<TokenVerdict> VerifyAsync(string userName, string token, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult(!refuse() && tokens.Verify(token, app) is { } claims && claims.PlayerId == userName
                ? TokenVerdict.Valid(claims.PlayerId)
                : TokenVerdict.Invalid);
    }

    /// <summary>A relay that never answers: the link never comes up and nothing ever arrives.</summary>
    private sealed class SilentTransport : IPacketTransport
    {
        public int RoundTripMs => -1;

        public void Start(IPacketListener listener)
        {
        }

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
