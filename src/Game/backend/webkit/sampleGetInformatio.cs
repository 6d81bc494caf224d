/*
 * Copies the account details from PlayerPrefs into the text fields once, in Start, so later
 * changes to the preferences don't appear here. The keys must match those
 * WebAccountService.StoreAccount writes; before any sign-in has stored them, texts come out empty
 * and the id and age as 0.
 */
using System.Globalization;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The kit's sample screen: shows the stored account details.</summary>
public sealed class sampleGetInformatio : Behaviour
{
    public Text? firstName;
    public Text? lastname;
    public Text? email;
    public Text? id;
    public Text? age;
    public Text? country;
    public Text? username;

    protected override void Start()
    {
        UiFactory.Show(firstName, PlayerPrefs.GetString("firstname", ""));
        UiFactory.Show(lastname, PlayerPrefs.GetString("lastname", ""));
        UiFactory.Show(email, PlayerPrefs.GetString("email", ""));
        UiFactory.Show(id, PlayerPrefs.GetInt("userID", 0).ToString(CultureInfo.InvariantCulture));
        UiFactory.Show(age, PlayerPrefs.GetInt("age", 0).ToString(CultureInfo.InvariantCulture));
        UiFactory.Show(country, PlayerPrefs.GetString("country", ""));
        UiFactory.Show(username, PlayerPrefs.GetString("username", ""));
    }
}
