using System.Collections;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The kit's password reset with the mailed code.</summary>
public sealed class ResetPassword : Behaviour
{
    public InputField? Code;
    public InputField? Password;
    public Text? WarningMsg;
    public string ResetUrl = "";
    public string securePassword = "";

    private UiAccountManager? canvases;

    protected override void Start() => GetLoginCanvas();

    /// <summary>The kit's canvas switcher sits on this screen's own object.</summary>
    public void GetLoginCanvas() => canvases = GetComponent<UiAccountManager>();

    public void Reset() => StartCoroutine(Query_Php());

    /// <summary>Sends the mailed code with the new password; the sign-in screen follows.</summary>
    public IEnumerator Query_Php() => WebAccountService.Send(ResetUrl,
        [
            WebAccountService.Field("code", Code?.text ?? ""), WebAccountService.Field("password", Password?.text ?? ""),
            WebAccountService.Field("secure", securePassword),
        ], reply =>
        {
            if (reply.EndsWith('1'))
            {
                canvases?.ToggleCanvas("login");
            }
            else
            {
                UiFactory.Show(WarningMsg, reply);
            }
        });
}
