/*
 * Checks how server status texts and connector failures turn into calls on a GDriveCallbacks
 * component. Recorder overrides the callbacks and logs each as a short string. One test hands it
 * raw statuses directly; the other sends requests through a SheetsClient with a failing transport,
 * whose results wait in a QueuedDispatcher until the test drains it.
 */
using Fivefold.Engine.Scenes;
using Fivefold.Services.Client.Sheets;
using Fivefold.Services.Client.Transport;

namespace Fivefold.Game.Tests.Match.Army;

public class GDriveCallbacksTests
{
    [Theory]
    [InlineData("TBLS_DATA", "")]
    [InlineData("TBL_DATA", "")]
    [InlineData("OBJ_DATA", "")]
    [InlineData("OBJ_CREATED_OK", "save")]
    [InlineData("OBJ_DEL_OK", "delete")]
    [InlineData("OBJ_UPT_OK", "update")]
    [InlineData("TBL_CREATED_OK", "table")]
    [InlineData("PASS_ERROR", "error:Error: password incorrect.")]
    [InlineData("CONN_ERROR: refused", "error:errorMsg")]
    [InlineData("TIME_OUT", "error:Operation timed out, connection aborted. Check your internet connection and try again.")]
    [InlineData("MISSING_PARAM", "error:Parsing Error: Missing parameters.")]
    [InlineData("WHAT", "error:Undefined server response: \nWHAT")]
    public void Status_texts_reach_their_operation(string status, string expected)
    {
        using var fx = new BackendFixture();
        var receiver = new GameObject("screen").AddComponent<Recorder>();
        receiver.RawResponse(status);
        // Joining the calls makes a status that fires two callbacks fail too, as in "save|update".
        // The data statuses expect an empty text, meaning no recorded call.
        Assert.Equal(expected, string.Join("|", receiver.Calls));
    }

    [Fact]
    public void A_receiver_hears_the_connector_only_while_enabled()
    {
        using var fx = new BackendFixture();
        var dispatcher = new QueuedDispatcher();
        // The one hour delay keeps a retry from adding a second error during the test.
        using var client = new SheetsClient(new FailingTransport(), new SheetsSettings { ConnectionErrorRetryDelay = TimeSpan.FromHours(1) }, dispatcher);
        var receiver = new GameObject("screen").AddComponent<Recorder>();
        receiver.connector = client;

        receiver.enabled = false;
        client.GetTable("Heroes");
        // The failure must be delivered while the receiver is still disabled, or the empty list
        // would prove nothing.
        Drain(dispatcher);
        Assert.Empty(receiver.Calls);

        receiver.enabled = true;
        client.GetTable("Heroes");
        Drain(dispatcher);
        Assert.Equal(["error:errorMsg"], receiver.Calls);
    }

    /// <summary>
    /// Stops at the first pass that delivers something. After 200 empty passes, roughly a second,
    /// it returns silently and leaves the verdict to the caller's assertion.
    /// </summary>
    private static void Drain(QueuedDispatcher dispatcher)
    {
        for (int i = 0; i < 200 && dispatcher.Drain() == 0; i++)
        {
            Thread.Sleep(5);
        }
    }

    private sealed class FailingTransport : ISheetsTransport
    {
        public Task<SheetsReply> SendAsync(SheetsRequest request, CancellationToken cancellation) =>
            Task.FromException<SheetsReply>(new IOException("refused"));
    }

    public sealed class Recorder : GDriveCallbacks
    {
        public List<string> Calls { get; } = [];
        public override void GDriveError(string message) => Calls.Add("error:" + message);
        public override void OnGDriveDelete() => Calls.Add("delete");
        public override void OnGDriveUpdate() => Calls.Add("update");
        public override void OnGDriveSave() => Calls.Add("save");
        public override void OnGDriveTableCreated() => Calls.Add("table");
    }
}
