/*
 * Runs the social sign-in as a chain of callbacks: LoginWithFacebook stores the caller's
 * callbacks, LogIn gets a token from the network's client, and the backend's answer ends in a
 * stored success or error callback. GetMyName is a separate request that keeps its callback the
 * same way. Since the callbacks sit in fields, a second call replaces those of a request still
 * under way. The static Client has to be set before either request, or both report failure.
 */
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// One social-network sign-in: log in (logging out first), hand the access token to the
/// backend, and ask for the user's name. Every callback runs at most once; the token is
/// never logged.
/// </summary>
public sealed class FacebookService : Behaviour
{
    static FacebookService() => ClassWide.Forgets(typeof(FacebookService), ForgetClassWide);

    /// <summary>The run's social-network client; none means the social sign-in is not offered.</summary>
    public static ISocialNetworkClient? Client { get; set; }

    /// <summary>The social network's query address (a setting of the build), for profile pictures.</summary>
    public static string QueryEndpoint { get; set; } = "";

    public Action<string>? facebookLoginCallback;
    public Action<LoginResult>? facebookPlayfabLoginCallback;
    public Action? facebookErrorCallback;
    public Action<string?>? facebookNameCallback;
    public string userName = "";

    public void LoginWithFacebook(Action<string>? facebookLoginCallback, Action<LoginResult>? m_facebookPlayfabLoginCallback, Action? facebookErrorCallback)
    {
        this.facebookLoginCallback = facebookLoginCallback;
        facebookPlayfabLoginCallback = m_facebookPlayfabLoginCallback;
        this.facebookErrorCallback = facebookErrorCallback;
        if (Client is not { } social)
        {
            Log.Error("No social-network client in this run.");
            OnLoginError();
            return;
        }
        // LogIn needs an initialised client, so a client that is not ready yet gets LogIn as its
        // Init callback.
        if (social.IsInitialized)
        {
            LogIn(social);
        }
        else
        {
            social.Init(() => LogIn(social));
        }
    }

    private void LogIn(ISocialNetworkClient social)
    {
        Log.Info("Social sign-in");
        // Ending an earlier session first means the token read in the reply belongs to this
        // sign-in, not to the previous user.
        if (social.IsLoggedIn)
        {
            social.LogOut();
        }
        social.LogInWithReadPermissions(error =>
        {
            // Both conditions must hold: a reply with an error fails even if a token is present,
            // and a null or empty token fails even without an error.
            if (social.AccessToken is not { Length: > 0 } token || !string.IsNullOrEmpty(error))
            {
                Log.Error("Social sign-in failed: " + (error ?? "no access token"));
                OnLoginError();
                return;
            }
            if (AccountServices.Current?.Backend is not { } backend)
            {
                OnLoginError();
                return;
            }
            backend.LoginWithSocialToken(token, true, result =>
            {
                // The field is cleared before the call, so a callback that starts another sign-in
                // keeps the callbacks it has just stored. The other handlers here follow the same
                // order.
                var callback = facebookPlayfabLoginCallback;
                facebookPlayfabLoginCallback = null;
                callback?.Invoke(result);
            }, failure =>
            {
                Log.Warning("OnPlayfabFacebookAuthFailed: " + failure.GenerateErrorReport());
                OnLoginError();
            });
        });
    }

    public void GetMyName(Action<string?> OnNameResult)
    {
        facebookNameCallback = OnNameResult;
        if (Client is not { } social)
        {
            NameCallBack(null, "no social-network client");
            return;
        }
        social.QueryName(NameCallBack);
    }

    /// <summary>
    /// An error leaves userName at its earlier value, while a null name without an error resets it
    /// to empty. The caller gets the name as it came, so null can reach it in both cases.
    /// </summary>
    public void NameCallBack(string? name, string? error)
    {
        if (error is not null)
        {
            Log.Warning("Error while GetName: " + error);
        }
        else
        {
            userName = name ?? "";
        }
        var callback = facebookNameCallback;
        facebookNameCallback = null;
        callback?.Invoke(name);
    }

    public string GetUserName() => userName;

    /// <summary>
    /// The path brings its own leading slash, so QueryEndpoint should end without one. The id is
    /// escaped: "a b" gives "/a%20b/picture?width=200&amp;height=200".
    /// </summary>
    public static string GetAvatarUrl(string userId) =>
        QueryEndpoint + string.Format(System.Globalization.CultureInfo.InvariantCulture, "/{0}/picture?width=200&height=200", Uri.EscapeDataString(userId));

    public void OnPlayfabFacebookAuthComplete(LoginResult result) => OnLogin(result.PlayerId);

    public void OnLogin(string playFabId)
    {
        var callback = facebookLoginCallback;
        facebookLoginCallback = null;
        callback?.Invoke(playFabId);
    }

    public void OnLoginError()
    {
        var callback = facebookErrorCallback;
        facebookErrorCallback = null;
        callback?.Invoke();
    }

    private static void ForgetClassWide()
    {
        Client = null;
        QueryEndpoint = "";
    }
}
