using System.Globalization;

namespace Fivefold;

/// <summary>The kit's checks of a personal-details form, shared by the registration and the details change.</summary>
public static class WebAccountForm
{
    /// <summary>The first failed check's message, or null; an empty age counts as "0", which always passes.</summary>
    public static string? Check(string firstName, string lastName, ref string age, string country, bool nameRequierd, bool ageRequierd,
        bool countryRequierd, int minAge, int maxAge)
    {
        if (nameRequierd && (firstName.Length == 0 || lastName.Length == 0))
        {
            return "first name and last name is reqiuerd!";
        }
        if (ageRequierd && age.Length == 0)
        {
            return "Age is Requierd";
        }
        if (countryRequierd && country.Length == 0)
        {
            return "Country is Requierd";
        }
        if (age.Length == 0)
        {
            age = "0";
        }
        bool inRange = int.TryParse(age, NumberStyles.None, CultureInfo.InvariantCulture, out int years) && minAge <= years && years <= maxAge;
        return inRange || age == "0" ? null : "Wrong Age";
    }

    public static string? CheckPassword(string password, int minPassword) =>
        password.Length < minPassword
            ? "The password most be bigger than " + minPassword.ToString(CultureInfo.InvariantCulture) + " characters"
            : null;
}
