using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Host.Backend;
using Fivefold.Services.Host.Database;

namespace Fivefold.Services.Host.Hosting;

/// <summary>
/// Signs database users in with their backend session ticket: the database identity is the
/// backend account the ticket belongs to, so both services agree on who a player is.
/// </summary>
public sealed class BackendSessionIdentities : IIdentityTokenVerifier
{
    private readonly BackendHost backend;

    public BackendSessionIdentities(BackendHost backend) => this.backend = backend ?? throw new ArgumentNullException(nameof(backend));

    public DatabaseIdentity? Verify(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return null;
        var reply = backend.Handle(BackendOperations.GetAccountInfo, BackendCredential.Session(token), "{}");
        if (reply.Status != 200) return null;
        try
        {
            string? id = JsonNode.Parse(reply.Body)?["data"]?["playFabId"]?.GetValue<string>();
            if (string.IsNullOrEmpty(id)) return null;
            DatabasePath.CheckSegment(id);
            return new DatabaseIdentity(id);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}
