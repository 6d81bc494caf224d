using System.Security.Cryptography;
using System.Text;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// Our stand-in for the outside random-name page the fake-account tool reads: a page of made-up
/// first and last names, each in the result span that page uses.
/// </summary>
public static class RandomNamePage
{
    public const string Path = "/random/random.php";

    private static readonly string[] First =
    [
        "Ada", "Bram", "Cora", "Dario", "Elin", "Farid", "Greta", "Hugo", "Ines", "Jonas", "Kira", "Lars", "Mila", "Nils", "Oona",
        "Pavel", "Quinn", "Rosa", "Sami", "Tova", "Umar", "Vera", "Wim", "Xenia", "Yusuf", "Zora",
    ];

    private static readonly string[] Last =
    [
        "Alder", "Brook", "Carver", "Dunn", "Ellery", "Frost", "Garner", "Hale", "Ives", "Jarvis", "Keane", "Lowell", "Marsh",
        "Norby", "Orwin", "Pryce", "Quill", "Rowe", "Sutter", "Thorne", "Upton", "Vance", "Weld", "Yates",
    ];

    /// <summary>The page with <paramref name="count"/> names (at most 25).</summary>
    public static string Build(int count)
    {
        var page = new StringBuilder("<html><body><div class=\"random-results\">\n");
        for (int i = 0; i < Math.Clamp(count, 0, 25); i++)
        {
            string name = First[RandomNumberGenerator.GetInt32(First.Length)] + " " + Last[RandomNumberGenerator.GetInt32(Last.Length)];
            page.Append("<div class=\"random-name\"><span class=\"random-result\">\n <b>").Append(name).Append("</b> </span></div>\n");
        }
        return page.Append("</div></body></html>\n").ToString();
    }
}
