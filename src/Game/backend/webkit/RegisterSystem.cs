/*
 * Takes a new player from the filled form to a created account. Register starts checkBanned, which
 * waits for the ban reply, validates the form locally and only then runs CreateAccount, so a
 * refused device or a bad form never reaches RegisterUrl. Each refusal ends the coroutine with a
 * message in WarningMSG, and the player can press again. Success moves on through the
 * UiAccountManager that Start looked up on the same object.
 */
using System.Collections;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The kit's registration: the ban check, the form checks, then the account creation.</summary>
public sealed class RegisterSystem : Behaviour
{
    public InputField? firstName;
    public InputField? lastName;
    public InputField? Age;
    public InputField? Country;
    public InputField? userName;
    public InputField? Email;
    public InputField? Password;
    public Text? WarningMSG;
    public string RegisterUrl = "";
    public string checkBannedUrl = "";
    public string securePassword = "";
    public int minAge;
    public int maxAge = 120;
    public int minPassword = 6;
    public bool nameRequierd;
    public bool ageRequierd;
    public bool countryRequierd;
    public bool ActiveFromEmail;
    public bool MultiAccounts;

    private UiAccountManager? canvases;

    protected override void Start() => GetLoginCanvas();

    /// <summary>The kit's canvas switcher sits on this screen's own object.</summary>
    public void GetLoginCanvas() => canvases = GetComponent<UiAccountManager>();

    private static string Text(InputField? field) => field?.text ?? "";

    public void Register() => StartCoroutine(checkBanned());

    /// <summary>The ban check and the form's checks; a form that passes goes on to the account creation.</summary>
    public IEnumerator checkBanned()
    {
        UiFactory.Show(WarningMSG, "Check White User... ");
        string banned = "";
        yield return WebAccountService.Send(checkBannedUrl,
            [WebAccountService.Field("ip", "1"), WebAccountService.Field("secureid", securePassword)], reply => banned = reply);
        // A "3" passes outright, while "1" passes only with MultiAccounts on; anything else,
        // including Send's error text, ends the attempt and is shown, with "1" and "2" put into
        // words.
        if (!(banned == "3" || (banned == "1" && MultiAccounts)))
        {
            UiFactory.Show(WarningMSG, banned switch { "1" => "you have already account in this device", "2" => "BANNED", _ => banned });
            yield break;
        }
        string age = Text(Age);
        // The left side of ?? runs first, so the password length is looked at only once the
        // personal details pass. Check may rewrite age through the ref: an empty one becomes "0",
        // which passes whatever minAge is, while "121" fails against the default maxAge of 120.
        string? problem = WebAccountForm.Check(Text(firstName), Text(lastName), ref age, Text(Country), nameRequierd, ageRequierd,
            countryRequierd, minAge, maxAge) ?? WebAccountForm.CheckPassword(Text(Password), minPassword);
        if (problem is not null)
        {
            UiFactory.Show(WarningMSG, problem);
            yield break;
        }
        yield return CreateAccount(age);
    }

    /// <summary>Sends the checked form; <paramref name="age"/> is the age as checked ("0" for none).</summary>
    public IEnumerator CreateAccount(string age)
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            WebAccountService.Field("firstname", Text(firstName).Trim()), WebAccountService.Field("lastname", Text(lastName).Trim()),
            WebAccountService.Field("age", age.Trim()), WebAccountService.Field("country", Text(Country).Trim()),
            WebAccountService.Field("username", Text(userName).Trim()), WebAccountService.Field("email", Text(Email).Trim()),
            WebAccountService.Field("password", Text(Password).Trim()), WebAccountService.Field("mac", "1"),
            WebAccountService.Field("secure", securePassword),
        };
        if (ActiveFromEmail)
        {
            fields.Add(WebAccountService.Field("activate", "1"));
        }
        yield return WebAccountService.Send(RegisterUrl, fields, reply =>
        {
            // With e-mail activation a reply only has to end in 1, so text ahead of the digit is
            // accepted; without it the whole trimmed reply must be "1". The same flag picks the
            // next canvas.
            bool created = ActiveFromEmail ? reply.EndsWith('1') : reply == "1";
            if (created)
            {
                canvases?.ToggleCanvas(ActiveFromEmail ? "active" : "login");
            }
            else
            {
                UiFactory.Show(WarningMSG, reply);
            }
        });
    }
}
