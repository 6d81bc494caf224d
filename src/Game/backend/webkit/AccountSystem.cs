/*
 * Start fills the fields from the preferences. UpdateAccount checks the input, builds the form
 * fields and starts Query_Php, which posts them to UpdateURL; Refresh starts RefreshAccount, which
 * posts to RefreshURL, stores the reply and opens a scene. Both requests carry the userID that
 * Start reads, so Start has to run first. Progress, problems and results appear in WarningMSG.
 */
using System.Collections;
using System.Globalization;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The kit's account screen: reload the stored details, change the password or the personal details.</summary>
public sealed class AccountSystem : Behaviour
{
    public static readonly Color Good = new(0.2f, 0.8f, 0.3f, 1f);
    public static readonly Color Bad = new(0.9f, 0.2f, 0.2f, 1f);

    public InputField? firstName;
    public InputField? lastName;
    public InputField? Age;
    public InputField? Country;
    public InputField? email;
    public InputField? Password;
    public Text? WarningMSG;
    public string UpdateURL = "";
    public string RefreshURL = "";
    public string securePassword = "";
    public int minAge;
    /// <summary>
    /// Passed with minAge to WebAccountForm.Check as the age limits.
    /// </summary>
    public int maxAge = 120;
    public int minPassword = 6;
    public bool nameRequierd;
    public bool ageRequierd;
    public bool countryRequierd;
    public string userID = "";

    /// <summary>
    /// A field that is not wired up reads as empty text, so the checks and the form fields get no
    /// null.
    /// </summary>
    private static string Text(InputField? field) => field?.text ?? "";

    protected override void Start()
    {
        // Stored as an int but sent as text; without a stored id it becomes "0".
        userID = PlayerPrefs.GetInt("userID", 0).ToString(CultureInfo.InvariantCulture);
        if (firstName is not null)
        {
            firstName.text = PlayerPrefs.GetString("firstname", "");
        }

        if (lastName is not null)
        {
            lastName.text = PlayerPrefs.GetString("lastname", "");
        }

        if (email is not null)
        {
            email.text = PlayerPrefs.GetString("email", "");
        }

        if (Age is not null)
        {
            Age.text = PlayerPrefs.GetInt("age", 0).ToString(CultureInfo.InvariantCulture);
        }

        if (Country is not null)
        {
            Country.text = PlayerPrefs.GetString("country", "");
        }
    }

    /// <summary>
    /// RefreshAccount is an iterator: calling it alone runs nothing, it has to be started as a
    /// coroutine.
    /// </summary>
    public void Refresh() => StartCoroutine(RefreshAccount());

    /// <summary>Reloads the account's details into the kit's preferences.</summary>
    public IEnumerator RefreshAccount()
    {
        UiFactory.Show(WarningMSG, "Please Wait ... ");
        yield return WebAccountService.Send(RefreshURL, [WebAccountService.Field("id", userID), WebAccountService.Field("secure", securePassword)],
            reply =>
            {
                // StoreAccount decides whether the reply held an account. The scene opens only if
                // it did.
                if (WebAccountService.StoreAccount(reply))
                {
                    UiFactory.Show(WarningMSG, "Refresh Done");
                    WebAccountService.OpenScene(WebAccountService.RefreshedScene);
                }
                else
                {
                    // Shows the reply up to its first comma, so "Not found, 0" appears as "Not
                    // found". Split returns at least one element, so an empty reply gives empty
                    // text.
                    UiFactory.Show(WarningMSG, reply.Split(',')[0].Trim());
                }
            });
    }

    /// <summary>
    /// Query selects the change: "password" or "information", matched exactly. Other values return
    /// without a request or a message.
    /// </summary>
    public void UpdateAccount(string Query)
    {
        List<KeyValuePair<string, string>> fields;
        string done;
        if (Query == "password")
        {
            // A non-null result is the message to show, and nothing is sent; null means the
            // password passed.
            if (WebAccountForm.CheckPassword(Text(Password), minPassword) is { } problem)
            {
                Show(problem, Bad);
                return;
            }
            // The "changePassword" field marks the kind of change, as "changeInformation" does in
            // the other branch; both go to the same address.
            fields = [WebAccountService.Field("id", userID), WebAccountService.Field("newpassword", Text(Password)),
                WebAccountService.Field("changePassword", "1"), WebAccountService.Field("secure", securePassword)];
            done = "Password is Updated";
        }
        else if (Query == "information")
        {
            string age = Text(Age);
            // Age goes in by reference, and the fields below send what the check leaves in that
            // variable instead of reading the input again.
            if (WebAccountForm.Check(Text(firstName), Text(lastName), ref age, Text(Country), nameRequierd, ageRequierd, countryRequierd,
                    minAge, maxAge) is { } problem)
            {
                UiFactory.Show(WarningMSG, problem);
                return;
            }
            fields = [WebAccountService.Field("id", userID), WebAccountService.Field("firstname", Text(firstName)),
                WebAccountService.Field("lastname", Text(lastName)), WebAccountService.Field("country", Text(Country)),
                WebAccountService.Field("age", age), WebAccountService.Field("email", Text(email)),
                WebAccountService.Field("secure", securePassword), WebAccountService.Field("changeInformation", "1")];
            done = "Information is Updated";
        }
        else
        {
            return;
        }
        // Reached only after a check has passed, with both the fields and the success text set.
        StartCoroutine(Query_Php(fields, done));
    }

    /// <summary>Sends one change; the service's "1" shows <paramref name="done"/> in green, anything else its reply in red.</summary>
    public IEnumerator Query_Php(IReadOnlyList<KeyValuePair<string, string>> fields, string done) =>
        WebAccountService.Send(UpdateURL, fields, reply => Show(reply == "1" ? done : reply, reply == "1" ? Good : Bad));

    /// <summary>
    /// Sets text and colour together, so a red problem does not lend its colour to a later success
    /// message.
    /// </summary>
    private void Show(string text, Color color)
    {
        if (WarningMSG is not null)
        {
            WarningMSG.text = text;
            WarningMSG.color = color;
        }
    }
}
