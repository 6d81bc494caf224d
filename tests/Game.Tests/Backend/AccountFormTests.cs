/*
 * Works the game's login, registration and recovery forms through the same fields and handlers a
 * player uses, with the backend supplied by the base class. A test starts the game, types into the
 * fields, calls a handler and steps a few frames so that the answer and its notice can arrive.
 * Refusals are judged by the notice, the login state and the number of stored accounts. Further
 * tests cover the scrolling of a long name and the growing delay before a sign-in that follows a
 * disconnect.
 */
using Fivefold.Engine.Storage;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Backend;

public sealed class AccountFormTests : AccountsTest
{
    /// <summary>
    /// The column called second is the password for the login form and the e-mail address for the
    /// register form. Login rows leave the last two inputs empty because they are not typed
    /// anywhere.
    /// </summary>
    [Theory]
    [InlineData("login", "ann", "", "", "", "Username or password can't be null!")]
    [InlineData("login", "", "pw-123456", "", "", "Username or password can't be null!")]
    [InlineData("register", "ann", "", "pw-123456", "pw-123456", "Please fill all the form!")]
    [InlineData("register", "ann", "ann@example.org", "pw-123456", "", "Please fill all the form!")]
    [InlineData("register", "ann", "ann@example.org", "Secret-pw", "secret-pw", "Password not match")]
    public void A_form_that_is_not_complete_shows_its_text_and_sends_nothing(string form, string name, string second, string password, string repeat, string toast)
    {
        var login = StartGame();
        if (form == "login")
        {
            Type(login.UsernameIn, name);
            Type(login.PasswordIn, second);
            login.OnClickLogin();
        }
        else
        {
            Type(login.userName, name);
            Type(login.userEmail, second);
            Type(login.userPassword, password);
            Type(login.PasswordRepeat, repeat);
            login.OnClickRegister();
        }
        Frames(3);
        Assert.Equal(toast, Toast);
        Assert.False(services.Backend.IsLoggedIn);
        // No timeout countdown has begun and the accounts table is empty, so the form was stopped
        // before any request went out.
        Assert.False(login.countDownTimeOut);
        Assert.Equal(0L, backendHost.Store.Read(() => backendHost.Store.Scalar("SELECT COUNT(*) FROM accounts")));
    }

    /// <summary>
    /// Each row has one faulty input and otherwise acceptable ones. The name with the emoji is five
    /// UTF-16 units long, within 3 to 20, so it is refused for the symbol and not for its length.
    /// </summary>
    [Theory]
    [InlineData("ann", "ann@example.org", "abc", "Wrong password\nA password has 6 to 100 characters.")]
    [InlineData("ann\U0001F600", "ann@example.org", "pw-123456", "Wrong username\nA username has 3 to 20 letters or digits.")]
    [InlineData("an", "ann@example.org", "pw-123456", "Wrong username\nA username has 3 to 20 letters or digits.")]
    [InlineData("ann", "ann@exmple,org", "pw-123456", "Invalid email \n Please input a valid email")]
    public void A_refused_registration_says_what_the_name_the_password_or_the_address_lacks(string name, string email, string password, string toast)
    {
        var login = StartGame();
        Type(login.userName, name);
        Type(login.userEmail, email);
        Type(login.userPassword, password);
        // The same password goes into both fields, so the check for a mismatch passes and the
        // refusal comes from the input under test.
        Type(login.PasswordRepeat, password);
        login.OnClickRegister();
        Frames(3);
        Assert.Equal(toast, Toast);
        // Both lines of the notice show inside its box.
        var shown = GameObject.Find("ToastText")!.GetComponent<Text>()!;
        Assert.Equal(toast, shown.text);
        // Compares the laid-out height of the text with its box; half a unit is allowed for
        // rounding.
        Assert.True(shown.Layout().Height <= shown.rectTransform.rect.height + 0.5f, $"{shown.Layout().Height} in {shown.rectTransform.rect.height}");
        Assert.False(services.Backend.IsLoggedIn);
        Assert.Equal(0L, backendHost.Store.Read(() => backendHost.Store.Scalar("SELECT COUNT(*) FROM accounts")));
    }

    [Fact]
    public void A_name_longer_than_its_box_stays_on_one_line_and_slides_to_keep_the_caret_in_sight()
    {
        var login = StartGame();
        login.RegisterPanel!.SetActive(true);
        Frames(1);
        var field = login.userName!;
        // Measured with the panel open and before any typing, so it serves as the fixed frame for
        // the later positions.
        var box = RectTransform.Of(field.gameObject).GetScreenRect();
        // Twenty times "bob" makes 60 letters, wider than the box.
        Type(field, string.Concat(Enumerable.Repeat("bob", 20)));
        field.ActivateInputField();
        Frames(2);

        var text = field.textComponent!;
        Assert.Single(text.Layout().Lines);
        var scroll = field.GetComponent<FieldScroll>()!;
        Assert.True(scroll.Shift > 0f);
        // The caret, at the end of the text, stands inside the box.
        var drawn = text.rectTransform.GetScreenRect();
        // The left edge of the drawn text moves with the scroll, so adding the text width up to
        // the caret gives the caret's place on screen, which can be compared with the box.
        float caret = drawn.xMin + TextGeometry.XOf(field.displayText, (0, field.displayText.Length), field.caretPosition, text.fontSize, false);
        Assert.InRange(caret, box.xMin, box.xMax);

        // Back at the start the text shows its beginning again, and so it does once the box is left.
        field.caretPosition = 0;
        Frames(1);
        Assert.Equal(0f, scroll.Shift);
        // Scrolls to the end once more, so that the return to zero below is caused by leaving the
        // field and not left over from the caret at 0.
        field.caretPosition = field.text.Length;
        Frames(1);
        Assert.True(scroll.Shift > 0f);
        field.DeactivateInputField();
        Frames(1);
        Assert.Equal(0f, scroll.Shift);
        // At rest the text begins 12 units inside the left edge of the box; the last argument
        // allows a difference of 1.
        Assert.Equal(box.xMin + 12f, text.rectTransform.GetScreenRect().xMin, 1f);
    }

    [Fact]
    public void The_recovery_mail_needs_an_address_and_answers_with_its_text()
    {
        var login = StartGame();
        // The address is still empty here, and no notice appears.
        login.OnBtnRecoveryPassword();
        Frames(3);
        Assert.Null(Toast);
        Type(login.EmailAddress, "nobody@example.org");
        login.OnBtnRecoveryPassword();
        Frames(3);
        Assert.Equal("nobody@example.org", login.EmailRecover);
        // For an address without an account only the presence of a notice is checked, not its
        // wording.
        Assert.NotNull(Toast);
    }

    [Fact]
    public void A_player_who_forgot_his_password_gets_the_recovery_mail_with_the_games_own_settings()
    {
        var login = StartGame();
        services.Backend.RegisterUser("mira", "mira@example.org", "mira-pass-1", "mira", _ => { }, _ => { });
        Frames(3);
        // Drops the credentials from the registration, so the recovery request does not lean on a
        // signed-in player.
        services.Backend.ForgetAllCredentials();
        Type(login.EmailAddress, "mira@example.org");
        login.OnBtnRecoveryPassword();
        Frames(3);
        Assert.Equal(Localization.Translate("check_your_email"), Toast);
        // Assert.Single also shows that exactly one mail was written to the outbox.
        string mail = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(root, "outbox"))));
        Assert.Contains("To: mira@example.org", mail);
        Assert.DoesNotContain("mira-pass-1", mail);
    }

    [Fact]
    public void A_sign_in_moments_after_a_disconnect_retries_after_the_time_that_had_passed()
    {
        var login = StartGame();
        // Disconnected 0.3 s ago: tries at 0.6, 1.2, 2.4 and 4.8 s are held back, the one at 9.6 s goes through.
        PlayFabLogin.lastDisconnectAll = Fivefold.Engine.Timing.Time.time - 0.3f;
        // The time is measured from the disconnect, not from the click, because the delays double
        // from the 0.3 s already gone: 0.3 * 2 = 0.6, and so on up to 9.6.
        float start = PlayFabLogin.lastDisconnectAll;
        login.OnBtnConnectAsAGuestClick();
        // At 0.01 s per frame, 1,200 frames give 12 s, enough for the try at 9.6 s. The small step
        // also keeps the measured time within the 0.1 s window.
        StepUntil(() => logs.Any(l => l.text.Contains("Step 1 passed")), maxFrames: 1200, dt: 0.01f);
        float at = Fivefold.Engine.Timing.Time.time - start;
        Assert.InRange(at, 9.6f, 9.7f);
        // The default of -1 tells a stored 0 from a value that was never saved.
        Assert.Equal(0, PlayerPrefs.GetInt(PlayFabLogin.autoLoginMethod, -1));
    }
}
