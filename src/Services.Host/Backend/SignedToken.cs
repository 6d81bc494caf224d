using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// "kind.payload.signature": a base64url JSON payload signed with HMAC-SHA256 over
/// "kind.payload". The kind is signed too, so a token of one kind never passes for another.
/// </summary>
public static class SignedToken
{
    public static string Create(string kind, string key, JsonObject payload)
    {
        string body = kind + "." + SecretText.Base64Url(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        return body + "." + SecretText.Sign(key, body);
    }

    public static JsonObject? TryRead(string kind, string key, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096)
        {
            return null;
        }

        string[] parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != kind)
        {
            return null;
        }

        string body = parts[0] + "." + parts[1];
        if (!SecretText.SignatureMatches(key, body, parts[2]))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(SecretText.FromBase64Url(parts[1])) as JsonObject;
        }
        catch (Exception exception) when (exception is FormatException or JsonException)
        {
            return null;
        }
    }
}
