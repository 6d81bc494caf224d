/*
 * Checks the settings panel: linking the player's account to a social network, and the tab it
 * opens on. LinkingSocial takes the network's place through the static FacebookService.Client,
 * handing out tokens from the test backend or a refusal. The link is then proved from outside the
 * panel, by logging in with a fresh token for the same social user and seeing which player
 * answers.
 */
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Game.Tests.Menu;

public sealed partial class MainMenuTests
{
    /// <summary>A social network made ready on first use, whose one user's tokens the backend's stand-in provider signs.</summary>
    private sealed class LinkingSocial(Func<string> issue, string? refusal) : ISocialNetworkClient
    {
        public int Inits, SignIns;
        public string? token;

        public bool IsInitialized => Inits > 0;

        public void Init(Action onInitialized)
        {
            // Counted before the callback runs, so IsInitialized is already true for whatever the
            // callback does next.
            Inits++;
            onInitialized();
        }

        public bool IsLoggedIn => token is not null;

        public void LogOut() => token = null;

        public void LogInWithReadPermissions(Action<string?> onReply)
        {
            SignIns++;
            // The token is settled before the reply, so the callback can read AccessToken at once.
            // A refusal clears it and is passed on as the error; null means success.
            token = refusal is null ? issue() : null;
            onReply(refusal);
        }

        public string? AccessToken => token;

        public void QueryName(Action<string?, string?> onReply) => onReply("Sol", null);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("cancelled", false)]
    public void The_settings_link_the_account_to_the_social_network_and_a_failed_sign_in_links_nothing(string? refusal, bool linked)
    {
        SignIn();
        // Each case gets its own social user, "fb-ok" or "fb-cancelled", so a link made in one
        // can't answer for the other.
        string user = "fb-" + (refusal ?? "ok");
        var social = new LinkingSocial(() => backendHost.Identities.IssueSocialAccessToken(user, "Sol"), refusal);
        try
        {
            FacebookService.Client = social;
            Click("MainMenuCanvas/MainPanel/Settings");
            Frames(2);
            var link = GameObject.Find("MainMenuCanvas/PanelSetting/SoundPage/LinkSocial")!.GetComponent<Button>()!;
            Assert.True(link.interactable);
            link.onClick.Invoke();
            Frames(3);
            // One press initialises once and signs in once, whether or not the sign-in is refused.
            Assert.Equal((1, 1), (social.Inits, social.SignIns));

            // Whose account does the social network's user reach now?
            LoginResult? reached = null;
            BackendError? refused = null;
            // With createAccount false, an unlinked user gets an error instead of a new account,
            // which is how the refused case shows that nothing was linked.
            services.Backend.LoginWithSocialToken(backendHost.Identities.IssueSocialAccessToken(user, "Sol"), createAccount: false, r => reached = r, e => refused = e);
            Frames(3);
            Assert.Equal(linked, reached?.PlayerId == PlayerId);
            Assert.Equal(!linked, refused is not null);

            // With a token held, the link is not offered.
            social.token ??= "held";
            // The panel is closed and reopened so that the button's state is worked out again with
            // the token present. After a refusal that token is the "held" filler.
            Back();
            Click("MainMenuCanvas/MainPanel/Settings");
            Frames(2);
            Assert.False(link.interactable);
        }
        finally
        {
            // The client is static and would otherwise outlive this test.
            FacebookService.Client = null;
        }
    }

    [Fact]
    public void The_settings_panel_shows_its_first_tab_each_time_it_opens()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Settings");
        Frames(2);
        var tabs = SettingMenuItem.Ins!.allTgl;
        tabs[1].isOn = true;
        Assert.True(Shown("MainMenuCanvas/PanelSetting/GraphicsPage"));
        Back();
        // Shown again without its set-up, it still starts on the first tab.
        Menu.ShowSetting();
        Frames(1);
        // The toggle and the visible page are checked separately, since either could be reset
        // without the other.
        Assert.True(tabs[0].isOn);
        Assert.True(Shown("MainMenuCanvas/PanelSetting/SoundPage"));
        Assert.False(Shown("MainMenuCanvas/PanelSetting/GraphicsPage"));
    }
}
