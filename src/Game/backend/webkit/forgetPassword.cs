using System.Collections;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The kit's reset-code request for a typed e-mail.</summary>
public sealed class forgetPassword : Behaviour
{
    public InputField? email;
    public Text? WarningMsg;
    public string UrlSendCode = "";
    public string securePassword = "";

    private UiAccountManager? canvases;

    protected override void Start() => GetLoginCanvas();

    /// <summary>The kit's canvas switcher sits on this screen's own object.</summary>
    public void GetLoginCanvas() => canvases = GetComponent<UiAccountManager>();

    public void sendCode() => StartCoroutine(Query_php());

    /// <summary>Asks for a reset code for the typed e-mail; the reset screen follows.</summary>
    public IEnumerator Query_php() => WebAccountService.Send(UrlSendCode,
        [WebAccountService.Field("email", email?.text ?? ""), WebAccountService.Field("secure", securePassword)], reply =>
        {
            if (reply.EndsWith('1'))
            {
                canvases?.ToggleCanvas("reset");
            }
            else
            {
                UiFactory.Show(WarningMsg, reply);
            }
        });
}
