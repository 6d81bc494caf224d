using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Backend;

/// <summary>The kit's scenes against the stand-in account web service, as a player uses them.</summary>
public sealed class AccountKitSceneTests : FoundationTest
{
    private readonly string outbox = Path.Combine(Path.GetTempPath(), "fivefold-kit-" + Guid.NewGuid().ToString("N"));
    private readonly BackendHost host;

    private sealed class Service(BackendHost host) : IWebAccountTransport
    {
        public Task<string> PostFormAsync(Uri endpoint, IReadOnlyList<KeyValuePair<string, string>> fields) =>
            host.AccountKitRequestAsync(endpoint.Segments[^1], fields.ToDictionary(f => f.Key, f => f.Value), "192.0.2.7")
                .ContinueWith(t => t.Result.Body, TaskScheduler.Default);
    }

    public AccountKitSceneTests()
    {
        host = new BackendHost(new BackendSettings { TitleId = "F5F5", PasswordIterations = 1_000, OutboxFolder = outbox, AccountKitKey = "kit-key" });
        WebAccountService.Transport = new Service(host);
        AccountKitScenes.ServiceBase = new Uri("http://127.0.0.1:9/");
        AccountKitScenes.KeyOverride = "kit-key";
        AccountKitScenes.Register();
    }

    public override void Dispose()
    {
        WebAccountService.Transport = new HttpWebAccountTransport();
        AccountKitScenes.ServiceBase = null;
        AccountKitScenes.KeyOverride = null;
        base.Dispose();
        host.Dispose();
        if (Directory.Exists(outbox))
            Directory.Delete(outbox, true);
    }

    /// <summary>The service answers on the thread pool: frames go on, in real time, until it has.</summary>
    private void Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the kit's screen did not get there in 60 s");
            Frames(1);
            Thread.Sleep(1);
        }
    }

    private static void Type(string path, string text) => GameObject.Find("AccountKitCanvas/" + path)!.GetComponent<InputField>()!.text = text;

    private static void Click(string path) => GameObject.Find("AccountKitCanvas/" + path)!.GetComponent<Button>()!.onClick.Invoke();

    private static string Shown(string path) => GameObject.Find("AccountKitCanvas/" + path)!.GetComponent<Text>()!.text;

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
        Type("RegisterCanvas/Box/PasswordField", "pw-1");
        Click("RegisterCanvas/Box/Create");
        Until(() => Shown("RegisterCanvas/Box/Warning/Text").StartsWith("The password", StringComparison.Ordinal));
        Assert.StartsWith("The password most be bigger than", Shown("RegisterCanvas/Box/Warning/Text"));
        Type("RegisterCanvas/Box/PasswordField", "pw-secret");
        Click("RegisterCanvas/Box/Create");
        Until(() => Open("LoginCanvas"));

        Type("LoginCanvas/Box/UsernameField", "annie");
        Type("LoginCanvas/Box/PasswordField", "wrong-one");
        Click("LoginCanvas/Box/SignIn");
        Until(() => Shown("LoginCanvas/Box/Warning/Text") == BackendHost.KitWrongLogin);
        Type("LoginCanvas/Box/PasswordField", "pw-secret");
        Click("LoginCanvas/Box/SignIn");
        Until(() => SceneManager.GetActiveScene().name == AccountKitScenes.AccountScene);
        Frames(2);
        Assert.Equal(("annie", "ann@example.org", "30"),
            (Shown("AccountPanel/Box/UsernameInfo/Value"), Shown("AccountPanel/Box/E-mailInfo/Value"), Shown("AccountPanel/Box/AgeInfo/Value")));

        Type("AccountPanel/Box/CountryField", "AU");
        Click("AccountPanel/Box/SaveDetails");
        Until(() => Shown("AccountPanel/Box/Warning/Text") == "Information is Updated");
        Click("AccountPanel/Box/Refresh");
        Until(() => Shown("AccountPanel/Box/CountryInfo/Value") == "AU");

        // Forgotten: the code comes by mail and sets a new password once.
        SceneManager.LoadScene(AccountKitScenes.SignInScene);
        Frames(3);
        Click("LoginCanvas/Box/ToForget");
        Type("ForgetCanvas/Box/E-mailField", "ann@example.org");
        Click("ForgetCanvas/Box/SendCode");
        Until(() => Open("ResetCanvas"));
        string mail = File.ReadAllText(Directory.GetFiles(outbox).Single());
        string code = System.Text.RegularExpressions.Regex.Match(mail, "code is ([0-9]{8})").Groups[1].Value;
        Type("ResetCanvas/Box/CodefromthemailField", code);
        Type("ResetCanvas/Box/NewpasswordField", "pw-renewed");
        Click("ResetCanvas/Box/Reset");
        Until(() => Open("LoginCanvas"));
        Type("LoginCanvas/Box/UsernameField", "annie");
        Type("LoginCanvas/Box/PasswordField", "pw-renewed");
        Click("LoginCanvas/Box/SignIn");
        Until(() => SceneManager.GetActiveScene().name == AccountKitScenes.AccountScene);
    }
}
