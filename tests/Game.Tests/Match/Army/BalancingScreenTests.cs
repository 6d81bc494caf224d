/*
 * Tests the developer's balancing screen at two levels. The small tests wire a screen by hand to a
 * recording transport and check which requests leave it, while the large one loads the real scene
 * over the shipped tables through an in-process sheets service. In both, replies wait in a queued
 * dispatcher until the test drains it, so a test must drain after an action before it looks at the
 * result. The development flag and the loader reference are static and are put back after use.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Sheets;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Sheets;

namespace Fivefold.Game.Tests.Match.Army;

public sealed class BalancingScreenTests : IDisposable
{
    private readonly EngineLoop loop = new();
    private readonly RecordingTransport transport = new();
    private readonly QueuedDispatcher dispatcher = new();
    private readonly SheetsClient client;

    public BalancingScreenTests() => client = new SheetsClient(transport, new SheetsSettings { Password = "from-settings" }, dispatcher);

    public void Dispose()
    {
        // The override is static, so leaving it set would let one test decide whether the next
        // counts as a development build.
        CheatManager.DevelopmentOverride = null;
        client.Dispose();
        loop.Dispose();
    }

    /// <summary>
    /// Makes a screen and lets its first load finish. The object stays inactive until the fields
    /// and the connector are set, so the screen does not start with missing parts; the frame step
    /// then runs its start-up and Drain delivers the reply.
    /// </summary>
    private GDriveManager Screen(bool development)
    {
        CheatManager.DevelopmentOverride = development;
        var go = new GameObject("Balancing");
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
        // Runs at least three passes, because a reply may reach the queue slightly after the
        // request, and goes on while callbacks keep arriving. The limit of 200 passes with 2 ms
        // sleeps ends the wait after roughly 0.4 s of sleeping even if the queue never empties.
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
        // The row text checked above shows that a request was made and answered, so this check
        // does not run over an empty list.
        Assert.All(transport.Requests, r => Assert.Equal("from-settings", r.Password));
    }

    [Fact]
    public void Outside_a_development_build_the_screen_sends_nothing()
    {
        var screen = Screen(development: false);
        screen.charIdInp!.text = "hero_7";
        screen.Delete();
        screen.Save();
        // The list must be empty altogether: the load at start-up is held back as well as the
        // delete and the save.
        Assert.Empty(transport.Requests);
        Assert.Equal(GDriveManager.DevelopmentOnly, screen.loadingTxt!.text);
    }

    [Theory]
    [InlineData("", "Type a character id first.")]
    [InlineData("hero_9", "No row with the id hero_9.")]
    public void A_change_or_delete_without_a_matching_row_is_refused(string id, string message)
    {
        var screen = Screen(development: true);
        // Counted after the first load, whose request is already in the list; only requests sent
        // by the two refused actions would raise the number.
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
        // Stands in for the pop-up: it keeps the yes action without running it. This lets the test
        // see that nothing is sent while the question is open, and then confirm by calling the
        // action itself.
        screen.askToConfirm = (_, question, yes, _) => confirm = yes;
        screen.charIdInp!.text = "hero_7";
        int sent = transport.Requests.Count;
        screen.Delete();
        Assert.Equal(sent, transport.Requests.Count);
        confirm!();
        Drain();
        Assert.Contains(transport.Requests, r => r.Action == SheetsAction.DeleteObjects && r.SearchValue == "hero_7");
    }

    /// <summary>
    /// Tests run from a build output folder, so the search climbs from there until a parent holds
    /// data/sheets with Heroes.json in it. Finding none throws, which names the cause better than
    /// an empty table would.
    /// </summary>
    private static string SheetsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "data", "sheets");
            if (File.Exists(Path.Combine(candidate, "Heroes.json")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("data/sheets not found above " + AppContext.BaseDirectory);
    }

    // The balancing scene as the developer opens it, over the shipped tables in the sheets stand-in.
    private (GDriveManager Screen, QueuedDispatcher Dispatcher) OpenOverShippedTables()
    {
        CheatManager.DevelopmentOverride = true;
        const string password = "balancing-test";
        var dispatcher = new QueuedDispatcher();
        var sheets = new SheetsClient(new InProcessSheetsTransport(SheetsService.FromDirectory(SheetsFolder(), password)),
            new SheetsSettings { Password = password }, dispatcher);
        // The loader stays inactive and is made the static instance by hand before the scene
        // loads, so its connector to the in-process service is in place when the screen starts.
        var loaderObject = new GameObject("GameDataLoader");
        loaderObject.SetActive(false);
        var loader = loaderObject.AddComponent<GoogleBackend>();
        loader.connector = sheets;
        GoogleBackend.Ins = loader;
        SceneManager.Register(new BalancingSceneBuilder(), -1);
        SceneManager.LoadScene(BalancingSceneBuilder.SceneName);
        loop.Step(1f / 60f);
        var screen = Component.FindObjectOfType<GDriveManager>()!;
        Settle(dispatcher, () => screen.loadingTxt!.text == "Ready...! 100%");
        return (screen, dispatcher);
    }

    /// <summary>
    /// Steps frames and delivers replies until the condition holds, sleeping only when nothing was
    /// queued. After 500 passes it gives up and the assertion fails the test. The extra frame at
    /// the end lets the interface take in the last change before it is measured.
    /// </summary>
    private void Settle(QueuedDispatcher on, Func<bool> done)
    {
        for (int i = 0; i < 500 && !done(); i++)
        {
            loop.Step(1f / 60f);
            if (on.Drain() == 0)
            {
                Thread.Sleep(2);
            }
        }
        Assert.True(done());
        loop.Step(1f / 60f);
    }

    private static void Click(string label) => GameObject.Find(label)!.GetComponent<Button>()!.onClick.Invoke();

    [Fact]
    public void Over_the_shipped_table_a_power_change_and_a_confirmed_delete_reach_the_row_and_every_row_can_be_scrolled_to()
    {
        var (screen, dispatcher) = OpenOverShippedTables();
        try
        {
            Assert.Equal(75, screen.rows.Count);
            var view = GameObject.Find("Rows")!.GetComponent<ScrollRect>()!;
            // The text has to be more than ten times as high as its viewport: 75 rows cannot fit,
            // and a text cut to the box would leave nothing to scroll.
            Assert.True(screen.resultTxt!.rectTransform.rect.height > view.viewport!.rect.height * 10,
                "the rows' text is cut at the box's height");
            // Position 0 is the bottom of the list. There the text is shifted up by its own height
            // less the viewport's: with heights of 1000 and 100, for example, by 900.
            view.verticalNormalizedPosition = 0f;
            loop.Step(1f / 60f);
            Assert.Equal(screen.resultTxt.rectTransform.rect.height - view.viewport.rect.height, screen.resultTxt.rectTransform.anchoredPosition.Y, 1f);

            screen.charIdInp!.text = "0";
            screen.powerInp!.text = "55";
            Click("Changepower");
            // Waits for the row itself to carry the new power, not just for the click to return,
            // since the change comes back through the dispatcher.
            Settle(dispatcher, () => screen.rows.Single(r => r.char_ID == "0").power == 55);
            Assert.Contains("Name: 0</color>\nLevel: 55", screen.resultTxt.text);

            screen.charIdInp.text = "1";
            // Deletes the same row twice: the first question is cancelled and row 1 must survive,
            // the second is accepted and 75 rows become 74.
            Click("Deleterow");
            loop.Step(1f / 60f);
            var popUp = LoadingRenderer.Ins!;
            Assert.True(popUp.popUpObj!.activeSelf);
            Assert.True(popUp.popUpCancelBtn!.gameObject.activeSelf, "the question offers no way to say no");
            popUp.popUpCancelBtn.Click();
            loop.Step(1f / 60f);
            Assert.Contains(screen.rows, r => r.char_ID == "1");
            Click("Deleterow");
            popUp.popUpAcceptBtn!.Click();
            Settle(dispatcher, () => screen.rows.Count == 74);
            Assert.DoesNotContain(screen.rows, r => r.char_ID == "1");
        }
        finally
        {
            // Dispose does not clear this reference, so it is done here, even when an assertion
            // fails, to keep the loader out of later tests.
            GoogleBackend.Ins = null;
        }
    }

    /// <summary>
    /// Answers at once with a finished task, which is why Pending is 0. It keeps no table: a load
    /// returns the same single row even after a delete or an update, so tests using it judge the
    /// requests sent, not the rows left.
    /// </summary>
    private sealed class RecordingTransport : ISheetsTransport
    {
        public List<SheetsRequest> Requests { get; } = new();

        public int Pending => 0;

        public Task<SheetsReply> SendAsync(SheetsRequest request, CancellationToken cancellation)
        {
            Requests.Add(request);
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
