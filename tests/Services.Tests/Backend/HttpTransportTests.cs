/*
 * Drives the backend client through real HTTP on the loopback address. One test starts a server in
 * front of the test bed's host and gives two clients a transport each, so state written through
 * one must show through the other. The second test aims a transport at an address expected to
 * refuse it and requires an ordinary error answer. Calls pass through bed.Ok or bed.Fails, which
 * supply the callbacks and return the result or the error.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

public sealed class HttpTransportTests
{
    [Fact]
    public async Task ClientsOverLoopbackHttpShareOneHost()
    {
        using var bed = new BackendTestBed();
        await using var server = new BackendHttpServer(bed.Host);
        // The transports below are built from BaseAddress, so the server has to be started before
        // they are created.
        await server.StartAsync();
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        using var firstTransport = new HttpBackendTransport(server.BaseAddress);
        using var secondTransport = new HttpBackendTransport(server.BaseAddress);
        var first = bed.NewClient(firstTransport);
        var second = bed.NewClient(secondTransport);

        var created = bed.Ok<LoginResult>((ok, err) => first.LoginWithCustomId("over-http", true, ok, err));
        var again = bed.Ok<LoginResult>((ok, err) => second.LoginWithCustomId("over-http", false, ok, err));
        Assert.Equal(created.PlayerId, again.PlayerId);

        bed.Ok<CurrencyBalance>((ok, err) => bed.NewServer(transport: firstTransport).AddUserVirtualCurrency(created.PlayerId, "GO", 100, ok, err));
        bed.Ok<List<ItemInstance>>((ok, err) => first.PurchaseItem("sword", "GO", 100, ok, err));
        // The sword used up the 100 GO just granted, so under 10 is left. The second client meets
        // that refusal although the first one did the spending.
        var poor = bed.Fails<List<ItemInstance>>((ok, err) => second.PurchaseItem("potion", "GO", 10, ok, err));
        Assert.Equal((int)BackendErrorCode.InsufficientFunds, poor.Code);
        Assert.Equal("InsufficientFunds", poor.CodeName);
        Assert.Single(bed.Ok<InventoryResult>((ok, err) => second.GetUserInventory(ok, err)).Inventory);

        // A wrong key must surface as HTTP status 401 on the error object, not as an exception
        // from the transport.
        var refused = bed.Fails<CurrencyBalance>((ok, err) =>
            bed.NewServer(BackendCredential.ServerKey("not the key"), secondTransport).AddUserVirtualCurrency(created.PlayerId, "GO", 5, ok, err));
        Assert.Equal(401, refused.HttpStatus);
    }

    [Fact]
    public void UnreachableHostAnswersOnceWithAnError()
    {
        using var bed = new BackendTestBed();
        using var transport = new HttpBackendTransport(new Uri("http://127.0.0.1:9/"));
        var error = bed.Fails<LoginResult>((ok, err) => bed.NewClient(transport).LoginWithCustomId("x", true, ok, err));
        Assert.Equal((int)BackendErrorCode.ServiceUnavailable, error.Code);
    }
}
