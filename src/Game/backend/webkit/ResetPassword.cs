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

    protected override void Start() => canvases = GetComponent<UiAccountManager>();

    public void Reset() => StartCoroutine(WebAccountService.Send(ResetUrl,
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
        }));
}
