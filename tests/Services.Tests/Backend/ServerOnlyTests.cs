/*
 * Checks which credentials open the operations kept from players. The theory sends every name in
 * BackendOperations.ServerOnly straight through the transport with credentials that must be
 * refused, and the fact shows a server client refused an administrator's operation but allowed to
 * grant currency. xUnit builds a new instance for each case, so no balance or account carries
 * over.
 */
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Tests.Backend;

public sealed class ServerOnlyTests : IDisposable
{
    private readonly BackendTestBed bed = new();

    public void Dispose() => bed.Dispose();

    public static TheoryData<string> ServerOperations() => new(BackendOperations.ServerOnly);

    [Theory]
    [MemberData(nameof(ServerOperations))]
    public async Task PlayerSessionIsRefusedEveryServerOperation(string operation)
    {
        var login = bed.Ok<LoginResult>((ok, err) => bed.NewClient().LoginWithCustomId("p", true, ok, err));
        string body = new JsonObject { ["playFabId"] = login.PlayerId, ["virtualCurrency"] = "GO", ["amount"] = 1000 }.ToJsonString();
        // The genuine ticket is also presented as a server key: a string valid under one kind of
        // credential must not pass under another.
        foreach (var credential in new[] { BackendCredential.Session(login.SessionTicket), BackendCredential.None,
                     BackendCredential.ServerKey(login.SessionTicket), BackendCredential.AdminKey("guess") })
        {
            var reply = await bed.Transport.SendAsync(operation, credential, body);
            Assert.True(reply.Status is 401 or 403, operation + " answered " + reply.Status + " to " + credential);
        }
        // A refusal status alone would not show that nothing was written, so the balance is read
        // from the store.
        var inventory = bed.Host.Store.Read(() => bed.Host.Balance(login.PlayerId, "GO"));
        Assert.Equal(0, inventory);
    }

    [Fact]
    public void ServerKeyDoesNotOpenAdminOperations()
    {
        var (_, id) = bed.Guest();
        var server = bed.NewServer();
        var refused = bed.Fails((ok, err) => server.DeleteAccount(id, ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthorized, refused.Code);
        var granted = bed.Ok<CurrencyBalance>((ok, err) => server.AddUserVirtualCurrency(id, "GO", 50, ok, err));
        Assert.Equal(50, granted.Balance);
    }
}
