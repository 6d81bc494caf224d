using Fivefold.Engine.UI;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// The account forms of the login scene: sign-in with username and password, registration,
/// and the account-recovery mail. A password lives only in the protected credential store
/// and never reaches the log.
/// </summary>
public sealed partial class PlayFabLogin
{
    public string EmailRecover = "";
    public string EmailTemplateId = "";

    private static string TextOf(InputField? field) => field?.text ?? "";

    /// <summary>The sign-in button.</summary>
    public void OnClickLogin()
    {
        if (TextOf(UsernameIn).Length == 0 || TextOf(PasswordIn).Length == 0)
        {
            Toast("Username or password can't be null!");
            return;
        }
        if (DoSafeLogin(nameof(OnClickLogin)) || !CheckNetworkConnection())
        {
            return;
        }
        OnClickLogin(TextOf(UsernameIn), TextOf(PasswordIn));
    }

    public void OnClickLogin(string username, string password)
    {
        StartTimeOut();
        Services!.Backend.LoginWithUsername(username, password, OnLoginSuccess, OnLoginFailure);
        OnDoingLoginGeneral();
    }

    public void OnLoginSuccess(LoginResult result)
    {
        var services = Services!;
        PlayerPrefs.SetString("Username", TextOf(UsernameIn));
        PlayerPrefs.SetString("PlayfabId", result.PlayerId);
        ReadDisplayName(keepAsUsername: false);
        GetPlayerCustomData();
        PlayerPrefs.SetInt(autoLoginMethod, UsernameMethod);
        PlayerPrefs.SetString(autoLoginUsername, TextOf(UsernameIn));
        services.Credentials.Set(autoLoginPass, TextOf(PasswordIn));
        RegisterPanel?.SetActive(false);
        LoginPanel?.SetActive(false);
        if (result.NewlyCreated)
        {
            SetNewPlayerData();
            Log.Info("Login" + 3);
        }
        GetPhotonToken(result.PlayerId);
    }

    /// <summary>The remembered credentials stay, so the next start tries them again.</summary>
    public void OnLoginFailure(BackendError error)
    {
        LoadingRenderer.Ins?.ShowErrorNotificationWindow(error.Code);
        Services?.Backend.ForgetAllCredentials();
        OnLoginFailedGeneral();
    }

    /// <summary>The registration button.</summary>
    public void OnClickRegister()
    {
        if (DoSafeLogin(nameof(OnClickRegister)) || !CheckNetworkConnection())
        {
            return;
        }
        if (TextOf(userName).Length == 0 || TextOf(userEmail).Length == 0 || TextOf(userPassword).Length == 0
            || TextOf(PasswordRepeat).Length == 0)
        {
            Toast("Please fill all the form!");
            return;
        }
        if (!string.Equals(TextOf(userPassword), TextOf(PasswordRepeat), StringComparison.Ordinal))
        {
            Toast("Password not match");
            return;
        }
        Services!.Backend.RegisterUser(TextOf(userName), TextOf(userEmail), TextOf(userPassword), TextOf(userName),
            OnRegisterSuccess, OnRegisterFailure);
        OnDoingLoginGeneral();
    }

    public void OnRegisterSuccess(LoginResult result)
    {
        var services = Services!;
        PlayerPrefs.SetString("Username", TextOf(userName));
        PlayerPrefs.SetString("Email", TextOf(userEmail));
        PlayerPrefs.SetString("PlayfabId", result.PlayerId);
        StartTimeOut();
        ReadDisplayName(keepAsUsername: false);
        PlayerPrefs.SetInt("Tutorial", 0);
        PlayerPrefs.SetInt("LastTutorialStep", 0);
        Log.Info("Congratulations, you made your first successful API call!");
        RegisterPanel?.SetActive(false);
        GetPhotonToken(result.PlayerId);
        SetNewPlayerData();
        Log.Info("Login" + 4);
        PlayerPrefs.SetInt(autoLoginMethod, UsernameMethod);
        PlayerPrefs.SetString(autoLoginUsername, TextOf(userName));
        services.Credentials.Set(autoLoginPass, TextOf(userPassword));
    }

    public void OnRegisterFailure(BackendError error)
    {
        // "Wrong username" or "Wrong password" alone does not tell a new player what his choice lacks:
        // the backend's reason (lengths, letters allowed) follows on a second line.
        if (error.Code is (int)BackendErrorCode.InvalidUsername or (int)BackendErrorCode.InvalidPassword && error.ErrorMessage.Length > 0)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(LoadingRenderer.GetPlayfabError(error.Code) + "\n" + error.ErrorMessage);
            Log.Error("Stack trace error : " + error.Code);
        }
        else
        {
            LoadingRenderer.Ins?.ShowErrorNotificationWindow(error.Code);
        }
        Log.Warning(error.GenerateErrorReport());
        Services?.Backend.ForgetAllCredentials();
        OnLoginFailedGeneral();
    }

    /// <summary>The recovery button.</summary>
    public void OnBtnRecoveryPassword()
    {
        string address = TextOf(EmailAddress);
        if (address.Length == 0)
        {
            return;
        }
        if (Services is not { } services || !services.HasNetwork())
        {
            Toast(Localization.Translate("no_internet"));
            Log.Error("Error! Check internet connection!");
            return;
        }
        EmailRecover = address;
        EmailTemplateId = services.EmailTemplateId;
        SendCustomAccountRecoveryEmail(address, EmailTemplateId);
    }

    public void SendCustomAccountRecoveryEmail(string emailAddress, string emailTemplateId)
    {
        // A build without a template of its own gets the backend's default mail; an empty id
        // is no template, and the backend refuses it as one.
        string? template = emailTemplateId.Length > 0 ? emailTemplateId : null;
        Services!.Backend.SendAccountRecoveryEmail(emailAddress, template, () =>
        {
            Toast(Localization.Translate("check_your_email"));
            Log.Info("An account recovery email has been sent to the player's email address.");
        }, FailureCallback);
    }

    public void FailureCallback(BackendError error)
    {
        LoadingRenderer.Ins?.ShowErrorNotificationWindow(error.Code);
        Log.Warning("Something went wrong with your API call. Here's some debug information:");
        Log.Error(error.GenerateErrorReport());
    }

    /// <summary>
    /// The remembered username sign-in. Without a readable protected password the form is
    /// filled with the username and waits for the player.
    /// </summary>
    private void AutoLoginWithUsername()
    {
        string username = PlayerPrefs.GetString(autoLoginUsername, "");
        string? password = Services?.Credentials.Get(autoLoginPass);
        if (UsernameIn is not null)
        {
            UsernameIn.text = username;
        }
        if (string.IsNullOrEmpty(password) || Services is null)
        {
            LoginPanel?.SetActive(true);
            return;
        }
        if (PasswordIn is not null)
        {
            PasswordIn.text = password;
        }
        OnClickLogin(username, password);
    }
}
