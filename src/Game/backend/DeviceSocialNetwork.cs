using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The running game's social network, standing in for the network's own app: the device
/// keeps one social account, known by a random secret in the protected store, and the
/// backend's identity provider turns that secret into the account's access token. Signing in
/// shows the network's own small page (a name to go by, Continue or Cancel) over the screen.
/// </summary>
public sealed class DeviceSocialNetwork(AccountServices services) : ISocialNetworkClient
{
    public const string SecretKey = "SocialNetwork_DeviceSecret";
    public const string NameKey = "SocialNetwork_Name";
    public const string CanvasName = "SocialNetworkCanvas";

    private string? accessToken;
    private GameObject? page;

    public bool IsInitialized => true;

    public void Init(Action onInitialized) => onInitialized();

    public bool IsLoggedIn => accessToken is not null;

    public string? AccessToken => accessToken;

    public void LogOut() => accessToken = null;

    public bool IsShowingItsPage => page is not null && EngineObject.IsAlive(page);

    public void LogInWithReadPermissions(Action<string?> onReply)
    {
        Close();
        var reply = onReply;
        void Answer(string? error)
        {
            Close();
            var once = reply;
            reply = null;
            once?.Invoke(error);
        }
        page = BuildPage(name =>
        {
            services.Backend.DeviceSocialSignIn(Secret(), name, token =>
            {
                accessToken = token;
                PlayerPrefs.SetString(NameKey, name);
                Answer(null);
            }, error => Answer(error.ErrorMessage));
        }, () => Answer("cancelled"));
    }

    public void QueryName(Action<string?, string?> onReply)
    {
        if (accessToken is not { } token)
        {
            onReply(null, "not signed in to the social network");
            return;
        }
        services.Backend.DeviceSocialName(token, name => onReply(name, null), error => onReply(null, error.ErrorMessage));
    }

    /// <summary>The device's social account: made once, kept where only this user can read it.</summary>
    private string Secret()
    {
        if (services.Credentials.Get(SecretKey) is { Length: >= 32 } kept)
        {
            return kept;
        }
        string secret = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        services.Credentials.Set(SecretKey, secret);
        return secret;
    }

    private void Close()
    {
        if (page is not null)
        {
            GameObject.Destroy(page);
            page = null;
        }
    }

    private static GameObject BuildPage(Action<string> onContinue, Action onCancel)
    {
        // Above the sign-in's own loading cover, which is up while the network's page asks.
        var canvas = UiFactory.Canvas(CanvasName, 40);
        var box = LoginScreen.Panel("SocialPage", canvas.transform, "Social network", 330);
        var info = UiFactory.Label("Info", box.transform, "Sign in to Fivefold with this device's social account.", 20,
            TextAnchor.MiddleCenter, new Vector2(0, 0.62f), new Vector2(1, 0.76f));
        info.color = new Color(0.8f, 0.8f, 0.85f, 1f);
        var field = LoginScreen.Field(box, "Your name on the network", new Vector2(0, 10), password: false);
        field.characterLimit = 40;
        field.text = PlayerPrefs.GetString(NameKey, "");
        var hint = UiFactory.Label("Hint", box.transform, "", 18, TextAnchor.MiddleCenter, new Vector2(0, 0.22f), new Vector2(1, 0.32f));
        hint.color = new Color(1f, 0.55f, 0.45f, 1f);
        var (go, _) = UiFactory.Button("Continue", box.transform, new Vector2(200, 56), new Vector2(-110, -115), "Continue");
        var (cancel, _) = UiFactory.Button("Cancel", box.transform, new Vector2(200, 56), new Vector2(110, -115), "Cancel");
        bool sent = false;
        void Submit()
        {
            string name = field.text.Trim();
            if (name.Length == 0)
            {
                hint.text = "Enter the name you go by on the network.";
                return;
            }
            if (!sent)
            {
                sent = true;
                go.interactable = false;
                onContinue(name);
            }
        }
        go.onClick.AddListener(Submit);
        field.onSubmit.AddListener(_ => Submit());
        cancel.onClick.AddListener(() => onCancel());
        canvas.gameObject.AddComponent<EscapeCloses>().onEscape = onCancel;
        return canvas.gameObject;
    }

    /// <summary>Escape on the network's page is its Cancel.</summary>
    private sealed class EscapeCloses : Behaviour
    {
        public Action? onEscape;

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape))
            {
                onEscape?.Invoke();
            }
        }
    }
}
