/*
 * Drives the balancing screen against an in-memory transport and checks what it shows and which
 * requests it sends. Each test builds the screen through one helper, which sets the static
 * development override, wires the widgets, steps a frame and drains the queued replies. The
 * transport keeps every request in a list, so a test can compare that list before and after it
 * calls one of the screen's handlers. Disposal puts the override back to null, because it would
 * otherwise carry over into later tests.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Sheets;
using Fivefold.Services.Client.Transport;

namespace Fivefold.Game.Tests.Army;

public sealed class BalancingScreenTests : IDisposable
{
    private readonly EngineLoop loop = new();
    private readonly RecordingTransport transport = new();
    private readonly QueuedDispatcher dispatcher = new();
    private readonly SheetsClient client;

    public BalancingScreenTests() => client = new SheetsClient(transport, new SheetsSettings { Password = "from-settings" }, dispatcher);

    public void Dispose()
    {
        CheatManager.DevelopmentOverride = null;
        client.Dispose();
        loop.Dispose();
    }

    private GDriveManager Screen(bool development)
    {
        CheatManager.DevelopmentOverride = development;
        var go = new GameObject("Balancing");
        // The object stays inactive while its fields are assigned and is activated only when the
        // client and widgets are in place, just before the first frame is stepped.
        go.SetActive(false);
        var screen = go.AddComponent<GDriveManager>();
        screen.loadingTxt = go.AddComponent<Text>();
        screen.resultTxt = new GameObject("Result").AddComponent<Text>();
        screen.charIdInp = new GameObject("Id").AddComponent<InputField>();
        screen.powerInp = new GameObject("Power").AddComponent<InputField>();
        screen.startGameBtn = new GameObject("Start").AddComponent<Button>();
        screen.connector = client;
        go.SetActive(true);
        loop.Step(1f / 60f);
        Drain();
        return screen;
    }

    private void Drain()
    {
        // At least three rounds run, then the loop goes on for as long as the dispatcher still had
        // work. The cap of 200 rounds at 2 ms each ends it after roughly 0.4 s of sleeping, even
        // if work keeps coming.
        for (int i = 0; i < 200 && (transport.Pending > 0 || dispatcher.Drain() > 0 || i < 3); i++)
        {
            dispatcher.Drain();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void The_screen_shows_the_rows_and_sends_the_password_from_the_settings()
    {
        var screen = Screen(development: true);
        Assert.Contains("Name: hero_7", screen.resultTxt!.text);
        Assert.Equal("Ready...! 100%", screen.loadingTxt!.text);
        Assert.True(screen.startGameBtn!.interactable);
        Assert.All(transport.Requests, r => Assert.Equal("from-settings", r.Password));
    }

    [Fact]
    public void Outside_a_development_build_the_screen_sends_nothing()
    {
        var screen = Screen(development: false);
        // This id matches the row the transport would serve, so a missing id cannot be the reason
        // why nothing is sent.
        screen.charIdInp!.text = "hero_7";
        screen.Delete();
        screen.Save();
        Assert.Empty(transport.Requests);
        Assert.Equal(GDriveManager.DevelopmentOnly, screen.loadingTxt!.text);
    }

    [Theory]
    [InlineData("", "Type a character id first.")]
    [InlineData("hero_9", "No row with the id hero_9.")]
    public void A_change_or_delete_without_a_matching_row_is_refused(string id, string message)
    {
        var screen = Screen(development: true);
        // Counted after the screen has loaded its table, so the requests made at start-up do not
        // blur the comparison.
        int sent = transport.Requests.Count;
        screen.charIdInp!.text = id;
        screen.UpdateData();
        screen.Delete();
        Assert.Equal(sent, transport.Requests.Count);
        Assert.Contains(message, screen.loadingTxt!.text);
    }

    [Fact]
    public void A_delete_is_sent_only_once_it_is_confirmed()
    {
        var screen = Screen(development: true);
        Action? confirm = null;
        // Replaces the question box and only keeps its "yes" callback. The test can thus show that
        // nothing is sent until that callback runs.
        screen.askToConfirm = (_, question, yes) => confirm = yes;
        screen.charIdInp!.text = "hero_7";
        int sent = transport.Requests.Count;
        screen.Delete();
        Assert.Equal(sent, transport.Requests.Count);
        confirm!();
        Drain();
        Assert.Contains(transport.Requests, r => r.Action == SheetsAction.DeleteObjects && r.SearchValue == "hero_7");
    }

    private sealed class RecordingTransport : ISheetsTransport
    {
        public List<SheetsRequest> Requests { get; } = new();

        /// <summary>
        /// Replies are tasks that are already complete, so nothing is ever pending here and the
        /// dispatcher alone decides how long Drain goes on.
        /// </summary>
        public int Pending => 0;

        public Task<SheetsReply> SendAsync(SheetsRequest request, CancellationToken cancellation)
        {
            Requests.Add(request);
            // The table holds the single row hero_7, which is why hero_9 finds no match. Any
            // action besides reading the table and deleting is answered as an update.
            return Task.FromResult(request.Action switch
            {
                SheetsAction.GetTable => new SheetsReply
                {
                    Status = SheetsReply.TableData,
                    Names = [GDriveManager.Table],
                    Data = ["""[{"char_ID":"hero_7","power":"40","role":"Tank"}]"""],
                },
                SheetsAction.DeleteObjects => SheetsReply.Of(SheetsReply.ObjectsDeleted),
                _ => SheetsReply.Of(SheetsReply.ObjectsUpdated),
            });
        }
    }
}
