using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// Our stand-in for the social network's own sign-in: a device holds a long random secret of
/// its own, and the provider answers it with an access token for one social account, the
/// same one every time. The account id is derived from the secret, so no one signs in as a
/// device's social account without its secret, and the name is whatever the user calls
/// themselves there (as on the real network, it proves nothing).
/// </summary>
public sealed partial class BackendHost
{
    public const int DeviceSecretMinLength = 32;
    public const int SocialNameMaxLength = 40;

    private void RegisterDeviceSocialOperations()
    {
        RegisterRead(BackendOperations.DeviceSocialSignIn, CallerRole.Anonymous, DeviceSocialSignIn);
        RegisterRead(BackendOperations.DeviceSocialName, CallerRole.Anonymous, DeviceSocialName);
    }

    private JsonNode? DeviceSocialSignIn(CallContext context, RequestReader request)
    {
        string secret = request.Text("deviceSecret", 128);
        if (secret.Length < DeviceSecretMinLength)
        {
            throw BackendFault.Invalid("deviceSecret", "is shorter than " + DeviceSecretMinLength + " characters");
        }

        string name = request.Text("name", SocialNameMaxLength).Trim();
        if (name.Length == 0 || name.Any(char.IsControl))
        {
            throw BackendFault.Invalid("name", "must be a name of printable characters");
        }

        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes("device-social:" + secret));
        string userId = "dev-" + Convert.ToHexStringLower(digest, 0, 16);
        return Identities.IssueSocialAccessToken(userId, name);
    }

    private JsonNode? DeviceSocialName(CallContext context, RequestReader request)
    {
        var identity = Identities.Verify(LocalIdentityProvider.Social, request.Text("accessToken", 4096))
            ?? throw new BackendFault(BackendErrorCode.InvalidToken, "The social-network token is not valid.", 401);
        return identity.DisplayName;
    }
}
