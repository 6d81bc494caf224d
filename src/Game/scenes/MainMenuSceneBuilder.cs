using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The main-menu scene the connection chain ends in: the signed-in player's name and level,
/// the balances, an offline battle against computer players, and the log-out.
/// </summary>
public sealed class MainMenuSceneBuilder : SceneBuilder
{
    public override string Name => SceneLoader.MAINMENU_SCENE_NAME;

    public override void Build(Scene scene)
    {
        if (Component.FindObjectOfType<EventSystem>() is null)
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
        }
        var canvas = UiFactory.Canvas("MainMenuCanvas", 10);
        var t = canvas.transform;
        var backdrop = UiFactory.Rect("Backdrop", t, Vector2.Zero, Vector2.One);
        UiFactory.Image(backdrop, new Color(0.07f, 0.09f, 0.14f, 1f), raycastTarget: false);

        var topBar = UiFactory.Rect("TopBar", t, new Vector2(0, 0.88f), Vector2.One);
        UiFactory.Image(topBar, UiFactory.Panel, raycastTarget: false);
        var manager = canvas.gameObject.AddComponent<MainMenuUIManager>();
        manager.displayNameTxt = UiFactory.Label("DisplayName", topBar.transform, "", 28, TextAnchor.MiddleLeft, new Vector2(0.02f, 0), new Vector2(0.45f, 1));
        manager.levelTxt = UiFactory.Label("Level", topBar.transform, "", 24, TextAnchor.MiddleLeft, new Vector2(0.45f, 0), new Vector2(0.6f, 1));
        manager.goldTxt = UiFactory.Label("Gold", topBar.transform, "", 24, TextAnchor.MiddleRight, new Vector2(0.6f, 0), new Vector2(0.78f, 1));
        manager.gemsTxt = UiFactory.Label("Gems", topBar.transform, "", 24, TextAnchor.MiddleRight, new Vector2(0.78f, 0), new Vector2(0.97f, 1));
        manager.goldTxt.color = UiFactory.Accent;

        var title = UiFactory.Label("GameTitle", t, "FIVEFOLD", 56, TextAnchor.MiddleCenter, new Vector2(0, 0.6f), new Vector2(1, 0.8f));
        title.color = UiFactory.Accent;
        var (battle, battleLabel) = UiFactory.Button("OfflineBattle", t, new Vector2(360, 72), new Vector2(0, -20), "Offline battle");
        battleLabel.fontSize = 28;
        battle.onClick.AddListener(() => EditorMatch.Begin(StartSceneBuilder.BattleOptions, Console.Out));
        var (logOut, _) = UiFactory.Button("LogOut", t, new Vector2(220, 56), new Vector2(0, -140), "Log out");
        logOut.onClick.AddListener(manager.LogOut);

        // The menu owns the social services' watchers; they end with it.
        var social = new GameObject("SocialServices");
        social.AddComponent<FirebasePlayerPublicInfoMgr>();
        social.AddComponent<ClanManager>();
        social.AddComponent<FriendManager>();

        // A content scene opens the loader's gate once it is set up.
        new GameObject(nameof(SceneLoadOptimizer)).AddComponent<SceneLoadOptimizer>();
    }
}
