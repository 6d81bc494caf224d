using System.Collections;

namespace Fivefold;

/// <summary>
/// Requests to the makers' account web service. Every request is a form-encoded POST, so the
/// service's access key and any password travel in the body, never in an address that logs
/// and proxies keep; an endpoint must be HTTPS or on this machine. Nothing is logged.
/// </summary>
public static class WebAccountService
{
    static WebAccountService() => ClassWide.Forgets(typeof(WebAccountService), ForgetClassWide);

    /// <summary>The transport of the run; HTTP by default.</summary>
    public static IWebAccountTransport Transport { get; set; } = new HttpWebAccountTransport();

    /// <summary>Whether requests to the address keep their key to themselves.</summary>
    public static bool IsSafeEndpoint(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    /// <summary>Sends the fields and hands the trimmed reply on; a refused address or a failed request answers with its reason.</summary>
    public static IEnumerator Send(string url, IReadOnlyList<KeyValuePair<string, string>> fields, Action<string> onReply)
    {
        if (!IsSafeEndpoint(url))
        {
            onReply("The account service must be reached over HTTPS.");
            yield break;
        }
        var request = Transport.PostFormAsync(new Uri(url), fields);
        yield return new WaitUntil(() => request.IsCompleted);
        onReply(request.IsCompletedSuccessfully ? request.Result.Trim() : "Error: " + request.Exception?.GetBaseException().Message);
    }

    public static KeyValuePair<string, string> Field(string name, string value) => new(name, value);

    /// <summary>The account record reply "1,id,first,last,country,username,age,email", stored in the kit's preferences.</summary>
    public static bool StoreAccount(string reply)
    {
        string[] parts = reply.Split(',').Select(p => p.Trim()).ToArray();
        if (parts.Length < 8 || parts[0] != "1")
        {
            return false;
        }
        PlayerPrefs.SetInt("userID", ItemId.Number(parts[1]));
        PlayerPrefs.SetString("firstname", parts[2]);
        PlayerPrefs.SetString("lastname", parts[3]);
        PlayerPrefs.SetString("country", parts[4]);
        PlayerPrefs.SetString("username", parts[5]);
        PlayerPrefs.SetInt("age", ItemId.Number(parts[6]));
        PlayerPrefs.SetString("email", parts[7]);
        return true;
    }

    /// <summary>The scene a sign-in opens (a setting of the kit's build); none stays on the kit.</summary>
    public static string SignedInScene { get; set; } = "";

    /// <summary>The scene a refresh opens (a setting of the kit's build); none stays on the kit.</summary>
    public static string RefreshedScene { get; set; } = "";

    /// <summary>Opens one of the kit's scenes when the game has it.</summary>
    public static void OpenScene(string name)
    {
        if (name.Length > 0 && EngineLoop.Current?.Scenes.IsRegistered(name) == true)
        {
            SceneManager.LoadScene(name);
        }
    }

    private static void ForgetClassWide()
    {
        SignedInScene = "";
        RefreshedScene = "";
        Transport = new HttpWebAccountTransport();
    }
}
