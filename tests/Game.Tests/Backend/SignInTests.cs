/*
 * Follows the sign-in chain of the start screen: the backend sign-in, a token for the relay, the
 * relay connection, then the main menu. Tests start the game, choose a sign-in on the login object
 * and step frames until the menu, a toast, a pop-up or a log line appears; the "Step N passed"
 * lines let them catch the chain halfway. PlayerPrefs keep the remembered method and the names
 * between starts, and services.Credentials keeps the guest id and the password. DisconnectAll
 * leaves these in place, whereas LogOut forgets the method and the password. A sign-in soon after
 * a disconnect is held back, so some tests move lastDisconnectAll into the past.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Storage;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Content;
using Fivefold.Services.Host.Content;

namespace Fivefold.Game.Tests.Backend;

public sealed class SignInTests : AccountsTest
{
    [Fact]
    public void A_fresh_profile_signs_in_as_a_guest_and_a_second_start_finds_the_same_guest()
    {
        var login = StartGame();
        // The default of -1 comes back only if no method is stored, so this shows that the profile
        // is fresh.
        Assert.Equal(-1, PlayerPrefs.GetInt(PlayFabLogin.autoLoginMethod, -1));
        login.OnBtnConnectAsAGuestClick();
        UntilMainMenu();
        string id = PlayerPrefs.GetString("PlayfabId");
        string name = DataManager.Ins!.profile.displayName;
        Assert.Matches("^[0-9A-F]{16}$", name);
        Assert.Equal(name, TopBarName);
        Assert.Equal(id, PlayFabBackend.PlayFabID);
        string guestId = services.Credentials.Get(PlayFabLogin.GuestIdKey)!;
        Assert.True(Guid.TryParse(guestId, out _));
        // The secret id lives in the protected store alone, and the shown name owes nothing to it.
        Assert.False(PlayerPrefs.HasKey(PlayFabLogin.GuestIdKey));
        // The guest id is brought to the form of the name, upper-case hex digits without hyphens,
        // because a name cut out of the id would otherwise go unnoticed.
        Assert.DoesNotContain(name, guestId.Replace("-", "").ToUpperInvariant());
        Assert.Contains(logs, l => l.text.Contains("Step 3 passed"));
        // Every room joined from here on carries the player's backend id.
        Assert.Equal(id, services.Relay.HeldPlayerProperties["pId"]);

        // Ends the session and takes the player's id off the relay, but keeps the guest id and the
        // remembered method. That is why the next start signs in with no click.
        PlayFabLogin.DisconnectAll();
        Assert.False(services.Relay.HeldPlayerProperties.ContainsKey("pId"));
        StartGame();
        UntilMainMenu();
        Assert.Equal(id, PlayerPrefs.GetString("PlayfabId"));
        Assert.Equal(name, TopBarName);
        Assert.Equal(guestId, services.Credentials.Get(PlayFabLogin.GuestIdKey));
    }

    [Fact]
    public void The_sign_in_cover_eases_its_bar_through_the_chain_s_steps_and_shows_one_of_the_tips()
    {
        var login = StartGame();
        login.OnBtnConnectAsAGuestClick();
        var bar = login.theSceneLoader!;
        var tip = bar.transform.parent!.Find("Tip")?.GetComponent<Text>();
        var seen = new List<float>();
        string? shownTip = null;
        // The condition doubles as the sampler: each check records the bar's value and the first
        // visible tip before it asks whether the menu is open.
        StepUntil(() =>
        {
            seen.Add(bar.value);
            if (bar.gameObject.activeInHierarchy && tip is { gameObject.activeInHierarchy: true })
            {
                shownTip ??= tip.text;
            }
            return InMainMenu;
        }, maxFrames: 600);
        // The chain reports 0, 0.2, 0.4, 0.6, 0.8 and 1; the bar passes through the values between them.
        float[] steps = [0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f];
        // Asks for at least one value that is not itself a step: 0.13 would do, but 0.2 would not.
        // A bar that jumped from step to step would fail.
        Assert.Contains(seen, v => v > 0f && v < 1f && !steps.Any(s => Math.Abs(s - v) < 1e-4f));
        // Compares each value with the one after it. A drop from 0.40 to 0.39 fails, while a
        // rounding difference below 0.0001 is let through.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First - 1e-4f), "the bar never goes back during one sign-in");
        Assert.Contains(shownTip, new GameObject("Tips").AddComponent<RandomTextDescription>().desc);
    }

    [Fact]
    public void The_sign_in_cover_shows_one_of_the_contents_loading_pictures_behind_its_bar()
    {
        // The shipped packs, downloaded as the content check does before any sign-in.
        var content = GameContent.Start(new ContentHost(Path.Combine(Application.dataPath, "content")), Path.Combine(root, "cache"), 1 << 20);
        // The status is read straight after the call with no frames stepped, so the start of the
        // content has to finish at once, unlike the download below.
        Assert.Equal(ContentStatus.Succeeded, content.InitializeAsync().Status);
        var download = content.DownloadDependenciesAsync(AddressableUpdateChecker.LABEL_FOR_MAINMENU[0]);
        StepUntil(() => download.IsDone);
        Assert.Equal(ContentStatus.Succeeded, download.Status);
        var login = StartGame();
        login.OnBtnConnectAsAGuestClick();
        var picture = login.theSceneLoader!.transform.parent!.Find("Picture")!.GetComponent<Image>()!;
        Sprite? shown = null;
        StepUntil(() =>
        {
            // The sprite is taken only while both the picture and the bar are visible, so one that
            // is assigned but not shown does not count.
            if (picture.gameObject.activeInHierarchy && picture.enabled && login.theSceneLoader.gameObject.activeInHierarchy)
            {
                shown ??= picture.sprite;
            }
            return InMainMenu;
        }, maxFrames: 600);
        // The sprite carries the key of its content reference as its name, which is how the shown
        // picture is traced back to the shipped list.
        var keys = UniversalAssets.Shipped().loadingScreens.Select(r => r.AssetGUID).ToList();
        Assert.Contains(shown?.name, keys);
        // A drawn picture of the screen's shape, not a plain colour.
        var texture = Assert.IsType<Texture2D>(shown!.texture);
        Assert.Equal((1280, 720), (texture.width, texture.height));
        // Encoded image data must be present, which a texture of the right size alone would not
        // prove.
        Assert.NotEmpty(texture.encodedData!);
    }

    [Fact]
    public void A_sign_in_after_a_battle_on_the_offline_relay_connects_the_real_relay_again()
    {
        // What an offline battle leaves behind: the relay client on its offline stand-in.
        services.Relay.OfflineMode = true;
        // Nothing in the test switches the offline mode off again, so the sign-in has to do it
        // before it connects.
        var login = StartGame();
        login.OnBtnConnectAsAGuestClick();
        UntilMainMenu();
        Assert.False(services.Relay.OfflineMode);
        Assert.True(services.Relay.IsConnected);
    }

    [Fact]
    public void A_username_account_registers_signs_out_and_signs_in_again_with_its_password_kept_protected()
    {
        var login = StartGame();
        Type(login.userName, "rowan");
        Type(login.userEmail, "rowan@example.org");
        // The repeated e-mail is on the form but plays no part: a different one changes nothing.
        Type(login.EmailRepeat, "someone-else@example.org");
        Type(login.userPassword, "s3cret-pass");
        Type(login.PasswordRepeat, "s3cret-pass");
        login.OnClickRegister();
        UntilMainMenu();
        string id = PlayerPrefs.GetString("PlayfabId");
        Assert.Equal("rowan", TopBarName);
        Assert.Equal("rowan@example.org", PlayerPrefs.GetString("Email"));
        Assert.Equal(PlayFabLogin.UsernameMethod, PlayerPrefs.GetInt(PlayFabLogin.autoLoginMethod));
        // The password may be read back from the protected store only. The next three checks look
        // for it in the preferences, in the log and as plain text in the store's own file.
        Assert.Equal("s3cret-pass", services.Credentials.Get(PlayFabLogin.autoLoginPass));
        Assert.False(PlayerPrefs.HasKey(PlayFabLogin.autoLoginPass));
        Assert.DoesNotContain(logs, l => l.text.Contains("s3cret-pass"));
        Assert.DoesNotContain("s3cret-pass", File.ReadAllText(Path.Combine(root, "profile", "credentials.bin")));

        MainMenuUIManager.Ins!.LogOut();
        // Waits for the login object as well as the scene name, because the steps below need its
        // form.
        StepUntil(() => SceneManager.GetActiveScene().name == SceneLoader.START_SCENE_NAME && Component.FindObjectOfType<PlayFabLogin>() is not null);
        // Leaves an automatic sign-in time to begin. None may, since logging out has removed the
        // remembered method.
        Frames(5);
        Assert.False(InMainMenu);
        Assert.Null(services.Credentials.Get(PlayFabLogin.autoLoginPass));
        Assert.False(PlayerPrefs.HasKey(PlayFabLogin.autoLoginMethod));
        Assert.False(PlayFabBackend.IsOnline);

        // Held back for five seconds after the disconnect, then through.
        login = Login;
        Type(login.UsernameIn, "rowan");
        Type(login.PasswordIn, "s3cret-pass");
        login.OnClickLogin();
        UntilMainMenu();
        Assert.Equal(id, PlayerPrefs.GetString("PlayfabId"));
        Assert.Equal("rowan", TopBarName);
    }

    [Fact]
    public void A_wrong_password_shows_its_text_and_keeps_the_remembered_sign_in()
    {
        var login = StartGame();
        Type(login.userName, "mira");
        Type(login.userEmail, "mira@example.org");
        Type(login.userPassword, "right-one");
        Type(login.PasswordRepeat, "right-one");
        login.OnClickRegister();
        UntilMainMenu();
        PlayFabLogin.DisconnectAll();
        // Moves the last disconnect into the past, so that the next sign-in is not held back.
        PlayFabLogin.lastDisconnectAll = -60f;

        login = StartGame();
        // The remembered sign-in runs again by itself; stop it and try a wrong password.
        UntilMainMenu();
        PlayFabLogin.DisconnectAll();
        PlayFabLogin.lastDisconnectAll = -60f;
        // Removes only the method, which stops the automatic sign-in. The password stays stored,
        // so the last check can see whether the failed attempt replaced it.
        PlayerPrefs.DeleteKey(PlayFabLogin.autoLoginMethod);
        login = StartGame();
        Type(login.UsernameIn, "mira");
        Type(login.PasswordIn, "wrong-one");
        login.OnClickLogin();
        StepUntil(() => Toast is not null);
        Assert.Equal("Wrong username or password", Toast);
        // The refusal must be final: some more frames pass to show that the chain does not carry
        // on to the menu behind the toast.
        Frames(10);
        Assert.False(InMainMenu);
        Assert.False(login.countDownTimeOut);
        Assert.False(services.Backend.IsLoggedIn);
        Assert.Equal("right-one", services.Credentials.Get(PlayFabLogin.autoLoginPass));
    }

    [Fact]
    public void A_relay_that_never_answers_ends_the_chain_with_the_alert_after_thirty_seconds()
    {
        relayAnswers = false;
        var login = StartGame();
        login.OnBtnConnectAsAGuestClick();
        // The waits below are counted from this step. After 29.5 seconds the alert must still be
        // absent and one second later it must be there, which places the limit between 29.5 and
        // 30.5 seconds.
        StepUntil(() => logs.Any(l => l.text.Contains("Step 2 passed")));
        var renderer = LoadingRenderer.Ins!;
        Frames((int)(29.5f / Step));
        Assert.False(renderer.IsPopUpShown);
        Assert.True(login.countDownTimeOut);
        Frames((int)(1f / Step));
        Assert.True(renderer.IsPopUpShown);
        Assert.Equal("Alert", renderer.popUpTitleTxt);
        Assert.Equal(Localization.Translate("no_internet 404"), renderer.popUpDescTxt);
        Assert.False(login.allowConnect);
        // The time-out also ends the backend session, although that part of the chain had
        // succeeded.
        Assert.False(services.Backend.IsLoggedIn);
        Assert.Equal(SceneLoader.START_SCENE_NAME, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_token_that_arrives_after_the_time_out_disconnects_instead_of_connecting()
    {
        var login = StartGame();
        login.OnBtnConnectAsAGuestClick();
        // The token is on its way when the watchdog gives up.
        StepUntil(() => logs.Any(l => l.text.Contains("Step 1 passed")));
        // Called by hand between the first and second step, so the time-out strikes while the
        // token is still awaited.
        login.OnTimeOut();
        Frames(20);
        Assert.DoesNotContain(logs, l => l.text.Contains("Step 2 passed"));
        // The relay client must be back in its unconnected state: the late token was dropped and
        // not used.
        Assert.Equal(Services.Client.Relay.ClientState.PeerCreated, services.Relay.State);
        Assert.False(services.Backend.IsLoggedIn);
        Assert.False(InMainMenu);
        Assert.True(LoadingRenderer.Ins!.IsPopUpShown);
    }

    [Fact]
    public void A_token_the_relay_refuses_ends_the_sign_in_on_the_login_screen_instead_of_opening_the_menu()
    {
        relayRefusesTokens = true;
        var login = StartGame();
        login.OnBtnConnectAsAGuestClick();
        // The countdown flag alone would not do, as it is also false before the sign-in begins.
        // The log line makes sure that the token was received first.
        StepUntil(() => !login.countDownTimeOut && logs.Any(l => l.text.Contains("Step 2 passed")));
        Assert.Equal(Localization.Translate("Auth failed: no_internet"), Toast);
        // A scene change could come some frames after the toast, so the checks for its absence
        // wait a second or so of game frames.
        Frames(60);
        Assert.DoesNotContain(logs, l => l.text.Contains("All Step Done!"));
        Assert.DoesNotContain(logs, l => l.text.Contains("Loading scene: " + SceneLoader.MAINMENU_SCENE_NAME));
        Assert.Equal(SceneLoader.START_SCENE_NAME, SceneManager.GetActiveScene().name);

        // Once the relay takes tokens again, the same button signs in.
        relayRefusesTokens = false;
        // Uses the same login object without a new start, so the refusal must have left it ready
        // for another attempt.
        login.OnBtnConnectAsAGuestClick();
        UntilMainMenu();
    }

    [Fact]
    public void A_guest_left_without_a_name_by_a_failed_first_sign_in_is_named_at_the_next()
    {
        // What a failed display-name update leaves: the guest's account exists, with no name.
        string guestId = Guid.NewGuid().ToString();
        // Stored before the game starts, so that the guest button picks up this account and does
        // not make a new id.
        services.Credentials.Set(PlayFabLogin.GuestIdKey, guestId);
        // A second client on the same host. Signing in through it creates the account without the
        // naming that the game's own chain does.
        var first = new Fivefold.Services.Client.Backend.BackendClient(new ImmediateTransport(backendHost), new MainThreadDispatcher(loop.MainThread),
            new Fivefold.Services.Client.Backend.BackendClientSettings("F5F5", RelayApp));
        string? id = null;
        first.LoginWithCustomId(guestId, true, r => id = r.PlayerId, e => Assert.Fail(e.CodeName));
        StepUntil(() => id is not null);

        StartGame().OnBtnConnectAsAGuestClick();
        UntilMainMenu();
        string? stored = null;
        // Null means that no answer has come yet. A missing name is turned into an empty string,
        // so the wait ends and the pattern check below fails, instead of the test running out of
        // frames.
        first.GetPlayerProfile(id, Fivefold.Services.Client.Backend.ProfileShowFlags.All, p => stored = p.DisplayName ?? "", e => Assert.Fail(e.CodeName));
        StepUntil(() => stored is not null);
        Assert.Matches("^[0-9A-F]{16}$", stored);
        Assert.Equal(stored, PlayerPrefs.GetString("Username"));
        StepUntil(() => TopBarName == stored);
    }

    /// <summary>
    /// Of the three cases only a stored 0 signs in by itself. With -1 nothing is stored, and a
    /// stored 4 waits for the player.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(4)]
    public void The_remembered_method_decides_the_automatic_sign_in(int method)
    {
        if (method >= 0)
        {
            PlayerPrefs.SetInt(PlayFabLogin.autoLoginMethod, method);
        }
        StartGame();
        Frames(40);
        bool signingIn = logs.Any(l => l.text.Contains("Step 1 passed"));
        Assert.Equal(method == 0, signingIn);
    }

    [Fact]
    public void The_last_step_running_twice_starts_one_scene_change()
    {
        var login = StartGame();
        // Set by hand in place of a real connection, so that the last step can be run without the
        // chain before it.
        login.isConnected = true;
        login.OnAllStepsDone();
        login.OnAllStepsDone();
        StepUntil(() => SceneManager.GetActiveScene().name == SceneLoader.MAINMENU_SCENE_NAME);
        // Both calls must get as far as their log line; otherwise a single scene load would prove
        // nothing about the second call.
        Assert.Equal(2, logs.Count(l => l.text.Contains("All Step Done!")));
        Assert.Equal(1, logs.Count(l => l.text.Contains("Loading scene: " + SceneLoader.MAINMENU_SCENE_NAME)));
    }

    [Fact]
    public void A_last_step_that_ran_before_the_backend_sign_in_still_leaves_the_database_signed_in_in_the_menu()
    {
        // Built on the backend host's own database tokens, so that the database accepts a token
        // the backend issues.
        using var database = new Fivefold.Services.Host.Database.DatabaseHost(new Fivefold.Services.Host.Database.DatabaseHostOptions(), backendHost.DatabaseTokens);
        using var client = new Fivefold.Services.Client.Database.DatabaseClient(database.ConnectInProcess(), new MainThreadDispatcher(loop.MainThread));
        FirebaseBackend.Ins = new FirebaseBackend(client);
        try
        {
            var login = StartGame();
            // The relay's link came back before anyone signed in (the way back after a restarted Server).
            login.OnAllStepsDone();
            Fivefold.Services.Client.Backend.LoginResult? signedIn = null;
            services.Backend.LoginWithCustomId("device-late", true, r => signedIn = r, e => Assert.Fail(e.CodeName));
            StepUntil(() => signedIn is not null);
            // Set only after the backend sign-in has answered; from here the menu can open.
            login.isConnected = true;
            UntilMainMenu();
            // The database may finish its sign-in after the menu has opened, so it gets a wait of
            // its own.
            StepUntil(() => client.Auth.CurrentUser is not null);
            Assert.Equal(signedIn!.PlayerId, client.Auth.CurrentUser!.UserId);
        }
        finally
        {
            // Runs before the client and the database host are disposed at the end of the method,
            // so the static slot does not keep a disposed client.
            FirebaseBackend.Ins = null;
        }
    }

    [Fact]
    public void A_second_account_in_the_same_run_starts_from_a_fresh_record()
    {
        StartGame().OnBtnConnectAsAGuestClick();
        UntilMainMenu();
        // This reference is kept across the log-out. The checks at the end read through it, so the
        // second sign-in has to refill this same object.
        var data = DataManager.Ins!;
        data.profile.achivementClaimed = "acv_9";
        data.profile.character.Add("old-character");
        MainMenuUIManager.Ins!.LogOut();
        StepUntil(() => Component.FindObjectOfType<PlayFabLogin>() is not null);
        // Logging out keeps the guest id. Without this deletion the guest button would return to
        // the first account, and its values would prove nothing.
        services.Credentials.Delete(PlayFabLogin.GuestIdKey);
        PlayFabLogin.lastDisconnectAll = -60f;
        Login.OnBtnConnectAsAGuestClick();
        UntilMainMenu();
        // Keys a new account does not hold would otherwise keep the last player's values.
        Assert.Equal("", data.profile.achivementClaimed);
        Assert.Empty(data.profile.character);
        Assert.Equal(PlayerPrefs.GetString("PlayfabId"), data.profile.playFabID);
    }
}
