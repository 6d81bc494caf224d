/*
 * Drives the sign-ins that rest on an outside identity (a social network, game services, game
 * center) from the start screen to the main menu or to a refusal. A test puts a client in a static
 * slot before it starts the game, then clicks a button or calls the login object, and steps frames
 * until the menu or a toast shows. The client is one of the two nested fakes, whose tokens come
 * from the identity provider of the backend host, or the DeviceSocialNetwork page, which the tests
 * fill in as a player would. The slots outlive a test, so Dispose empties them.
 */
using Fivefold.Engine.Storage;
using Fivefold.Engine.UI;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Backend;

public sealed class OutsideSignInTests : AccountsTest
{
    /// <summary>A social network of one user, whose tokens the backend's stand-in provider signs.</summary>
    private sealed class Social(LocalIdentityProvider provider, string user, string name, bool refuse = false) : ISocialNetworkClient
    {
        public int LogOuts;

        public bool IsInitialized { get; private set; }

        public void Init(Action onInitialized)
        {
            IsInitialized = true;
            onInitialized();
        }

        /// <summary>
        /// Starts true, as if an earlier session were still open. LogOut clears the flag and
        /// AccessToken is null without it, so a sign-in that logged out after logging in would have
        /// no token to send.
        /// </summary>
        public bool IsLoggedIn { get; private set; } = true;

        public void LogOut()
        {
            LogOuts++;
            IsLoggedIn = false;
        }

        public void LogInWithReadPermissions(Action<string?> onReply)
        {
            // A refusal clears the flag as well as replying with an error text, so no token can be
            // read afterwards. A null reply means success.
            IsLoggedIn = !refuse;
            onReply(refuse ? "cancelled" : null);
        }

        public string? AccessToken => IsLoggedIn ? provider.IssueSocialAccessToken(user, name) : null;

        public void QueryName(Action<string?, string?> onReply) => onReply(name, null);
    }

    private sealed class GameServices(LocalIdentityProvider provider, bool accept) : IGameServicesClient
    {
        public bool IsSignedIn { get; private set; }

        public void SignOut() => IsSignedIn = false;

        public void Authenticate(Action<bool> onDone)
        {
            // The flag is set before the callback runs, because a callback that reads
            // ServerAuthCode at once would otherwise get null.
            IsSignedIn = accept;
            onDone(accept);
        }

        public string? ServerAuthCode => IsSignedIn ? provider.IssueGameServicesCode("gs-1", "Gale", "gale@example.org") : null;

        public string Email => "gale@example.org";

        public string DisplayName => "Gale";
    }

    public override void Dispose()
    {
        FacebookService.Client = null;
        GooglePlayGamesManager.Client = null;
        base.Dispose();
    }

    [Fact]
    public void A_social_account_signs_in_logging_out_first_and_a_new_one_keeps_the_social_name()
    {
        var social = new Social(backendHost.Identities, "fb-7", "Sol Reyes");
        FacebookService.Client = social;
        // Planted before the start, so that the last check can tell an e-mail left alone from one
        // overwritten by the sign-in.
        PlayerPrefs.SetString("Email", "kept@example.org");
        StartGame();
        Click("SignInCanvas/Choices/SocialButton");
        UntilMainMenu();
        Assert.Equal(1, social.LogOuts);
        Assert.Equal(PlayFabLogin.SocialMethod, PlayerPrefs.GetInt(PlayFabLogin.autoLoginMethod));
        Assert.Equal("Sol Reyes", PlayerPrefs.GetString("DisplayName"));
        // The stored user name is the backend's player id, while the social name goes to
        // DisplayName.
        Assert.Equal(PlayerPrefs.GetString("PlayfabId"), PlayerPrefs.GetString("Username"));
        // The registration form's e-mail field has nothing to do with this account.
        Assert.Equal("kept@example.org", PlayerPrefs.GetString("Email"));
    }

    [Fact]
    public void The_devices_own_social_account_signs_in_from_its_page_and_is_the_same_account_next_time()
    {
        FacebookService.Client = new DeviceSocialNetwork(services);
        StartGame();
        Click("SignInCanvas/Choices/SocialButton");
        Frames(3);
        const string page = DeviceSocialNetwork.CanvasName + "/SocialPage/Box/";
        // Nothing is sent without a name; the page says why.
        Click(page + "Continue");
        Frames(3);
        Assert.NotEqual("", GameObject.Find(page + "Hint")!.GetComponent<Text>()!.text);
        Type(GameObject.Find(page + "YournameonthenetworkField")!.GetComponent<InputField>(), "Sol Reyes");
        Click(page + "Continue");
        UntilMainMenu();
        Assert.Null(GameObject.Find(DeviceSocialNetwork.CanvasName));
        string id = PlayerPrefs.GetString("PlayfabId");
        Assert.Equal("Sol Reyes", PlayerPrefs.GetString("DisplayName"));
        Assert.Equal(PlayFabLogin.SocialMethod, PlayerPrefs.GetInt(PlayFabLogin.autoLoginMethod));
        // Read from the credential store only after the sign-in has put it there; the log check
        // below then looks for the very value in use.
        string secret = services.Credentials.Get(DeviceSocialNetwork.SecretKey)!;
        Assert.DoesNotContain(logs, l => l.text.Contains(secret));

        // The next start signs in the same way by itself: the network's page comes up again.
        PlayFabLogin.DisconnectAll();
        StartGame();
        StepUntil(() => GameObject.Find(page + "Continue") is not null, maxFrames: 1200);
        // The page remembers the name the player went by.
        Assert.Equal("Sol Reyes", GameObject.Find(page + "YournameonthenetworkField")!.GetComponent<InputField>()!.text);
        Click(page + "Continue");
        UntilMainMenu();
        // An equal id on both starts shows that the second sign-in found the existing account and
        // did not create another.
        Assert.Equal(id, PlayerPrefs.GetString("PlayfabId"));
    }

    [Fact]
    public void A_player_who_takes_his_time_on_the_social_networks_page_is_not_timed_out_and_signs_in()
    {
        FacebookService.Client = new DeviceSocialNetwork(services);
        var login = StartGame();
        Click("SignInCanvas/Choices/SocialButton");
        Frames(3);
        const string page = DeviceSocialNetwork.CanvasName + "/SocialPage/Box/";
        // Well past the sign-in's watchdog, the player still typing his name.
        Frames((int)((login.curTimeOut + 10f) / Step));
        Assert.NotNull(GameObject.Find(page + "Continue"));
        // The wait above lasted ten seconds longer than the countdown then had left. A value still
        // above zero means the countdown does not run down while the page is open, and the flag
        // shows that the sign-in itself was not ended.
        Assert.True(login.countDownTimeOut && login.curTimeOut > 0f, "the watchdog ran out while the page asked");
        Type(GameObject.Find(page + "YournameonthenetworkField")!.GetComponent<InputField>(), "Sol Reyes");
        Click(page + "Continue");
        UntilMainMenu();
        Assert.Equal("Sol Reyes", PlayerPrefs.GetString("DisplayName"));
    }

    [Fact]
    public void Cancelling_the_social_networks_page_shows_the_refusal_and_the_form_again()
    {
        FacebookService.Client = new DeviceSocialNetwork(services);
        var login = StartGame();
        Click("SignInCanvas/Choices/SocialButton");
        Frames(3);
        Click(DeviceSocialNetwork.CanvasName + "/SocialPage/Box/Cancel");
        Frames(3);
        Assert.Null(GameObject.Find(DeviceSocialNetwork.CanvasName));
        // Cancelling on the page comes out as the same text that a client replying with an error
        // gives.
        Assert.Equal(Localization.Translate("failed_login_facebook"), Toast);
        Assert.True(login.LoginPanel!.activeSelf);
        Assert.False(services.Backend.IsLoggedIn);
    }

    [Theory]
    [InlineData("GameServicesButton")]
    [InlineData("GameCenterButton")]
    public void The_game_services_and_game_center_buttons_say_they_are_not_ready(string button)
    {
        StartGame();
        Click("SignInCanvas/Choices/" + button);
        Frames(3);
        // Both buttons stop at this toast and send no sign-in, which is why the later tests call
        // the login object directly for these two services.
        Assert.Equal(PlayFabLogin.UnderConstruction, Toast);
        Assert.False(services.Backend.IsLoggedIn);
    }

    [Fact]
    public void Without_a_social_network_client_the_screen_offers_no_social_sign_in()
    {
        StartGame();
        // The guest button is checked first, so that the missing social button cannot be explained
        // by a screen that was not built at all.
        Assert.NotNull(GameObject.Find("SignInCanvas/Choices/GuestButton"));
        Assert.Null(GameObject.Find("SignInCanvas/Choices/SocialButton"));
    }

    [Fact]
    public void A_refused_social_sign_in_shows_its_text_and_the_form_again()
    {
        FacebookService.Client = new Social(backendHost.Identities, "fb-8", "Nobody", refuse: true);
        var login = StartGame();
        login.OnBtnLoginWithFacebookClick();
        Frames(3);
        Assert.Equal(Localization.Translate("failed_login_facebook"), Toast);
        Assert.True(login.LoginPanel!.activeSelf);
        // The countdown has to stop with the refusal, or its time-out would still come up over the
        // form the player has returned to.
        Assert.False(login.countDownTimeOut);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_services_sign_in_reaches_the_menu_or_shows_its_refusal(bool accept)
    {
        GooglePlayGamesManager.Client = new GameServices(backendHost.Identities, accept);
        var login = StartGame();
        // Started by hand as a coroutine, since the button for this service only shows a toast.
        // With accept false the fake stays signed out and its ServerAuthCode is null.
        login.StartCoroutine(login.TryLoginWithGPG());
        if (accept)
        {
            UntilMainMenu();
            Assert.Equal(("Gale", "gale@example.org"), (PlayerPrefs.GetString("DisplayName"), PlayerPrefs.GetString("Email")));
        }
        else
        {
            Frames(5);
            Assert.Equal(Localization.Translate("failed_login_googleplay"), Toast);
            Assert.False(InMainMenu);
        }
    }

    [Fact]
    public void The_game_center_sign_in_needs_a_signed_token_not_a_name()
    {
        var login = StartGame();
        // The second argument here is plain text that the identity provider did not issue, so the
        // backend stays signed out. The later call passes an issued code for the same name and
        // goes through.
        login.OnGameCenterLoginSuccess("Quinn", "Quinn-player-1234");
        Frames(3);
        Assert.False(services.Backend.IsLoggedIn);

        login.OnGameCenterLoginSuccess("Quinn", backendHost.Identities.IssueGameServicesCode("gc-42", "Quinn"));
        UntilMainMenu();
        Assert.Equal("Quinn", TopBarName);
    }
}
