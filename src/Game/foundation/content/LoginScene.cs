/*
 * Builds the login scene's objects in code and returns the update checker, so the caller can go on
 * to use it. Build first makes sure the shared services exist, then draws the canvas with its
 * title, status line and hidden progress panel. Last it wires a checker, which holds the download
 * state, to a view that copies that state into the drawn widgets each frame. The order matters:
 * the widgets must exist before the checker and view are given them.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The foundation's part of the login scene (build scene 0, "Start"): the shared presenters and
/// services kept across scenes, and the content-update check with its progress panel.
/// </summary>
public static class LoginScene
{
    private static void AnnounceDownload() => LoadingRenderer.Ins?.ShowNotificationWindow("Download complete");

    /// <summary>Creates the foundation objects in the scene being built; the sign-in screen adds its own.</summary>
    public static AddressableUpdateChecker Build(ILoginProgress? loginProgress = null)
    {
        // Text must be loaded before the widgets below, since the view translates its status line.
        if (!Localization.IsLoaded)
        {
            Localization.CreateAsset();
        }
        UpdateManagerLite.Create();
        // The loading renderer may survive from an earlier visit to this scene, so it is created
        // only when absent.
        if (LoadingRenderer.Ins is null)
        {
            LoadingRenderer.CreateWithWidgets();
        }
        new GameObject(nameof(SceneLoader)).AddComponent<SceneLoader>();
        new GameObject(nameof(BackEventManager)).AddComponent<BackEventManager>();
        new GameObject(nameof(CheatManager)).AddComponent<CheatManager>();
        if (Component.FindObjectOfType<EventSystem>() is null)
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
        }
        // No SceneLoadOptimizer is created here to open the gate, so it is opened directly;
        // LoadContentScene closes it again for each content load.
        SceneLoader.SceneIsReady = true;

        var canvas = UiFactory.Canvas("LoginCanvas", 0);
        var t = canvas.transform;
        var backdrop = UiFactory.Rect("Backdrop", t, Vector2.Zero, Vector2.One);
        UiFactory.Image(backdrop, new Color(0.07f, 0.09f, 0.14f, 1f), raycastTarget: false);
        // Above the pop-ups' box (the middle half of the screen), which the update question opens over it.
        var title = UiFactory.Label("GameTitle", t, "FIVEFOLD", 64, TextAnchor.MiddleCenter, new Vector2(0, 0.75f), new Vector2(1, 0.95f));
        title.color = UiFactory.Accent;
        var status = UiFactory.Label("Status", t, "", 24, TextAnchor.MiddleCenter, new Vector2(0, 0.42f), new Vector2(1, 0.5f));

        var progress = UiFactory.Box("DownloadProgress", t, new Vector2(760, 150), new Vector2(0, -190));
        UiFactory.Image(progress, UiFactory.Panel, raycastTarget: false);
        var description = UiFactory.Label("Description", progress.transform, "", 24, TextAnchor.MiddleLeft, new Vector2(0.05f, 0.62f), new Vector2(0.7f, 1f));
        var percent = UiFactory.Label("Percentage", progress.transform, "", 24, TextAnchor.MiddleRight, new Vector2(0.7f, 0.62f), Vector2.One);
        var bar = UiFactory.Bar("Bar", progress.transform, new Vector2(700, 28), new Vector2(0, -2));
        var amount = UiFactory.Label("Amount", progress.transform, "", 20, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1, 0.36f));
        var spinner = UiFactory.Box("Spinner", progress.transform, new Vector2(24, 24), new Vector2(-360, 52));
        UiFactory.Image(spinner, UiFactory.Accent, raycastTarget: false);
        progress.gameObject.SetActive(false);

        var holder = new GameObject(nameof(AddressableUpdateChecker));
        // Kept inactive until the fields below are filled, so neither component starts running
        // with its references still null.
        holder.SetActive(false);
        var checker = holder.AddComponent<AddressableUpdateChecker>();
        checker.progressObj = progress.gameObject;
        checker.rotateCircleT = spinner.transform;
        checker.playfabLogin = loginProgress;
        var view = holder.AddComponent<UpdateCheckerView>();
        view.checker = checker;
        view.bar = bar;
        view.descriptionText = description;
        view.amountText = amount;
        view.percentText = percent;
        view.statusText = status;
        holder.SetActive(true);
        // The event is static and outlives the scene, so a second Build would subscribe twice.
        // Removing first leaves one handler, and one notice per download; removing an absent
        // handler does nothing.
        AddressableUpdateChecker.ContentDownloaded -= AnnounceDownload;
        AddressableUpdateChecker.ContentDownloaded += AnnounceDownload;
        return checker;
    }
}
