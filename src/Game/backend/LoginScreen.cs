using Fivefold.Engine.Animation;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// Builds the sign-in screen of the login scene: the three choices (guest, sign-in,
/// registration), the two form panels, the loading bar of the connection chain and the
/// screen's animator, all wired to one <see cref="PlayFabLogin"/>.
/// </summary>
public static class LoginScreen
{
    public static readonly string[] AnimStates = ["IdleLogin", "StartLoading", "EndLoading"];

    private static readonly Vector2 FieldSize = new(420, 52);
    private static readonly Color FieldColor = new(0.05f, 0.05f, 0.08f, 1f);

    /// <summary>The login screen's own background, so a form or the sign-in cover reads as a screen of its own.</summary>
    public static readonly Color Backdrop = new(0.07f, 0.09f, 0.14f, 1f);

    public static PlayFabLogin Build()
    {
        if (AccountServices.Current?.Database is { } database && FirebaseBackend.Ins is null)
        {
            FirebaseBackend.Ins = new FirebaseBackend(database);
        }
        var canvas = UiFactory.Canvas("SignInCanvas", 20);
        var t = canvas.transform;
        var holder = new GameObject(nameof(PlayFabLogin));
        holder.SetActive(false);
        var login = holder.AddComponent<PlayFabLogin>();

        var choices = UiFactory.Rect("Choices", t, Vector2.Zero, Vector2.One);
        var (guest, _) = UiFactory.Button("GuestButton", choices.transform, new Vector2(260, 64), new Vector2(-300, 95), "Play as guest");
        var (signIn, _) = UiFactory.Button("SignInButton", choices.transform, new Vector2(260, 64), new Vector2(0, 95), "Sign in");
        var (register, _) = UiFactory.Button("RegisterButton", choices.transform, new Vector2(260, 64), new Vector2(300, 95), "Register");
        // Offered only where the run has a social-network client to sign in with.
        if (FacebookService.Client is not null)
        {
            var (social, _) = UiFactory.Button("SocialButton", choices.transform, new Vector2(260, 56), new Vector2(300, 25), "Social sign-in");
            social.onClick.AddListener(login.OnBtnLoginWithFacebookClick);
        }
        var (gameServices, _) = UiFactory.Button("GameServicesButton", choices.transform, new Vector2(260, 56), new Vector2(-300, 25), "Game services");
        gameServices.onClick.AddListener(login.OnBtnLoginWithGPGClick);
        var (gameCenter, _) = UiFactory.Button("GameCenterButton", choices.transform, new Vector2(260, 56), new Vector2(0, 25), "Game Center");
        gameCenter.onClick.AddListener(login.GameCenterLogin);

        var loginPanel = Panel("LoginPanel", t, "Sign in", 470);
        login.UsernameIn = Field(loginPanel, "Username", new Vector2(0, 120), password: false);
        login.PasswordIn = Field(loginPanel, "Password", new Vector2(0, 55), password: true);
        var (send, _) = UiFactory.Button("SignIn", loginPanel.transform, new Vector2(200, 56), new Vector2(-110, -10), "Sign in");
        var (closeLogin, _) = UiFactory.Button("Back", loginPanel.transform, new Vector2(200, 56), new Vector2(110, -10), "Back");
        var recoveryHint = UiFactory.Label("RecoveryHint", loginPanel.transform, "Forgot your password? Enter your e-mail:", 20,
            TextAnchor.MiddleCenter, new Vector2(0, 0.2f), new Vector2(1, 0.3f));
        recoveryHint.color = new Color(0.75f, 0.75f, 0.8f, 1f);
        login.EmailAddress = Field(loginPanel, "E-mail", new Vector2(-90, -155), password: false, width: 300);
        var (recover, _) = UiFactory.Button("Recover", loginPanel.transform, new Vector2(150, 52), new Vector2(160, -155), "Send mail");

        var registerPanel = Panel("RegisterPanel", t, "Register", 580);
        login.userName = Field(registerPanel, "Username", new Vector2(0, 180), password: false);
        login.userEmail = Field(registerPanel, "E-mail", new Vector2(0, 118), password: false);
        // Asked for on the form, but the account is made from the first e-mail field alone.
        login.EmailRepeat = Field(registerPanel, "Repeat e-mail", new Vector2(0, 56), password: false);
        login.userPassword = Field(registerPanel, "Password", new Vector2(0, -6), password: true);
        login.PasswordRepeat = Field(registerPanel, "Repeat password", new Vector2(0, -68), password: true);
        var (create, _) = UiFactory.Button("Create", registerPanel.transform, new Vector2(200, 56), new Vector2(-110, -150), "Register");
        var (closeRegister, _) = UiFactory.Button("Back", registerPanel.transform, new Vector2(200, 56), new Vector2(110, -150), "Back");

        // Over the open form: while the chain runs nothing on the screen takes a click.
        var loadingCanvas = UiFactory.Canvas("SignInLoadingCanvas", 30);
        var loading = UiFactory.Rect("Loading", loadingCanvas.transform, Vector2.Zero, Vector2.One);
        // Opaque: the choices and the content line under it would read as part of the sign-in.
        UiFactory.Image(loading, Backdrop);
        // One of the content's loading pictures fills the cover, whole, on the backdrop's colour
        // where the window is not of its shape.
        var picture = UiFactory.Rect("Picture", loading.transform, Vector2.Zero, Vector2.One);
        var pictureImage = UiFactory.Image(picture, Color.white, raycastTarget: false);
        pictureImage.preserveAspect = true;
        // Plain white until the picture arrives would flash: the image stays clear until then.
        pictureImage.enabled = false;
        picture.gameObject.AddComponent<RandomLoadingImage>().loading = pictureImage;
        // The texts stand on a dark band over the picture's open field, so they read on every picture.
        var band = UiFactory.Rect("TextBand", loading.transform, new Vector2(0, 0.08f), new Vector2(1, 0.36f));
        UiFactory.Image(band, new Color(0f, 0f, 0f, 0.55f), raycastTarget: false);
        UiFactory.Label("Caption", loading.transform, "Signing in...", 26, TextAnchor.MiddleCenter, new Vector2(0, 0.27f), new Vector2(1, 0.34f));
        login.theSceneLoader = UiFactory.Bar("LoadingBar", loading.transform, new Vector2(600, 24), new Vector2(0, -185));
        // The bar eases towards each step of the chain rather than jumping to it.
        login.loadingScreen = login.theSceneLoader.gameObject.AddComponent<LoadingScreenProgress>();
        login.loadingScreen.bar = login.theSceneLoader;
        // A new tip each time the cover is shown.
        var tip = UiFactory.Label("Tip", loading.transform, "", 20, TextAnchor.UpperCenter, new Vector2(0.15f, 0.1f), new Vector2(0.85f, 0.2f));
        tip.color = new Color(0.75f, 0.75f, 0.8f, 1f);
        tip.gameObject.AddComponent<RandomTextDescription>();
        loading.gameObject.SetActive(false);

        // A panel is its dimmer with the box on it: hiding the dimmer hides both.
        login.LoginPanel = loginPanel.transform.parent!.gameObject;
        login.RegisterPanel = registerPanel.transform.parent!.gameObject;
        login.LoginPanel.SetActive(false);
        login.RegisterPanel.SetActive(false);
        guest.onClick.AddListener(login.OnBtnConnectAsAGuestClick);
        signIn.onClick.AddListener(() => Open(login, login.LoginPanel));
        register.onClick.AddListener(() => Open(login, login.RegisterPanel));
        send.onClick.AddListener(login.OnClickLogin);
        create.onClick.AddListener(login.OnClickRegister);
        recover.onClick.AddListener(login.OnBtnRecoveryPassword);
        closeLogin.onClick.AddListener(() => login.LoginPanel.SetActive(false));
        closeRegister.onClick.AddListener(() => login.RegisterPanel.SetActive(false));
        login.PasswordIn.onSubmit.AddListener(_ => login.OnClickLogin());

        login.uiAnim = holder.AddComponent<Animator>();
        login.uiAnim.runtimeAnimatorController = Controller();
        var view = holder.AddComponent<LoginScreenView>();
        view.login = login;
        view.choices = choices.gameObject;
        view.loading = loading.gameObject;
        choices.gameObject.SetActive(false);
        holder.SetActive(true);
        return login;
    }

    /// <summary>The screen's three states, each a one-second looping clip; the view follows the state.</summary>
    private static AnimatorController Controller()
    {
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base Layer");
        foreach (string state in AnimStates)
        {
            var added = layer.AddState(state, new AnimationClip(state, 1f, loop: true));
            layer.defaultState ??= added;
        }
        return controller;
    }

    /// <summary>Shows one form; the back key closes it again.</summary>
    private static void Open(PlayFabLogin login, GameObject panel)
    {
        login.LoginPanel?.SetActive(false);
        login.RegisterPanel?.SetActive(false);
        panel.SetActive(true);
        if (BackEventManager.Ins is { } back)
        {
            back.ClearAllBackEvent();
            back.AddBackFunction(() => panel.SetActive(false));
        }
    }

    internal static RectTransform Panel(string name, Transform parent, string title, float height)
    {
        // A form hides the screen it opens over: the buttons and rows behind a dimmer would still
        // read as part of the form and stick out below it.
        var dim = UiFactory.Rect(name, parent, Vector2.Zero, Vector2.One);
        UiFactory.Image(dim, Backdrop);
        var box = UiFactory.Box("Box", dim.transform, new Vector2(560, height));
        UiFactory.Image(box, UiFactory.PopUpPanel);
        var heading = UiFactory.Label("Title", box.transform, title, 30, TextAnchor.MiddleCenter, new Vector2(0, 1f), new Vector2(1, 1f));
        var rect = heading.rectTransform;
        rect.offsetMin = new Vector2(12, -56);
        rect.offsetMax = new Vector2(-12, -8);
        heading.color = UiFactory.Accent;
        return box;
    }

    internal static InputField Field(RectTransform panel, string hintText, Vector2 offset, bool password, float width = 0)
    {
        var rect = UiFactory.Box(hintText.Replace(" ", "") + "Field", panel.transform, width > 0 ? new Vector2(width, FieldSize.Y) : FieldSize, offset);
        UiFactory.Image(rect, FieldColor);
        var input = rect.gameObject.AddComponent<InputField>();
        input.textComponent = UiFactory.Label("Text", rect.transform, "", 22, TextAnchor.MiddleLeft);
        var hint = UiFactory.Label("Placeholder", rect.transform, hintText, 22, TextAnchor.MiddleLeft);
        hint.color = new Color(0.55f, 0.55f, 0.6f, 1f);
        input.placeholder = hint;
        input.characterLimit = 100;
        if (password)
        {
            input.inputType = InputField.InputType.Password;
        }
        FieldScroll.Attach(input);
        return input;
    }
}
