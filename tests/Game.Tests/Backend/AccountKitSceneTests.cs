/*
 * Takes a player through the account kit's screens over real HTTP against a backend server started
 * for the test. Setup starts the host and server, then points the kit's static settings at them;
 * teardown restores those settings before the server stops and the mail folder is deleted. Buttons
 * and fields are found by their path in the canvas, and waits step frames in real time because
 * replies come from other threads. The steps of the single test build on one another, each using
 * the account and password left by the one before.
 */
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Backend;

/// <summary>The kit's scenes against the stand-in account web service, as a player uses them.</summary>
public sealed class AccountKitSceneTests : FoundationTest
{
    /// <summary>
    /// A new folder name for each instance keeps the mails of other runs out, so the test can
    /// expect exactly one file in it.
    /// </summary>
    private readonly string outbox = Path.Combine(Path.GetTempPath(), "fivefold-kit-" + Guid.NewGuid().ToString("N"));
    private readonly BackendHost host;

    private readonly BackendHttpServer server;

    /// <summary>The kit speaks to the service over HTTP, as the game does: the sign-in's handle comes back as a cookie.</summary>
    public AccountKitSceneTests()
    {
        // The key given to the host is the same as the one in KeyOverride below; change both
        // together. The low iteration count keeps the repeated password hashing short.
        host = new BackendHost(new BackendSettings { TitleId = "F5F5", PasswordIterations = 1_000, OutboxFolder = outbox, AccountKitKey = "kit-key" });
        server = new BackendHttpServer(host);
        // Blocks until the server has started, because its base address is read right after and a
        // constructor cannot await.
        server.StartAsync().GetAwaiter().GetResult();
        WebAccountService.Transport = new HttpWebAccountTransport();
        AccountKitScenes.ServiceBase = server.BaseAddress;
        AccountKitScenes.KeyOverride = "kit-key";
        AccountKitScenes.Register();
    }

    public override void Dispose()
    {
        // These settings are static, so a later test would otherwise still use the address of a
        // stopped server.
        WebAccountService.Transport = new HttpWebAccountTransport();
        AccountKitScenes.ServiceBase = null;
        AccountKitScenes.KeyOverride = null;
        // The game side is torn down first, then the server, then the host it was built on. The
        // outbox goes last, when nothing is left to write a mail into it.
        base.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        host.Dispose();
        if (Directory.Exists(outbox))
        {
            Directory.Delete(outbox, true);
        }
    }

    /// <summary>The service answers on the thread pool: frames go on, in real time, until it has.</summary>
    private void Until(Func<bool> condition)
    {
        // The limit is in wall-clock time, because frames step much faster than a reply travels.
        // The 1 ms sleep in each round gives the server's threads room to work, and the assertion
        // inside the loop turns a hang into a failure with a message.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the kit's screen did not get there in 60 s");
            Frames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Sets the field's text directly, replacing what was there. A wrong path makes Find return
    /// null and the helper throw.
    /// </summary>
    private static void Type(string path, string text) => GameObject.Find("AccountKitCanvas/" + path)!.GetComponent<InputField>()!.text = text;

    private static void Click(string path) => GameObject.Find("AccountKitCanvas/" + path)!.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>
    /// Throws when the text object cannot be found, so a wait may use it only while that screen
    /// exists. Open is the check for waiting across a change of screen.
    /// </summary>
    private static string Shown(string path) => GameObject.Find("AccountKitCanvas/" + path)!.GetComponent<Text>()!.text;

    /// <summary>
    /// The pattern matches neither null nor an inactive object, so a missing canvas and a hidden
    /// one both count as closed.
    /// </summary>
    private static bool Open(string canvas) => GameObject.Find("AccountKitCanvas/" + canvas) is { activeInHierarchy: true };

    [Fact]
    public void A_player_makes_an_account_signs_in_sees_it_changes_it_and_resets_a_forgotten_password()
    {
        SceneManager.LoadScene(AccountKitScenes.SignInScene);
        Frames(3);
        Assert.True(Open("LoginCanvas"));
        Click("LoginCanvas/Box/ToRegister");
        Frames(1);
        Type("RegisterCanvas/Box/FirstnameField", "Ann");
        Type("RegisterCanvas/Box/LastnameField", "Lee");
        Type("RegisterCanvas/Box/AgeField", "30");
        Type("RegisterCanvas/Box/CountryField", "NZ");
        Type("RegisterCanvas/Box/UsernameField", "annie");
        Type("RegisterCanvas/Box/E-mailField", "ann@example.org");
        // Four characters are too few, so the service refuses the form. The other fields keep
        // their text, and only the password is typed again for the second try.
        Type("RegisterCanvas/Box/PasswordField", "pw-1");
        Click("RegisterCanvas/Box/Create");
        Until(() => Shown("RegisterCanvas/Box/Warning/Text").StartsWith("The password", StringComparison.Ordinal));
        Assert.StartsWith("The password most be bigger than", Shown("RegisterCanvas/Box/Warning/Text"));
        Type("RegisterCanvas/Box/PasswordField", "pw-secret");
        Click("RegisterCanvas/Box/Create");
        // The return to the login canvas is the sign that the account was created.
        Until(() => Open("LoginCanvas"));

        Type("LoginCanvas/Box/UsernameField", "annie");
        // A wrong password first, to see the refusal. The name stays in its field, so the second
        // try changes only the password.
        Type("LoginCanvas/Box/PasswordField", "wrong-one");
        Click("LoginCanvas/Box/SignIn");
        Until(() => Shown("LoginCanvas/Box/Warning/Text") == BackendHost.KitWrongLogin);
        Type("LoginCanvas/Box/PasswordField", "pw-secret");
        Click("LoginCanvas/Box/SignIn");
        Until(() => SceneManager.GetActiveScene().name == AccountKitScenes.AccountScene);
        // The scene's name changes before its texts are necessarily filled, so two more frames are
        // stepped.
        Frames(2);
        Assert.Equal(("annie", "ann@example.org", "30"),
            (Shown("AccountPanel/Box/UsernameInfo/Value"), Shown("AccountPanel/Box/E-mailInfo/Value"), Shown("AccountPanel/Box/AgeInfo/Value")));

        Type("AccountPanel/Box/CountryField", "AU");
        Click("AccountPanel/Box/SaveDetails");
        Until(() => Shown("AccountPanel/Box/Warning/Text") == "Information is Updated");
        // Refresh fetches the record again, so the value seen next is what the service stored and
        // not just the typed text.
        Click("AccountPanel/Box/Refresh");
        Until(() => Shown("AccountPanel/Box/CountryInfo/Value") == "AU");

        // Another program on this machine, with the key and the id but not the kit's sign-in, reads and changes nothing.
        using (var stranger = new HttpClient())
        {
            // A new HttpClient has its own cookie container, so the kit's sign-in cookie is not
            // sent. The id is the one the kit saved in PlayerPrefs, which leaves the missing
            // sign-in as the cause of the refusal.
            string id = Fivefold.Engine.Storage.PlayerPrefs.GetInt("userID", 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var (script, fields) in new[]
                     {
                         ("refresh.php", new Dictionary<string, string> { ["id"] = id, ["secure"] = "kit-key" }),
                         ("update.php", new Dictionary<string, string> { ["id"] = id, ["newpassword"] = "taken-over", ["changePassword"] = "1", ["secure"] = "kit-key" }),
                     })
            {
                // Blocking is fine here, since the server answers on pool threads and does not
                // wait for game frames.
                using var reply = stranger.PostAsync(new Uri(server.BaseAddress, "AccountKit/" + script), new FormUrlEncodedContent(fields)).GetAwaiter().GetResult();
                Assert.Equal(BackendHost.KitSignInFirst, reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            }
        }
        Type("AccountPanel/Box/NewpasswordField", "pw-changed");
        Click("AccountPanel/Box/ChangePassword");
        Until(() => Shown("AccountPanel/Box/Warning/Text") == "Password is Updated");
        Click("AccountPanel/Box/Refresh");
        // A successful refresh shows that the kit's sign-in still holds after the password was
        // changed.
        Until(() => Shown("AccountPanel/Box/Warning/Text") == "Refresh Done");

        // Forgotten: the code comes by mail and sets a new password once.
        SceneManager.LoadScene(AccountKitScenes.SignInScene);
        Frames(3);
        Click("LoginCanvas/Box/ToForget");
        Type("ForgetCanvas/Box/E-mailField", "ann@example.org");
        Click("ForgetCanvas/Box/SendCode");
        Until(() => Open("ResetCanvas"));
        // Single throws unless exactly one mail exists, so nothing before this step may have sent
        // one.
        string mail = File.ReadAllText(Directory.GetFiles(outbox).Single());
        // The group captures digits, a dash, then capitals or digits, such as 12-AB3, without the
        // words around them.
        string code = System.Text.RegularExpressions.Regex.Match(mail, "code is ([0-9]+-[A-Z0-9]+)").Groups[1].Value;
        Type("ResetCanvas/Box/CodefromthemailField", code);
        Type("ResetCanvas/Box/NewpasswordField", "pw-renewed");
        Click("ResetCanvas/Box/Reset");
        Until(() => Open("LoginCanvas"));
        Type("LoginCanvas/Box/UsernameField", "annie");
        // The password that was valid before the reset must now fail. Together with the sign-in
        // below, this shows that the reset replaced it and did not merely add a second one.
        Type("LoginCanvas/Box/PasswordField", "pw-changed");
        Click("LoginCanvas/Box/SignIn");
        Until(() => Shown("LoginCanvas/Box/Warning/Text") == BackendHost.KitWrongLogin);
        Type("LoginCanvas/Box/PasswordField", "pw-renewed");
        Click("LoginCanvas/Box/SignIn");
        Until(() => SceneManager.GetActiveScene().name == AccountKitScenes.AccountScene);
    }
}
