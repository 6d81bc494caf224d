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

    protected override void Start() => canvases = GetComponent<UiAccountManager>();

    public void sendCode() => StartCoroutine(WebAccountService.Send(UrlSendCode,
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
        }));
}
