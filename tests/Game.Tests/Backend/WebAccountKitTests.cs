/*
 * Exercises the web account screens (sign-in, registration and screen switching) against a
 * scripted service instead of the network. The constructor puts the fake `Service` into the static
 * `WebAccountService.Transport`, and `Dispose` puts an HTTP transport back. A form test builds the
 * screens with `Kit`, fills the input fields, runs a frame, queues the replies in the order the
 * kit will ask, starts the action and runs more frames so it can finish. It then looks at the
 * recorded requests, the stored preferences or the open screen.
 */
using Fivefold.Engine.Storage;
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Foundation;

namespace Fivefold.Game.Tests.Backend;

public sealed class WebAccountKitTests : FoundationTest
{
    private sealed class Service : IWebAccountTransport
    {
        public readonly List<(Uri Endpoint, Dictionary<string, string> Fields)> Requests = new();
        public readonly Queue<string> Replies = new();

        public Task<string> PostFormAsync(Uri endpoint, IReadOnlyList<KeyValuePair<string, string>> fields)
        {
            Requests.Add((endpoint, fields.ToDictionary(f => f.Key, f => f.Value)));
            // Replies go out first in, first out, whatever the address; a request with no reply
            // left throws from `Dequeue`.
            return Task.FromResult(Replies.Dequeue());
        }
    }

    private readonly Service service = new();

    public WebAccountKitTests() => WebAccountService.Transport = service;

    public override void Dispose()
    {
        // The transport is static, so leaving the fake in place would reach into later tests.
        WebAccountService.Transport = new HttpWebAccountTransport();
        base.Dispose();
    }

    private static InputField Field(string text)
    {
        var field = new GameObject("f", typeof(RectTransform)).AddComponent<InputField>();
        field.text = text;
        return field;
    }

    private static (GameObject Holder, UiAccountManager Canvases) Kit()
    {
        var holder = new GameObject("kit");
        var canvases = holder.AddComponent<UiAccountManager>();
        canvases.LoginCanvas = new GameObject("login");
        canvases.ActiveCanvas = new GameObject("active");
        canvases.RegisterCanvas = new GameObject("register");
        canvases.ForgetCanvas = new GameObject("forget");
        canvases.ResetCanvas = new GameObject("reset");
        return (holder, canvases);
    }

    /// <summary>
    /// HTTPS passes for a named host, while plain HTTP passes for the loopback address but not for
    /// a named one; text that is no URL is refused.
    /// </summary>
    [Theory]
    [InlineData("https://accounts.example.org/login.php", true)]
    [InlineData("http://127.0.0.1:8080/login.php", true)]
    [InlineData("http://accounts.example.org/login.php", false)]
    [InlineData("not a url", false)]
    public void Only_https_or_this_machine_carries_the_key(string url, bool safe) =>
        Assert.Equal(safe, WebAccountService.IsSafeEndpoint(url));

    [Fact]
    public void A_sign_in_checks_the_ban_then_stores_the_account_with_the_key_only_in_the_body()
    {
        var (holder, _) = Kit();
        var login = holder.AddComponent<LoginSystem>();
        login.userName = Field("ann");
        login.passwordName = Field("pw-secret");
        login.WarningMsg = new GameObject("w", typeof(RectTransform)).AddComponent<Text>();
        login.checkBannedUrl = "https://accounts.example.org/ban.php";
        login.LoginUrl = "https://accounts.example.org/login.php";
        login.SecureKey = "kit-key";
        Frames(1);
        // The first reply answers the ban check and the second the sign-in. The spaces around 3
        // and 5 must not matter to the parsing.
        service.Replies.Enqueue(" 3 ");
        service.Replies.Enqueue("1, 5 ,Ann,Lee,NZ,ann,30,ann@example.org");
        login.Login();
        Frames(3);
        Assert.Equal(2, service.Requests.Count);
        Assert.All(service.Requests, r => Assert.DoesNotContain("kit-key", r.Endpoint.ToString()));
        Assert.Equal("kit-key", service.Requests[1].Fields["secureid"]);
        Assert.Equal("pw-secret", service.Requests[1].Fields["password"]);
        // Counting the reply's comma-separated parts from one, the id is the second, the first
        // name the third, the age the seventh and the email the eighth.
        Assert.Equal((5, "Ann", 30, "ann@example.org"), (PlayerPrefs.GetInt("userID"), PlayerPrefs.GetString("firstname"),
            PlayerPrefs.GetInt("age"), PlayerPrefs.GetString("email")));
    }

    [Fact]
    public void An_account_awaiting_activation_goes_to_the_activation_screen()
    {
        var (holder, canvases) = Kit();
        var login = holder.AddComponent<LoginSystem>();
        login.userName = Field(" bea ");
        login.passwordName = Field("pw");
        login.checkBannedUrl = login.LoginUrl = "https://accounts.example.org/x.php";
        Frames(1);
        // Both addresses are the same here, so order alone tells the replies apart: 1 lets the
        // sign-in go on, and 2 as its answer means activation is pending.
        service.Replies.Enqueue("1");
        service.Replies.Enqueue("2");
        login.Login();
        Frames(3);
        Assert.Equal("bea", PlayerPrefs.GetString("TempUser"));
        Assert.True(canvases.ActiveCanvas!.activeSelf);
        Assert.False(canvases.LoginCanvas!.activeSelf);
    }

    /// <summary>
    /// A null `opened` means that no screen is checked, and a null `sentAge` that the registration
    /// stops after the ban check. Ban reply 1 stops it unless several accounts are allowed; reply 3
    /// lets it through.
    /// </summary>
    [Theory]
    [InlineData("3", false, true, "ok1", "", "active", "0")]
    [InlineData("3", false, false, "ok1", "", null, "0")]
    [InlineData("3", false, false, "1", "44", "login", "44")]
    [InlineData("1", false, false, "1", "", null, null)]
    [InlineData("1", true, false, "1", "", "login", "0")]
    public void A_registration_checks_the_device_and_the_form_then_creates_the_account(string banReply, bool multi, bool activate,
        string created, string age, string? opened, string? sentAge)
    {
        var (holder, canvases) = Kit();
        var register = holder.AddComponent<RegisterSystem>();
        register.firstName = Field("Cy");
        register.lastName = Field("Ng");
        register.Age = Field(age);
        register.Country = Field("FR");
        register.userName = Field("cy");
        register.Email = Field("cy@example.org");
        register.Password = Field("long-password");
        register.WarningMSG = new GameObject("w", typeof(RectTransform)).AddComponent<Text>();
        register.checkBannedUrl = register.RegisterUrl = "https://accounts.example.org/x.php";
        register.minAge = 13;
        register.MultiAccounts = multi;
        register.ActiveFromEmail = activate;
        Frames(1);
        service.Replies.Enqueue(banReply);
        service.Replies.Enqueue(created);
        register.Register();
        Frames(3);
        if (sentAge is null)
        {
            Assert.Single(service.Requests);
            Assert.Equal("you have already account in this device", register.WarningMSG.text);
            return;
        }
        // An empty age field is sent as 0 and gets past the minimum of 13, while 44 is sent
        // unchanged.
        Assert.Equal(sentAge, service.Requests[1].Fields["age"]);
        Assert.Equal(activate, service.Requests[1].Fields.ContainsKey("activate"));
        if (opened is null)
        {
            // An answer that opens no screen, here ok1 without email activation, is shown to the
            // player as it came.
            Assert.Equal(created, register.WarningMSG.text);
        }
        else
        {
            Assert.True((opened == "active" ? canvases.ActiveCanvas : canvases.LoginCanvas)!.activeSelf);
        }
    }

    [Fact]
    public void The_gender_name_hides_every_screen_of_the_plain_switcher()
    {
        var (_, canvases) = Kit();
        Frames(1);
        Assert.True(canvases.LoginCanvas!.activeSelf);
        canvases.ToggleCanvas("gender");
        Assert.False(canvases.LoginCanvas.activeSelf || canvases.ActiveCanvas!.activeSelf || canvases.RegisterCanvas!.activeSelf);
        // An unknown name does not bring the login screen back.
        canvases.ToggleCanvas("nowhere");
        Assert.False(canvases.LoginCanvas.activeSelf);
    }

    /// <summary>
    /// The age is passed by reference and may be rewritten: an optional empty age becomes 0 and
    /// passes despite the minimum of 13, whereas 12 fails, and a required empty one stays empty.
    /// </summary>
    [Theory]
    [InlineData("", false, null, "0")]
    [InlineData("12", false, "Wrong Age", "12")]
    [InlineData("", true, "Age is Requierd", "")]
    public void The_details_checks_read_an_empty_age_as_zero(string age, bool ageRequired, string? problem, string after)
    {
        Assert.Equal(problem, WebAccountForm.Check("A", "B", ref age, "C", true, ageRequired, true, 13, 99));
        Assert.Equal(after, age);
    }
}
