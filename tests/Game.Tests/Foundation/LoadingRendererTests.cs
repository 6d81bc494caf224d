/*
 * Checks the presenter that draws the loading overlay, the pop-ups and the toasts. xUnit makes a
 * new instance of the class for each test, so the constructor gives each one a fresh presenter;
 * the tests call its Show methods, click its buttons and read its public members. Frames moves
 * time on where a result needs it, as with the turning indicator, the toasts and the scene load.
 * Pop-up state is read straight after a call or click, with no frame in between.
 */
using Fivefold.Engine.Scenes;

namespace Fivefold.Game.Tests.Foundation;

public sealed class LoadingRendererTests : FoundationTest
{
    private readonly LoadingRenderer presenter;

    public LoadingRendererTests()
    {
        presenter = LoadingRenderer.Create();
    }

    [Fact]
    public void The_overlay_is_on_or_off_and_a_plain_pop_up_hides_it()
    {
        Assert.False(presenter.isShowing);
        Assert.False(presenter.background!.activeSelf);
        // Two calls in a row are undone by the single ShowLoading(false) below, so the overlay is
        // a plain switch and not a count of nested requests.
        presenter.ShowLoading(true);
        presenter.ShowLoading(true);
        Assert.True(presenter.background.activeSelf);
        Frames(2);
        Assert.Equal(20f, presenter.loadingIndicatorRect!.localEulerAngles.Z, 2);
        presenter.ShowLoading(false);
        Assert.False(presenter.isShowing);
        Assert.False(presenter.loadingIndicatorRect.gameObject.activeSelf);

        presenter.ShowLoading(true);
        // The overlay is on again at this point, so the check that follows shows that ShowPopUp
        // itself turns it off.
        presenter.ShowPopUp("Session expired");
        Assert.False(presenter.isShowing);
        Assert.True(presenter.IsPopUpShown);
        Assert.Equal(("Alert", "Session expired"), (presenter.popUpTitleTxt, presenter.popUpDescTxt));
        Assert.False(presenter.popUpAcceptBtn!.gameObject.activeSelf);
    }

    [Fact]
    public void The_question_pop_up_shows_only_the_buttons_it_has_callbacks_for()
    {
        var pressed = new List<string>();
        presenter.ShowPopUpWithButton("Leave Room", "Are u sure?", () => pressed.Add("yes"), () => pressed.Add("no"));
        Assert.True(presenter.popUpAcceptBtn!.gameObject.activeSelf);
        Assert.True(presenter.popUpCancelBtn!.gameObject.activeSelf);
        Assert.Equal(("Yes", "No"), (presenter.popUpAcceptBtnTxt, presenter.popUpCancelBtnTxt));
        presenter.popUpCancelBtn.Click();
        Assert.Equal(new[] { "no" }, pressed);
        Assert.False(presenter.IsPopUpShown);

        // With no fourth argument there is no cancel callback, and the button that the first
        // pop-up showed has to go. The list still holds the earlier "no", so the next click must
        // make it "no", "yes".
        presenter.ShowPopUpWithButton("Leave Room", "Are u sure?", () => pressed.Add("yes"));
        Assert.False(presenter.popUpCancelBtn.gameObject.activeSelf);
        presenter.popUpAcceptBtn.Click();
        Assert.Equal(new[] { "no", "yes" }, pressed);
    }

    /// <summary>
    /// The flag picks which of two methods raises the notice. Both follow a pop-up that hid the
    /// cancel button, so each has to switch that button on again and label it OK, or the player
    /// could not dismiss the notice.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_notice_after_a_one_button_pop_up_still_has_its_OK_to_close_it(bool withButton)
    {
        // The services' pop-up has Retry alone; "Disconnected from server" comes over it once they answer.
        presenter.ShowPopUpWithButton("Warning", "Game services unreachable", () => { }, null, "Retry");
        Assert.False(presenter.popUpCancelBtn!.gameObject.activeSelf);
        if (withButton)
        {
            presenter.ShowPopUpWithBtn("Disconnected from server", "Join Here", () => { });
        }
        else
        {
            presenter.ShowPopUp("Disconnected from server");
        }
        Assert.True(presenter.popUpCancelBtn.gameObject.activeSelf);
        Assert.Equal("OK", presenter.popUpCancelBtnTxt);
        presenter.popUpCancelBtn.Click();
        Assert.False(presenter.IsPopUpShown);
    }

    [Fact]
    public void A_later_pop_up_drops_the_callbacks_of_an_earlier_one()
    {
        bool quit = false;
        presenter.ShowPopUpWithButton("Warning", "No connection", () => { }, () => quit = true, "Retry", "Quit");
        presenter.ShowPopUp("Plain");
        // This is the button that carried Quit a moment ago; a callback left over from the first
        // pop-up would set the flag here.
        presenter.popUpCancelBtn!.Click();
        Assert.False(quit);
        int accepted = 0;
        presenter.ShowPopUpWithBtn("Buy?", "Buy", () => accepted++);
        Assert.Equal(("Buy", "OK"), (presenter.popUpAcceptBtnTxt, presenter.popUpCancelBtnTxt));
        // The count is read after both clicks, so a cancel that also ran the accept callback would
        // give 2 instead of 1.
        presenter.popUpCancelBtn.Click();
        presenter.popUpAcceptBtn!.Click();
        Assert.Equal(1, accepted);
        Assert.False(quit);
    }

    /// <summary>
    /// The last two rows share the fallback: a code without a text of its own gives "Unknown Error:
    /// " and the phrase id try_again. That id and the two ending in _not_available are expected
    /// untranslated.
    /// </summary>
    [Theory]
    [InlineData(1000, "Invalid parameter!")]
    [InlineData(1003, "Wrong username or password")]
    [InlineData(1005, "Invalid email \n Please input a valid email")]
    [InlineData(1006, "email_not_available")]
    [InlineData(1046, "Email already used")]
    [InlineData(1065, "username_not_available")]
    [InlineData(1322, "Account has been deleted")]
    [InlineData(1338, "Too many failed sign-ins.\nPlease wait a few minutes and try again.")]
    [InlineData(1004, "Unknown Error: try_again")]
    [InlineData(42, "Unknown Error: try_again")]
    public void Backend_error_codes_have_user_texts(int code, string text) => Assert.Equal(text, LoadingRenderer.GetPlayfabError(code));

    [Fact]
    public void Toasts_show_the_error_text_log_the_code_and_go_away()
    {
        presenter.ShowErrorNotificationWindow(1059);
        Assert.Equal("Not enough money!", Assert.Single(presenter.Toasts).Message);
        Assert.True(Logged("Stack trace error : 1059"));
        // The cast drops any fraction of a frame, so one more frame is added to get past the
        // toast's lifetime.
        Frames((int)(LoadingRenderer.ToastSeconds / Step) + 1);
        Assert.Empty(presenter.Toasts);
    }

    [Fact]
    public void A_second_presenter_in_a_later_scene_removes_itself()
    {
        presenter.ShowLoading(true);
        // The later scene calls Create again while the first presenter is alive. After two frames
        // only the first may remain, with its overlay still on, so a scene change cannot interrupt
        // a loading display.
        SceneManager.Register(new DelegateSceneBuilder("Later", _ => LoadingRenderer.Create()), 4);
        SceneManager.LoadScene("Later");
        Frames(2);
        Assert.Same(presenter, LoadingRenderer.Ins);
        Assert.True(presenter.isShowing);
        Assert.Single(Component.FindObjectsOfType<LoadingRenderer>());
    }
}
