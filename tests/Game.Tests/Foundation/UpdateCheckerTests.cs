/*
 * Drives AddressableUpdateChecker from its first check to a finished download and judges it by
 * popup texts, progress fields, log lines and files in the cache. A test prefetches the packs that
 * should count as downloaded, creates a checker, and steps frames until a prompt appears or isDone
 * turns true; clicking the accept button starts the download. LoadingRenderer holds the prompts,
 * and Login records when the login progress is shown or hidden. The static isDone outlives a test,
 * so the constructor resets it before a checker is made.
 */
using System.Globalization;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;

namespace Fivefold.Game.Tests.Foundation;

public sealed class UpdateCheckerTests : ContentTest
{
    private readonly LoadingRenderer presenter;
    private readonly Login login = new();

    private sealed class Login : ILoginProgress
    {
        public readonly List<bool> Shown = new();

        public void ShowLoginProgress(bool show) => Shown.Add(show);
    }

    public UpdateCheckerTests()
    {
        AddressableUpdateChecker.isDone = false;
        presenter = LoadingRenderer.Create();
    }

    /// <summary>
    /// Keeps the object inactive until the fields are set, because adding the component to an
    /// active object would wake it before it had its progress object and login. Activating it also
    /// begins the check, so callers do not start one themselves.
    /// </summary>
    private AddressableUpdateChecker NewChecker()
    {
        var go = new GameObject("checker");
        go.SetActive(false);
        var checker = go.AddComponent<AddressableUpdateChecker>();
        checker.progressObj = new GameObject("progress");
        checker.progressObj.SetActive(false);
        checker.playfabLogin = login;
        go.SetActive(true);
        return checker;
    }

    /// <summary>
    /// Needs a catalogue that is already loaded, and labels that are in it; otherwise the null
    /// access throws and ends the test.
    /// </summary>
    private long TotalBytes(params string[] labels) =>
        labels.Sum(l => content.Catalog!.Find(l)!.Size);

    [Fact]
    public void With_everything_cached_the_check_finishes_without_a_prompt()
    {
        Prefetch("MainMenu", "Heroes", "Building", "GameplayUI");
        NewChecker();
        int frames = StepUntil(() => AddressableUpdateChecker.isDone);
        // Frames times the step gives seconds: even with nothing to fetch, the check takes about
        // one second.
        Assert.InRange(frames * Step, 0.8f, 1.2f);
        Assert.False(presenter.IsPopUpShown);
    }

    [Fact]
    public void Sizes_are_measured_first_and_nothing_downloads_before_the_user_agrees()
    {
        Prefetch("MainMenu");
        var checker = NewChecker();
        StepUntil(() => presenter.IsPopUpShown);
        // Megabytes are decimal here: 2,500,000 bytes times 1e-6 would read "2.50". The invariant
        // culture keeps the decimal point whatever the machine's language.
        string mb = (TotalBytes("Heroes", "Building", "GameplayUI") * 1e-6f).ToString("F2", CultureInfo.InvariantCulture);
        Assert.Equal("Info", presenter.popUpTitleTxt);
        Assert.Equal("Update Available!\n\nDownload Size is " + mb + " MB", presenter.popUpDescTxt);
        Assert.Equal(("Download", "Quit"), (presenter.popUpAcceptBtnTxt, presenter.popUpCancelBtnTxt));
        // The ids are positions in the checker's label list. MainMenu is at 0 and cached, which
        // leaves 1, 2 and 3.
        Assert.Equal(new[] { 1, 2, 3 }, checker.labelNeedDownloadId);
        Assert.Contains("\nHeroes DownloadSize: " + TotalBytes("Heroes"), checker.debugTxt.ToString());
        Frames(20);
        // The one file is the prefetched MainMenu pack; twenty frames with the question unanswered
        // have added nothing.
        Assert.Single(Directory.GetFiles(Cache));
        Assert.False(AddressableUpdateChecker.isDone);

        bool refreshed = false;
        // Held in a variable so that the finally block can remove this same delegate from the
        // static event.
        Action onDownloaded = () => refreshed = true;
        AddressableUpdateChecker.ContentDownloaded += onDownloaded;
        try
        {
            presenter.popUpAcceptBtn!.Click();
            var bars = new List<float>();
            var descriptions = new HashSet<string>();
            // The condition runs again as the frames advance, so it doubles as a sampler of the
            // bar and the description during the download.
            StepUntil(() =>
            {
                bars.Add(checker.progressSlider);
                descriptions.Add(checker.descriptionTxt);
                Assert.True(checker.progressObj!.activeSelf || AddressableUpdateChecker.isDone);
                return AddressableUpdateChecker.isDone;
            });
            Assert.All(bars, v => Assert.InRange(v, 0f, 1f));
            // At least one value strictly between 0 and 1 proves that the bar moves during the
            // download and does not jump from empty to full.
            Assert.Contains(bars, v => v > 0f && v < 1f);
            Assert.Contains("Downloading Heroes", descriptions);
            Assert.Equal("Loading....", checker.descriptionTxt);
            Assert.False(checker.progressObj!.activeSelf);
            Assert.Equal(new[] { true, false }, login.Shown);
            Assert.True(refreshed);
            // The prefetched pack plus the three that were just downloaded.
            Assert.Equal(4, Directory.GetFiles(Cache).Length);
        }
        finally
        {
            AddressableUpdateChecker.ContentDownloaded -= onDownloaded;
        }
        // The fresh check after the download finds nothing left.
        StepUntil(() => !checker.IsChecking);
        Assert.Empty(checker.labelNeedDownloadId);
    }

    [Fact]
    public void The_bar_counts_against_the_size_the_question_gave_in_whole_percents()
    {
        Prefetch("MainMenu");
        var checker = NewChecker();
        StepUntil(() => presenter.IsPopUpShown);
        string mb = (TotalBytes("Heroes", "Building", "GameplayUI") * 1e-6f).ToString("F2", CultureInfo.InvariantCulture);
        presenter.popUpAcceptBtn!.Click();
        var amounts = new List<string>();
        var percents = new List<string>();
        var bars = new List<float>();
        StepUntil(() =>
        {
            // Until the first amount is written the text is empty and would not match the pattern,
            // so such frames are left out.
            if (checker.progressObj!.activeSelf && checker.progressTxt.Length > 0)
            {
                amounts.Add(checker.progressTxt);
                percents.Add(checker.progressPercentageTxt);
                bars.Add(checker.progressSlider);
            }
            return AddressableUpdateChecker.isDone;
        });
        Assert.NotEmpty(amounts);
        // The total in each sample must equal the figure from the question, and escaping it keeps
        // its decimal point from matching any character.
        Assert.All(amounts, a => Assert.Matches(@"^\[ \d+\.\d\d MB / " + System.Text.RegularExpressions.Regex.Escape(mb) + @" MB \]$", a));
        Assert.All(percents, p => Assert.Matches(@"^\d{1,3}%$", p));
        // One bar over all the packs: it never runs back to the start for the next one.
        Assert.Equal(bars.OrderBy(v => v), bars);
    }

    /// <summary>
    /// The fraction is cut off, not rounded, so 0.999 gives 99% and 100% is not shown too early.
    /// Values above 1 are held at 100%.
    /// </summary>
    [Theory]
    [InlineData(0.7440508f, "74%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1.5f, "100%")]
    public void The_percentage_is_a_whole_number(float fraction, string text) =>
        Assert.Equal(text, AddressableUpdateChecker.PercentText(fraction));

    [Fact]
    public void A_bad_pack_is_refused_with_a_retry_prompt_that_starts_again_from_the_first_needed_label()
    {
        Prefetch("MainMenu", "Heroes");
        // GameplayUI comes last among the needed labels, so Building is fetched before the failure
        // and stays downloaded while the bad pack is refused.
        Tamper("gameplayui.pack");
        var checker = NewChecker();
        StepUntil(() => presenter.IsPopUpShown);
        presenter.popUpAcceptBtn!.Click();
        // The title is part of the condition because a popup on its own could still be the size
        // question that was just accepted.
        StepUntil(() => presenter.IsPopUpShown && presenter.popUpTitleTxt == "Update Failed");
        Assert.Equal("Download failed\n\nPack 'GameplayUI' was refused: its SHA-256 does not match the catalogue.", presenter.popUpDescTxt);
        Assert.Equal(("Retry", "Quit"), (presenter.popUpAcceptBtnTxt, presenter.popUpCancelBtnTxt));
        Assert.False(AddressableUpdateChecker.isDone);
        Assert.False(content.IsDownloaded("GameplayUI"));
        Assert.True(content.IsDownloaded("Building"));

        // Puts the shipped pack back in the source, so the retry meets a file whose hash matches
        // the catalogue.
        File.Copy(Path.Combine(Application.dataPath, "content", "packs", "gameplayui.pack"), Path.Combine(Source, "packs", "gameplayui.pack"), overwrite: true);
        presenter.popUpAcceptBtn.Click();
        StepUntil(() => AddressableUpdateChecker.isDone);
        Assert.True(content.IsDownloaded("GameplayUI"));
    }

    [Fact]
    public void Without_network_a_warning_waits_and_the_check_goes_on_once_it_returns()
    {
        Prefetch("MainMenu", "Heroes", "Building", "GameplayUI");
        Application.internetReachability = NetworkReachability.NotReachable;
        NewChecker();
        Frames(30);
        Assert.Equal("Warning", presenter.popUpTitleTxt);
        Assert.Equal("No connection available!\n\nPlease check your connection and try again ", presenter.popUpDescTxt);
        Assert.False(AddressableUpdateChecker.isDone);
        // No new check is started here; the one that is waiting has to notice the network by
        // itself and carry on to the end.
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        StepUntil(() => AddressableUpdateChecker.isDone);
    }

    [Fact]
    public void A_catalogue_that_cannot_be_read_is_tried_again_after_two_seconds()
    {
        string catalog = Path.Combine(Source, "catalog.json");
        string good = File.ReadAllText(catalog);
        File.WriteAllText(catalog, "{ broken");
        var checker = NewChecker();
        // Narrows the check to one pack that is not cached, so the size prompt appears as soon as
        // the catalogue can be read and marks the successful second attempt.
        checker.labelToDownload = new[] { "MainMenu" };
        Frames(10);
        Assert.True(Logged("Content catalogue failed to initialise"));
        File.WriteAllText(catalog, good);
        int frames = StepUntil(() => presenter.IsPopUpShown);
        // Ten frames of the two-second wait are already spent before counting starts, so the lower
        // bound lies below 2; the upper one leaves room for the check that follows.
        Assert.InRange(frames * Step, 1.4f, 2.5f);
        Assert.Equal("Info", presenter.popUpTitleTxt);
    }

    [Fact]
    public void A_newer_checker_replaces_the_older_and_a_second_check_is_refused_while_one_runs()
    {
        Prefetch("MainMenu", "Heroes", "Building", "GameplayUI");
        var first = NewChecker();
        var second = NewChecker();
        Frames(1);
        Assert.False(EngineObject.IsAlive(first.gameObject));
        Assert.Same(second, AddressableUpdateChecker.Ins);
        // Starts at a value no size can have, so the 0 at the end proves that the callback ran.
        float reported = -1f;
        second.CheckUpdate(mb => reported = mb);
        // Activating the checker has already begun a check, so this request is only logged. The
        // same call is accepted once IsChecking is false.
        Assert.True(Logged("checkUpdateCor masih running!"));
        StepUntil(() => !second.IsChecking);
        second.CheckUpdate(mb => reported = mb);
        StepUntil(() => !second.IsChecking);
        // With the four packs cached there is nothing left to download, so the accepted check
        // reports 0 megabytes.
        Assert.Equal(0f, reported);
    }
}
