/*
 * Builds the web account kit's sign-in and account scenes in code, with no saved scene asset.
 * Register hands SceneManager a builder for each, and those builders run BuildSignIn and
 * BuildAccount, which both start from Screen and then attach the kit's components to the canvas
 * object. The builders create fields, warning labels and buttons and store them in the components'
 * public members, along with the script addresses and the key; the sign-in, registration and
 * update logic itself lives in those components. ServiceBase and KeyOverride are static and shared
 * by both scenes, and they are read while a scene is being built, so they must be set before that.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The web account kit's two scenes: the sign-in screens (sign-in, registration, the reset
/// code, the new password, the activation notice) and the signed-in account screen. The game's
/// own sign-in does not use them; `--scene AccountKit` opens them. They talk to the account web
/// service of the services the game runs with.
/// </summary>
public static class AccountKitScenes
{
    /// <summary>
    /// Hands ForgetClassWide to ClassWide, so that the static overrides below can be cleared from
    /// outside this class. As a static constructor it runs before the first use of a static
    /// property or method here; reading only the two constants does not trigger it.
    /// </summary>
    static AccountKitScenes() => ClassWide.Forgets(typeof(AccountKitScenes), ForgetClassWide);

    /// <summary>
    /// This is the name the scene is registered under and the one `--scene` takes, so changing it
    /// changes that command line too.
    /// </summary>
    public const string SignInScene = "AccountKit";
    public const string AccountScene = "AccountKitSignedIn";

    /// <summary>Where the account web service answers: the game's services unless set.</summary>
    public static Uri? ServiceBase { get; set; }

    /// <summary>The service's address of one script; empty without services.</summary>
    public static string Url(string script) =>
        (ServiceBase ?? GameServices.Endpoints?.BackendUri) is { } backend ? new Uri(backend, "AccountKit/" + script).ToString() : "";

    /// <summary>
    /// Only registers the scenes; no interface object is created here. The lambdas put off the
    /// building, so an override set after this call still counts if it is set before the scene is
    /// built.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(new DelegateSceneBuilder(SignInScene, _ => BuildSignIn()), -1);
        SceneManager.Register(new DelegateSceneBuilder(AccountScene, _ => BuildAccount()), -1);
        // Both names lead to the same account scene, and they are set here so that
        // WebAccountService needs no scene name of its own.
        WebAccountService.SignedInScene = AccountScene;
        WebAccountService.RefreshedScene = AccountScene;
    }

    /// <summary>The service's access key: the game's services' unless set.</summary>
    public static string? KeyOverride { get; set; }

    /// <summary>
    /// Evaluated anew on each read, and only a null override falls through to the game's key. The
    /// components receive the resulting string, so a later change does not reach a screen already
    /// built.
    /// </summary>
    private static string Key => KeyOverride ?? GameServices.AccountKitKey;

    /// <summary>The event system and a plain backdrop, as the game's own screens have.</summary>
    internal static Canvas Screen(string canvasName = "AccountKitCanvas")
    {
        // An event system may already exist, so one is added only when the search finds none;
        // without one the buttons and fields would get no input.
        if (Component.FindObjectOfType<EventSystem>() is null)
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
        }
        var canvas = UiFactory.Canvas(canvasName, 10);
        var backdrop = UiFactory.Rect("Backdrop", canvas.transform, Vector2.Zero, Vector2.One);
        // The backdrop covers the whole canvas but is no raycast target, so it never takes a
        // click.
        UiFactory.Image(backdrop, new Color(0.07f, 0.09f, 0.14f, 1f), raycastTarget: false);
        return canvas;
    }

    /// <summary>
    /// Puts five panels on one canvas, with their components on the canvas object rather than on
    /// the panels, so switching panels leaves the components in place. The buttons switch by
    /// passing a plain string such as "register" to ToggleCanvas; the compiler cannot catch a
    /// misspelt one.
    /// </summary>
    public static UiAccountManager BuildSignIn()
    {
        var canvas = Screen();
        var kit = canvas.gameObject.AddComponent<UiAccountManager>();

        var login = canvas.gameObject.AddComponent<LoginSystem>();
        var loginBox = LoginScreen.Panel("LoginCanvas", canvas.transform, "Account", 470);
        login.userName = LoginScreen.Field(loginBox, "Username", new Vector2(0, 120), password: false);
        login.passwordName = LoginScreen.Field(loginBox, "Password", new Vector2(0, 55), password: true);
        login.WarningMsg = Warning(loginBox, -5);
        // The button is wired before the addresses and the key are set below. That works because
        // login.Login runs only on a click, after this method has filled in the rest.
        Button(loginBox, "SignIn", "Sign in", new Vector2(-140, -75), login.Login);
        Button(loginBox, "ToRegister", "New account", new Vector2(140, -75), () => kit.ToggleCanvas("register"));
        Button(loginBox, "ToForget", "Forgot password", new Vector2(-140, -150), () => kit.ToggleCanvas("forget"));
        Button(loginBox, "ToGame", "Back to the game", new Vector2(140, -150), () => SceneManager.LoadScene(GameScenes.StartScene));
        // Url resolves the script against the base address by the usual Uri rules, so a trailing
        // slash matters: a base path of /api gives /AccountKit/login.php, while /api/ gives
        // /api/AccountKit/login.php.
        login.LoginUrl = Url("login.php");
        login.checkBannedUrl = Url("checkBanned.php");
        login.SecureKey = Key;
        // Panel returns the inner box, so the kit is given the box's parent, to switch the whole
        // panel and not just its content.
        kit.LoginCanvas = loginBox.transform.parent!.gameObject;

        var register = canvas.gameObject.AddComponent<RegisterSystem>();
        var registerBox = LoginScreen.Panel("RegisterCanvas", canvas.transform, "New account", 590);
        register.firstName = LoginScreen.Field(registerBox, "First name", new Vector2(-110, 230), password: false, width: 200);
        register.lastName = LoginScreen.Field(registerBox, "Last name", new Vector2(110, 230), password: false, width: 200);
        register.Age = LoginScreen.Field(registerBox, "Age", new Vector2(-110, 168), password: false, width: 200);
        register.Age.contentType = InputField.ContentType.IntegerNumber;
        register.Country = LoginScreen.Field(registerBox, "Country", new Vector2(110, 168), password: false, width: 200);
        register.userName = LoginScreen.Field(registerBox, "Username", new Vector2(0, 106), password: false);
        register.Email = LoginScreen.Field(registerBox, "E-mail", new Vector2(0, 44), password: false);
        register.Password = LoginScreen.Field(registerBox, "Password", new Vector2(0, -18), password: true);
        register.WarningMSG = Warning(registerBox, -78);
        Button(registerBox, "Create", "Create", new Vector2(-110, -150), register.Register, 200);
        Button(registerBox, "Back", "Back", new Vector2(110, -150), () => kit.ToggleCanvas("login"), 200);
        register.RegisterUrl = Url("register.php");
        register.checkBannedUrl = Url("checkBanned.php");
        register.securePassword = Key;
        register.nameRequierd = true;
        // BuildAccount sets the same minimum age and name rule for later edits; change both places
        // together.
        register.minAge = 6;
        register.MultiAccounts = true;
        kit.RegisterCanvas = registerBox.transform.parent!.gameObject;

        var forget = canvas.gameObject.AddComponent<forgetPassword>();
        var forgetBox = LoginScreen.Panel("ForgetCanvas", canvas.transform, "Forgot password", 440);
        Note(forgetBox, "A reset code goes to the account's e-mail.", 110);
        forget.email = LoginScreen.Field(forgetBox, "E-mail", new Vector2(0, 35), password: false);
        forget.WarningMsg = Warning(forgetBox, -25);
        Button(forgetBox, "SendCode", "Send code", new Vector2(-140, -100), forget.sendCode);
        Button(forgetBox, "ToReset", "I have a code", new Vector2(140, -100), () => kit.ToggleCanvas("reset"));
        Button(forgetBox, "Back", "Back", new Vector2(0, -165), () => kit.ToggleCanvas("login"));
        forget.UrlSendCode = Url("sendCode.php");
        forget.securePassword = Key;
        kit.ForgetCanvas = forgetBox.transform.parent!.gameObject;

        var reset = canvas.gameObject.AddComponent<ResetPassword>();
        var resetBox = LoginScreen.Panel("ResetCanvas", canvas.transform, "New password", 400);
        reset.Code = LoginScreen.Field(resetBox, "Code from the mail", new Vector2(0, 95), password: false);
        reset.Password = LoginScreen.Field(resetBox, "New password", new Vector2(0, 30), password: true);
        reset.WarningMsg = Warning(resetBox, -30);
        Button(resetBox, "Reset", "Set password", new Vector2(-110, -110), reset.Reset, 200);
        Button(resetBox, "Back", "Back", new Vector2(110, -110), () => kit.ToggleCanvas("login"), 200);
        reset.ResetUrl = Url("reset.php");
        reset.securePassword = Key;
        kit.ResetCanvas = resetBox.transform.parent!.gameObject;

        // This panel has no component of its own, only a note and a way back to sign-in. No button
        // built here opens it; the kit reaches it through ActiveCanvas.
        var activeBox = LoginScreen.Panel("ActiveCanvas", canvas.transform, "Activate your account", 300);
        Note(activeBox, "Open the link in the mail we sent, then sign in.", 20);
        Button(activeBox, "Back", "Sign in", new Vector2(0, -80), () => kit.ToggleCanvas("login"));
        kit.ActiveCanvas = activeBox.transform.parent!.gameObject;

        // Url gives an empty string when there is no base address, whatever the script, so testing
        // one script covers them all. This must stay after login.WarningMsg is assigned, since the
        // message is written to that label.
        if (Key.Length == 0 || Url("login.php").Length == 0)
        {
            // Nothing to talk to: say so rather than send requests that cannot be answered.
            UiFactory.Show(login.WarningMsg, "The account service is not available in this game.");
        }
        return kit;
    }

    /// <summary>
    /// Two components share this canvas: sample holds the read-only lines at the top, and account
    /// holds the editable fields and the requests below them. The labels and the fields are
    /// separate objects, so typing in a field does not alter the line above.
    /// </summary>
    public static AccountSystem BuildAccount()
    {
        var canvas = Screen();
        var box = LoginScreen.Panel("AccountPanel", canvas.transform, "Your account", 640);
        var sample = canvas.gameObject.AddComponent<sampleGetInformatio>();
        sample.username = Info(box, "Username", 250);
        sample.id = Info(box, "Id", 220);
        sample.email = Info(box, "E-mail", 190);
        sample.firstName = Info(box, "First name", 160);
        sample.lastname = Info(box, "Last name", 130);
        sample.age = Info(box, "Age", 100);
        sample.country = Info(box, "Country", 70);

        var account = canvas.gameObject.AddComponent<AccountSystem>();
        account.firstName = LoginScreen.Field(box, "First name", new Vector2(-110, 20), password: false, width: 200);
        account.lastName = LoginScreen.Field(box, "Last name", new Vector2(110, 20), password: false, width: 200);
        account.Age = LoginScreen.Field(box, "Age", new Vector2(-110, -38), password: false, width: 200);
        account.Age.contentType = InputField.ContentType.IntegerNumber;
        account.Country = LoginScreen.Field(box, "Country", new Vector2(110, -38), password: false, width: 200);
        account.email = LoginScreen.Field(box, "E-mail", new Vector2(-110, -96), password: false, width: 200);
        account.Password = LoginScreen.Field(box, "New password", new Vector2(110, -96), password: true, width: 200);
        account.WarningMSG = Warning(box, -146);
        // One form serves two kinds of update, and the string tells UpdateAccount which one was
        // asked for. The three buttons in this row are 160 wide and 172 apart, which leaves a gap
        // of 12.
        Button(box, "SaveDetails", "Save details", new Vector2(-172, -200), () => account.UpdateAccount("information"), 160);
        Button(box, "ChangePassword", "Set password", new Vector2(0, -200), () => account.UpdateAccount("password"), 160);
        Button(box, "Refresh", "Refresh", new Vector2(172, -200), account.Refresh, 160);
        Button(box, "ToGame", "Back to the game", new Vector2(0, -265), () => SceneManager.LoadScene(GameScenes.StartScene), 260);
        account.UpdateURL = Url("update.php");
        account.RefreshURL = Url("refresh.php");
        account.securePassword = Key;
        account.nameRequierd = true;
        account.minAge = 6;
        return account;
    }

    /// <summary>
    /// The label starts empty and is returned so that the caller can give it to the component that
    /// reports through it.
    /// </summary>
    private static Text Warning(RectTransform box, float y)
    {
        var rect = UiFactory.Box("Warning", box.transform, new Vector2(520, 40), new Vector2(0, y));
        var text = UiFactory.Label("Text", rect.transform, "", 20);
        text.color = new Color(1f, 0.7f, 0.45f, 1f);
        return text;
    }

    /// <summary>
    /// Returns nothing, unlike Warning, because the text is fixed once the panel is built.
    /// </summary>
    private static void Note(RectTransform box, string text, float y)
    {
        var rect = UiFactory.Box("Note", box.transform, new Vector2(520, 40), new Vector2(0, y));
        UiFactory.Label("Text", rect.transform, text, 20).color = new Color(0.8f, 0.8f, 0.85f, 1f);
    }

    /// <summary>
    /// The caption takes the left 40% of the 440 wide row (176) and the value the rest (264). Only
    /// the value label is returned, as the caption never changes. Rows are 28 high and the caller
    /// spaces them 30 apart, leaving 2 between them. The object name drops the spaces, so "First
    /// name" becomes "FirstnameInfo".
    /// </summary>
    private static Text Info(RectTransform box, string caption, float y)
    {
        var rect = UiFactory.Box(caption.Replace(" ", "") + "Info", box.transform, new Vector2(440, 28), new Vector2(0, y));
        var name = UiFactory.Label("Caption", rect.transform, caption, 20, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(0.4f, 1f));
        name.color = new Color(0.7f, 0.7f, 0.75f, 1f);
        return UiFactory.Label("Value", rect.transform, "", 20, TextAnchor.MiddleLeft, new Vector2(0.4f, 0f), Vector2.One);
    }

    /// <summary>
    /// The name identifies the object and the label is what the player reads. At the default width
    /// of 240, two buttons at offsets -140 and 140 leave 40 between them; rows with narrower fields
    /// pass 200 instead.
    /// </summary>
    private static void Button(RectTransform box, string name, string label, Vector2 offset, Action onClick, float width = 240)
    {
        var (button, _) = UiFactory.Button(name, box.transform, new Vector2(width, 56), offset, label);
        button.onClick.AddListener(() => onClick());
    }

    /// <summary>
    /// With both overrides null, Url and Key fall back to the game's services. The scene
    /// registrations and the names given to WebAccountService are left as they are.
    /// </summary>
    private static void ForgetClassWide()
    {
        ServiceBase = null;
        KeyOverride = null;
    }
}
