using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Foundation;

public sealed class LoginSceneTests : ContentTest
{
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
        Frames(1);
        Assert.Equal("Info", Label("LoadingRenderer/LoadingCanvas/PopUp/Panel/Title").text);
        Assert.StartsWith("Update Available!", Label("LoadingRenderer/LoadingCanvas/PopUp/Panel/Description").text);
        Assert.Equal("Download", Label("LoadingRenderer/LoadingCanvas/PopUp/Panel/AcceptButton/Label").text);

        GameObject.Find("LoadingRenderer/LoadingCanvas/PopUp/Panel/AcceptButton")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(presenter.IsPopUpShown);
        var bar = GameObject.Find("LoginCanvas/DownloadProgress/Bar")!.GetComponent<Slider>()!;
        var seen = new List<float>();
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
            if (checker.progressObj!.activeSelf && ++frames > 30)
            {
                // The screen's animation runs with the download, but nothing covers the download's panel.
                Assert.True(view.IsSigningIn);
                Assert.False(view.loading!.activeSelf);
                Assert.False(view.choices!.activeSelf);
            }
            return AddressableUpdateChecker.isDone;
        });
        Assert.True(frames > 30);
        Frames(30);
        Assert.True(view.choices!.activeSelf);
        Assert.False(view.loading!.activeSelf);
        // A sign-in of its own still shows the cover.
        login.ShowLoginProgress(true);
        Frames(30);
        Assert.True(view.loading.activeSelf);
    }
}
