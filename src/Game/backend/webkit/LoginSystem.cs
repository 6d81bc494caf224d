using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The kit's sign-in: the ban check, then the sign-in; an account awaiting activation goes to the activation screen.</summary>
public sealed class LoginSystem : Behaviour
{
    public InputField? userName;
    public InputField? passwordName;
    public Text? WarningMsg;
    public string LoginUrl = "";
    public string checkBannedUrl = "";
    public string SecureKey = "";

    private UiAccountManager? canvases;

    protected override void Start() => canvases = GetComponent<UiAccountManager>();

    public void Login()
    {
        UiFactory.Show(WarningMsg, "Check White User... ");
        StartCoroutine(WebAccountService.Send(checkBannedUrl,
        [WebAccountService.Field("ip", "1"), WebAccountService.Field("secureid", SecureKey)], banned =>
        {
            if (banned is "1" or "3")
            {
                UiFactory.Show(WarningMsg, "Please Wait ... ");
                StartCoroutine(WebAccountService.Send(LoginUrl,
                [
                    WebAccountService.Field("username", userName?.text ?? ""), WebAccountService.Field("password", passwordName?.text ?? ""),
                    WebAccountService.Field("secureid", SecureKey),
                ], OnSignIn));
            }
            else
            {
                UiFactory.Show(WarningMsg, banned == "2" ? "BANNED" : banned);
            }
        }));
    }

    private void OnSignIn(string reply)
    {
        string first = reply.Split(',')[0].Trim();
        if (first == "1" && WebAccountService.StoreAccount(reply))
        {
            WebAccountService.OpenScene(WebAccountService.SignedInScene);
        }
        else if (first == "2")
        {
            PlayerPrefs.SetString("TempUser", (userName?.text ?? "").Trim());
            canvases?.ToggleCanvas("active");
        }
        else
        {
            UiFactory.Show(WarningMsg, first);
        }
    }
}
