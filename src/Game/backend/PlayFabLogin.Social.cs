using System.Collections;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// The sign-ins through an outside identity: the social network, the mobile game services
/// and the game center. Each hands the backend a token or code it can check itself, so
/// nobody can sign in as another player from public values such as a name.
/// </summary>
public sealed partial class PlayFabLogin
{
    public const string UnderConstruction = "the functions in this page is under construction";

    private string gameCenterUserName = "";

    public void OnBtnLoginWithFacebookClick()
    {
        if (!CheckNetworkConnection() || DoSafeLogin(nameof(OnBtnLoginWithFacebookClick)))
        {
            return;
        }
        StartTimeOut();
        PlayerPrefs.SetInt(autoLoginMethod, SocialMethod);
        // Before the sign-in starts: a client that answers at once must find the screen ready for its answer.
        LoginPanel?.SetActive(false);
        OnDoingLoginGeneral();
        new GameObject(nameof(FacebookService)).AddComponent<FacebookService>()
            .LoginWithFacebook(null, OnFacebookLogin, OnFacebookError);
    }

    public void OnFacebookLogin(LoginResult loginResult)
    {
        var names = new GameObject(nameof(FacebookService)).AddComponent<FacebookService>();
        names.GetMyName(_ =>
        {
            string id = loginResult.PlayerId;
            // The social network tells the game no e-mail, so "Email" keeps what it held.
            PlayerPrefs.SetString("Username", id);
            PlayerPrefs.SetString("PlayfabId", id);
            GetPhotonToken(id);
            if (loginResult.NewlyCreated)
            {
                SetNewPlayerData();
                Services!.Backend.GetPlayerProfile(null, ProfileShowFlags.All,
                    _ => PlayerPrefs.SetString("DisplayName", names.GetUserName()),
                    error => Log.Warning("Profile read failed: " + error.ErrorMessage));
            }
        });
        GetPlayerCustomData();
    }

    public void OnFacebookError()
    {
        Toast(Localization.Translate("failed_login_facebook"));
        Log.Info(nameof(PlayFabLogin) + " OnFacebookError");
        LoginPanel?.SetActive(true);
        OnLoginFailedGeneral();
    }

    /// <summary>The game-services button: the screen does not offer this sign-in yet.</summary>
    public void OnBtnLoginWithGPGClick() => Toast(UnderConstruction);

    public IEnumerator TryLoginWithGPG()
    {
        if (GooglePlayGamesManager.Client is { IsSignedIn: true } services)
        {
            services.SignOut();
            yield return new WaitForSeconds(0.5f);
        }
        GooglePlayGamesManager.SignInWithPlayfab(OnGPGLogin, OnGPGError);
    }

    public void OnGPGLogin(LoginResult loginResult)
    {
        string id = loginResult.PlayerId;
        PlayerPrefs.SetString("PlayfabId", id);
        var backend = Services!.Backend;
        backend.GetAccountInfo(null, account =>
        {
            var services = GooglePlayGamesManager.Client;
            PlayerPrefs.SetString("Username", account.Username ?? "");
            PlayerPrefs.SetString("Email", services?.Email ?? account.GameServicesEmail ?? "");
            string name = services?.DisplayName ?? account.GameServicesDisplayName ?? "";
            PlayerPrefs.SetString("DisplayName", name);
            if (loginResult.NewlyCreated)
            {
                SetNewPlayerData();
                Log.Info("Login" + 1);
                backend.UpdateDisplayName(name, _ => { }, _ => { });
            }
            GetPhotonToken(id);
        }, error =>
        {
            LoadingRenderer.Ins?.ShowErrorNotificationWindow(error.Code);
            Log.Warning("GetAccountInfo Error Message: " + error.ErrorMessage);
        });
        GetPlayerCustomData();
    }

    public void OnGPGError(BackendError error)
    {
        Toast(Localization.Translate("failed_login_googleplay"));
        Log.Warning(nameof(PlayFabLogin) + " OnGPGError \nPlayfab message: " + error.ErrorMessage);
        OnLoginFailedGeneral();
    }

    /// <summary>The game-center button: the screen does not offer this sign-in yet.</summary>
    public void GameCenterLogin() => Toast(UnderConstruction);

    /// <summary>
    /// The platform signed its game-center user in. The backend signs in with the platform's
    /// signed token, not with an id made of the user's name, which anyone could type.
    /// </summary>
    public void OnGameCenterLoginSuccess(string userName, string signedToken)
    {
        PlayerPrefs.SetInt(autoLoginMethod, GameServicesMethod);
        OnDoingLoginGeneral();
        gameCenterUserName = userName;
        Services!.Backend.LoginWithGameServicesCode(signedToken, true, CustomLoginGameCenterPlayfab, OnPlayFabError);
    }

    public void CustomLoginGameCenterPlayfab(LoginResult result)
    {
        var backend = Services!.Backend;
        string id = result.PlayerId;
        PlayerPrefs.SetString("PlayfabId", id);
        _displayName = gameCenterUserName;
        PlayerPrefs.SetString("Username", _displayName);
        if (result.NewlyCreated)
        {
            backend.UpdateDisplayName(_displayName, _ => GetPhotonToken(id), OnPlayFabError);
            PlayerPrefs.SetInt("Tutorial", 0);
            PlayerPrefs.SetInt("LastTutorialStep", 0);
        }
        else
        {
            GetPhotonToken(id);
            GetPlayerCustomData();
        }
        ReadDisplayName(keepAsUsername: false);
    }

    public void OnGameCenterLoginFailed()
    {
        Toast("Login to Game Center Failed / Canceled");
        Services?.Relay.Disconnect();
        OnLoginFailedGeneral();
    }
}
