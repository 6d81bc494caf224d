/*
 * Runs sign-in as a coroutine: Login starts Query_Account, which posts the ban check, waits for
 * its reply and posts the typed credentials only if that reply lets the player through. OnSignIn
 * then stores the account and opens the signed-in scene, switches to the activation canvas, or
 * shows the reply's first part. The canvas switch does nothing unless Start has found a
 * UiAccountManager on the same object.
 */
using System.Collections;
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

    protected override void Start() => GetLoginCanvas();

    /// <summary>The kit's canvas switcher sits on this screen's own object.</summary>
    public void GetLoginCanvas() => canvases = GetComponent<UiAccountManager>();

    public void Login() => StartCoroutine(Query_Account());

    /// <summary>The ban check, then the sign-in with the typed name and password.</summary>
    public IEnumerator Query_Account()
    {
        UiFactory.Show(WarningMsg, "Check White User... ");
        string banned = "";
        yield return WebAccountService.Send(checkBannedUrl,
            [WebAccountService.Field("ip", "1"), WebAccountService.Field("secureid", SecureKey)], reply => banned = reply);
        // Send hands over a reply or an error text before it ends, so a failed request also stops
        // here and shows its reason.
        if (banned is not ("1" or "3"))
        {
            UiFactory.Show(WarningMsg, banned == "2" ? "BANNED" : banned);
            yield break;
        }
        UiFactory.Show(WarningMsg, "Please Wait ... ");
        yield return WebAccountService.Send(LoginUrl,
        [
            WebAccountService.Field("username", userName?.text ?? ""), WebAccountService.Field("password", passwordName?.text ?? ""),
            WebAccountService.Field("secureid", SecureKey),
        ], OnSignIn);
    }

    private void OnSignIn(string reply)
    {
        string first = reply.Split(',')[0].Trim();
        // StoreAccount wants at least eight comma-separated parts; a bare "1" falls through to the
        // last branch and is shown.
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
