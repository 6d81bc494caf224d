/*
 * Drives sign-in, registration, password recovery and logout from the panel's fields. Start fills
 * the fields with the remembered name and password and tries a login at once. A successful login
 * or registration goes on to LoginPhotonWithId, which fetches a relay token and connects with it.
 * Requests go through AccountServices.Current and are skipped when it is null; results arrive in
 * callbacks.
 */
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The prototype login panel over the backend with a relay connection. The remembered
/// password lives in the protected credential store only, and is never logged.
/// </summary>
public sealed class PlayFabManager : Behaviour
{
    /// <summary>
    /// Start, Login and LogOut share this name; changing it leaves a password stored under the old
    /// one behind.
    /// </summary>
    public const string PasswordKey = "Password";

    /// <summary>The prototype's fixed relay id; a setting, used in development builds only.</summary>
    public static string PrototypeId { get; set; } = "QASQSM";

    public InputField? emailField;
    public InputField? usernameField;
    public InputField? passwordField;
    public InputField? emailFgtPwField;
    public Toggle? rememberTgl;

    public static string? PlayFabID => Application.isDevelopmentBuild ? PrototypeId : null;

    /// <summary>
    /// Looked up again on each use, so methods copy it to a local and their callbacks keep working
    /// with that same instance.
    /// </summary>
    private static AccountServices? Services => AccountServices.Current;

    protected override void Start()
    {
        string username = PlayerPrefs.GetString("Username", "");
        Log.Info("AutoLogin, username: " + username);
        // Without services or a stored password this is empty text, which is then used like any
        // other value.
        string password = Services?.Credentials.Get(PasswordKey) ?? "";
        if (usernameField is not null)
        {
            usernameField.text = username;
        }

        if (passwordField is not null)
        {
            passwordField.text = password;
        }

        Login(username, password);
    }

    public void LoginButton() => Login(usernameField?.text ?? "", passwordField?.text ?? "");

    public void Login(string username, string password)
    {
        if (Services is not { } services)
        {
            return;
        }
        // Stored before the request goes out, whatever its result. With the toggle off, values
        // remembered earlier stay in place.
        if (rememberTgl is { isOn: true })
        {
            PlayerPrefs.SetString("Username", username);
            services.Credentials.Set(PasswordKey, password);
        }
        services.Backend.LoginWithUsername(username, password, _ =>
        {
            Log.Error("Login Success");
            // Takes the name field as it reads when the reply arrives; the name used for the login
            // serves only when there is no field.
            LoginPhotonWithId(usernameField?.text ?? username);
        }, error => Log.Error(error.ErrorMessage));
    }

    public void LogOut()
    {
        if (Services is not { } services)
        {
            return;
        }
        // Logging out covers the backend's credentials, the remembered name, the stored password
        // and the relay connection; leaving out the stored values would let Start fill them in
        // again.
        services.Backend.ForgetAllCredentials();
        PlayerPrefs.DeleteKey("Username");
        services.Credentials.Delete(PasswordKey);
        services.Relay.Disconnect();
    }

    /// <summary>Connects to the relay as <paramref name="id"/>, with a relay token from the signed-in backend account.</summary>
    public void LoginPhotonWithId(string id)
    {
        if (Services is not { } services)
        {
            return;
        }
        // The connection is made inside the callback because the relay parameters need the token;
        // if the token request fails, only the error is logged.
        services.Backend.GetRelayToken(token =>
        {
            // The backend's PlayerId takes precedence; the given id is used only while PlayerId is
            // null. The user name parameter follows the same rule, so the two agree.
            var auth = new AuthenticationValues(services.Backend.PlayerId ?? id);
            auth.AddAuthParameter(AuthenticationValues.UserNameParameter, services.Backend.PlayerId ?? id);
            auth.AddAuthParameter(AuthenticationValues.TokenParameter, token);
            services.Relay.ConnectUsingSettings(services.RelaySettings, auth);
        }, error => Log.Error(error.ErrorMessage));
    }

    public void RegisterButton() => Register(emailField?.text ?? "", usernameField?.text ?? "", passwordField?.text ?? "");

    public void Register(string email, string username, string password) =>
        Services?.Backend.RegisterUser(username, email, password, null, _ =>
        {
            Log.Error("Register Success!");
            LoginPhotonWithId(username);
        }, error => Log.Error(error.ErrorMessage));

    public void ResetPasswordButton() => ResetPassword(emailFgtPwField?.text ?? "");

    public void ResetPassword(string email) =>
        Services?.Backend.SendAccountRecoveryEmail(email, null,
            () => Log.Info("<color>Send Accound Recovery Email Success!</color>. Hasil dibawah ini \n"),
            error => Log.Error(error.ErrorMessage));
}
