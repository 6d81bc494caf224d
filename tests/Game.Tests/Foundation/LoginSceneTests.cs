/*
 * Checks the login scene from the update question through the download to the sign-in choices.
 * Each test builds the scene, steps until the presenter's pop-up is up, accepts it and steps until
 * AddressableUpdateChecker.isDone; that flag is static, so the constructor clears it first. Some
 * checks read the widgets by their path in the scene, others compare screen rectangles and the
 * draw list to find out what a player can see. Covers, Overlap and SeenUnder do that geometry.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Foundation;

public sealed class LoginSceneTests : ContentTest
{
    /// <summary>
    /// The small byte budget per frame spreads the download over many frames, which the tests need
    /// to catch the bar partway and the progress panel while it is up. A done flag left true by an
    /// earlier test would end the waits before the download ran.
    /// </summary>
    public LoginSceneTests() : base(bytesPerFrame: 8192)
    {
        AddressableUpdateChecker.isDone = false;
    }

    public override void Dispose()
    {
        Localization.DestroyAsset();
        base.Dispose();
    }

    private static Text Label(string path) => GameObject.Find(path)!.GetComponent<Text>()!;

    [Fact]
    public void The_login_scene_prompts_downloads_through_its_widgets_and_ends_with_a_toast()
    {
        var checker = LoginScene.Build();
        Assert.True(SceneLoader.SceneIsReady);
        var presenter = LoadingRenderer.Ins!;
        StepUntil(() => presenter.IsPopUpShown);
        // The pop-up state is set before its widgets are read, so one frame is given for the
        // labels to catch up.
        Frames(1);
        Assert.Equal("Info", Label("LoadingRenderer/LoadingCanvas/PopUp/Panel/Title").text);
        Assert.StartsWith("Update Available!", Label("LoadingRenderer/LoadingCanvas/PopUp/Panel/Description").text);
        Assert.Equal("Download", Label("LoadingRenderer/LoadingCanvas/PopUp/Panel/AcceptButton/Label").text);

        GameObject.Find("LoadingRenderer/LoadingCanvas/PopUp/Panel/AcceptButton")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(presenter.IsPopUpShown);
        var bar = GameObject.Find("LoginCanvas/DownloadProgress/Bar")!.GetComponent<Slider>()!;
        var seen = new List<float>();
        // The condition runs on each step, so it also serves to sample the bar. At least one
        // sample strictly between 0 and 1 proves that the bar moved gradually and did not jump
        // from empty to full.
        StepUntil(() =>
        {
            seen.Add(bar.value);
            return AddressableUpdateChecker.isDone;
        });
        Assert.Contains(seen, v => v > 0f && v < 1f);
        Frames(1);
        Assert.Equal("Download complete", Assert.Single(presenter.Toasts).Message);
        Assert.True(GameObject.Find("LoadingRenderer/LoadingCanvas/Toast")!.activeSelf);
        Assert.Equal("Download complete", Label("LoadingRenderer/LoadingCanvas/Toast/ToastText").text);
        Assert.False(checker.progressObj!.activeSelf);
    }

    [Fact]
    public void The_download_shows_its_own_bar_uncovered_and_the_sign_in_choices_come_once_it_is_done()
    {
        var login = LoginScreen.Build();
        var checker = LoginScene.Build(login);
        var view = Component.FindObjectOfType<LoginScreenView>()!;
        var presenter = LoadingRenderer.Ins!;
        StepUntil(() => presenter.IsPopUpShown);
        presenter.popUpAcceptBtn!.Click();
        int frames = 0;
        StepUntil(() =>
        {
            // Only steps with the progress panel up are counted, and the first 30 give the
            // screen's animation time to settle. The checks begin with the 31st.
            if (checker.progressObj!.activeSelf && ++frames > 30)
            {
                // The screen's animation runs with the download, but nothing covers the download's panel.
                Assert.True(view.IsSigningIn);
                Assert.False(view.loading!.activeSelf);
                Assert.False(view.choices!.activeSelf);
            }
            return AddressableUpdateChecker.isDone;
        });
        // Without this, a download too short to reach the 31st step would pass with none of the
        // checks above having run.
        Assert.True(frames > 30);
        Frames(30);
        Assert.True(view.choices!.activeSelf);
        Assert.False(view.loading!.activeSelf);
        // A sign-in of its own still shows the cover.
        login.ShowLoginProgress(true);
        Frames(30);
        Assert.True(view.loading.activeSelf);
    }

    /// <summary>
    /// The graphics drawn before <paramref name="top"/> that a player still sees through whatever is
    /// drawn after them: a graphic is hidden only by a later opaque image over the whole of it.
    /// </summary>
    private static List<GameObject> SeenUnder(GameObject top)
    {
        // Only visible entries count, in drawing order. If nothing of top is drawn, FindIndex
        // gives -1, the loop does not run and the result is empty, so callers first assert that
        // the object is active.
        var list = UiSystem.Current!.DrawList.Where(d => d.Visible).ToList();
        int first = list.FindIndex(d => d.Graphic.transform.IsChildOf(top.transform));
        var seen = new List<GameObject>();
        for (int i = 0; i < first; i++)
        {
            var item = list[i];
            // The graphic's own alpha is multiplied by the one it is drawn with; at zero there is
            // nothing to see, so nothing needs hiding.
            if (item.Graphic.color.a * item.Alpha <= 0f)
            {
                continue;
            }
            // One image has to do the hiding alone: it must be fully opaque and cover the whole
            // rectangle. An image of alpha 1 drawn at 0.9 hides nothing, and two images covering
            // half each do not add up.
            bool hidden = list.Skip(first).Any(later => later.Graphic is Image && later.Graphic.color.a * later.Alpha >= 1f && Covers(later.ScreenRect, item.ScreenRect));
            if (!hidden)
            {
                seen.Add(item.Graphic.gameObject);
            }
        }
        return seen;
    }

    /// <summary>
    /// Equal edges count as covered, so an image of exactly the same size hides what is under it.
    /// </summary>
    private static bool Covers(Rect outer, Rect inner) =>
        outer.xMin <= inner.xMin && outer.yMin <= inner.yMin && outer.xMax >= inner.xMax && outer.yMax >= inner.yMax;

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at x
    /// 100 and another starting at 100 are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Fact]
    public void The_sign_in_forms_and_the_sign_in_cover_hide_the_screen_under_them_and_the_update_question_leaves_the_title_clear()
    {
        new StartSceneBuilder().Build(SceneManager.GetActiveScene());
        var login = Component.FindObjectOfType<PlayFabLogin>()!;
        var view = Component.FindObjectOfType<LoginScreenView>()!;
        var presenter = LoadingRenderer.Ins!;
        StepUntil(() => presenter.IsPopUpShown);
        Frames(1);
        var title = GameObject.Find("LoginCanvas/GameTitle")!.GetComponent<Text>()!;
        var question = GameObject.Find("LoadingRenderer/LoadingCanvas/PopUp/Panel")!;
        // The message gives both rectangles and the screen size, since a failure here depends on
        // the layout.
        Assert.False(Overlap(title.rectTransform.GetScreenRect(), RectTransform.Of(question).GetScreenRect()), $"{title.rectTransform.GetScreenRect()} {RectTransform.Of(question).GetScreenRect()} {UiSystem.ScreenSize}");

        presenter.popUpAcceptBtn!.Click();
        StepUntil(() => AddressableUpdateChecker.isDone);
        Frames(30);
        var offer = GameObject.Find("StartCanvas/OfflineBattleOffer")!;
        Assert.True(offer.activeInHierarchy);
        Assert.True(view.choices!.activeSelf);

        // Each form over the choices, the content line and the difficulty row below them.
        foreach (var (button, form) in new[] { ("SignInButton", login.LoginPanel!), ("RegisterButton", login.RegisterPanel!) })
        {
            GameObject.Find("SignInCanvas/Choices/" + button)!.GetComponent<Button>()!.onClick.Invoke();
            Frames(1);
            Assert.True(form.activeInHierarchy);
            Assert.Empty(SeenUnder(form));
            // The form is closed before the next round, so that it is not drawn among the graphics
            // checked for the other one.
            form.SetActive(false);
        }

        // The cover of a sign-in in progress: "Content ready" and the battle offer do not show through it.
        login.ShowLoginProgress(true);
        Frames(30);
        Assert.True(view.loading!.activeInHierarchy);
        // The cover's parent is passed, not the cover itself, so the search starts at the first
        // graphic under that parent and images beside the cover count as hiding too.
        Assert.Empty(SeenUnder(view.loading.transform.parent!.gameObject));
    }
}
