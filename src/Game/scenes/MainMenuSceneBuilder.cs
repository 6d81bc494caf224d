using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The main-menu scene the connection chain ends in: the top bar with the player's name, level
/// and balances; the main screen with the offline battle against computer players, the shop,
/// the inventory, the profile, the settings and the log-out; and the panels those open.
/// </summary>
public sealed class MainMenuSceneBuilder : SceneBuilder
{
    public override string Name => SceneLoader.MAINMENU_SCENE_NAME;

    public override void Build(Scene scene)
    {
        GameSounds.PlayMusic(GameSounds.MenuMusic);
        if (Component.FindObjectOfType<EventSystem>() is null)
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
        }
        if (BackEventManager.Ins is null)
        {
            new GameObject(nameof(BackEventManager)).AddComponent<BackEventManager>();
        }
        var canvas = UiFactory.Canvas("MainMenuCanvas", 10);
        var t = canvas.transform;
        var backdrop = UiFactory.Rect("Backdrop", t, Vector2.Zero, Vector2.One);
        UiFactory.Image(backdrop, new Color(0.07f, 0.09f, 0.14f, 1f), raycastTarget: false);

        var manager = canvas.gameObject.AddComponent<MainMenuUIManager>();
        var main = UiFactory.Rect("MainPanel", t, Vector2.Zero, Vector2.One);
        manager.mainPanel = main.gameObject;
        var title = UiFactory.Label("GameTitle", main.transform, "FIVEFOLD", 56);
        MainScreenLayout.Place(title, MainScreenLayout.Title);
        title.color = UiFactory.Accent;
        var (battle, battleLabel) = UiFactory.Button("OfflineBattle", main.transform, Vector2.Zero, Vector2.Zero, "Offline battle");
        MainScreenLayout.Place(battle, MainScreenLayout.Battle);
        battleLabel.fontSize = 28;
        battle.onClick.AddListener(() =>
        {
            AudioManager.Ins?.PlayUIPlayButton();
            // The skill tree's boosts go with the player into the battle.
            StartSceneBuilder.BattleOptions.LocalProperties = MatchBoosts.From(PlayFabBackend.Ins?.inventoryPlayer ?? []);
            // A solo battle from the menu is played from a room for one player.
            manager.StartCoroutine(SoloRoomMatch.Open(AccountServices.Current?.Relay, StartSceneBuilder.BattleOptions, Console.Out));
        });

        var shop = MainMenuPanels.Shop(t, manager);
        var inventory = MainMenuPanels.Inventory(t, manager);
        var profile = MainMenuPanels.Profile(t, manager);
        var settings = MainMenuPanels.Settings(t, manager);
        var skills = MainMenuPanels.SkillTree(t, manager);
        var achievements = MainMenuPanels.Achievements(t, manager);
        MainMenuPanels.DailyQuests(t, manager);
        var openGlossary = MainMenuHeroPanels.Glossary(t, manager);
        var heroes = MainMenuHeroPanels.HeroList(t, manager, openGlossary);
        MainMenuOldShops.ClassicShop(t, manager, openGlossary);
        MainMenuOldShops.Catalogue(t, manager);
        MainMenuPanels.Showcase(t, manager, backdrop.gameObject);
        (string Name, string Text, Action Open)[] menu =
        [
            ("Shop", "Shop", shop.FirstSetup),
            ("Inventory", "Inventory", () =>
            {
                manager.ShowInventory();
                inventory.ShowInventory();
            }),
            ("Profile", "Profile", profile.FirstSetup),
            ("SkillTree", "Skill tree", skills.FirstSetup),
            ("Achievements", "Achievements", achievements.Setup),
            ("Settings", "Settings", settings.FirstSetup),
            ("Heroes", "Heroes", () =>
            {
                BattleGameData.EnsureLoaded();
                manager.ShowCharacterSelect();
                heroes.FirstSetup();
            }),
            ("Glossary", "Glossary", openGlossary),
        ];
        for (int i = 0; i < menu.Length; i++)
        {
            var (button, label) = UiFactory.Button(menu[i].Name, main.transform, Vector2.Zero, Vector2.Zero, menu[i].Text);
            MainScreenLayout.Place(button, MainScreenLayout.Menu, i, menu.Length);
            label.fontSize = 17;
            button.onClick.AddListener(menu[i].Open);
        }
        var inbox = SocialPanels.Inbox(t, manager);
        var guild = SocialPanels.Guild(t, manager);
        var friends = SocialPanels.Friends(t, manager);
        var leaderboards = SocialPanels.Leaderboards(t, manager);
        (string Name, string Text, Action Open)[] socialMenu =
        [
            ("Inbox", "Inbox", inbox.FirstSetup),
            ("Guild", "Guild", guild.FirstSetup),
            ("Friends", "Friends", friends.FirstSetup),
            ("Leaderboards", "Leaderboards", leaderboards.FirstSetup),
        ];
        for (int i = 0; i < socialMenu.Length; i++)
        {
            var (button, label) = UiFactory.Button(socialMenu[i].Name, main.transform, Vector2.Zero, Vector2.Zero, socialMenu[i].Text);
            MainScreenLayout.Place(button, MainScreenLayout.Social, i, MainScreenLayout.SocialCells);
            label.fontSize = 18;
            button.onClick.AddListener(socialMenu[i].Open);
        }
        SocialPanels.MainScreen(main.transform, t, manager);
        var (logOut, _) = UiFactory.Button("LogOut", main.transform, Vector2.Zero, Vector2.Zero, "Log out");
        MainScreenLayout.Place(logOut, MainScreenLayout.Account);
        logOut.onClick.AddListener(manager.LogOut);
        var countdown = MainScreenLayout.Countdown;
        manager.timeTxt = UiFactory.Label("DailyReward", main.transform, "", 20, TextAnchor.MiddleLeft, new Vector2(countdown.Left, countdown.Bottom), new Vector2(countdown.Right, countdown.Top));

        // The top bar stays over every panel.
        var topBar = UiFactory.Rect("TopBar", t, new Vector2(0, 0.88f), Vector2.One);
        UiFactory.Image(topBar, UiFactory.Panel, raycastTarget: false);
        manager.displayNameTxt = UiFactory.Label("DisplayName", topBar.transform, "", 28, TextAnchor.MiddleLeft, new Vector2(0.02f, 0), new Vector2(0.45f, 1));
        manager.levelTxt = UiFactory.Label("Level", topBar.transform, "", 24, TextAnchor.MiddleLeft, new Vector2(0.45f, 0), new Vector2(0.6f, 1));
        // The avatar in the border of the player's rank, as the profile shows it.
        var avatarBorder = UiFactory.Rect("AvatarBorder", topBar.transform, new Vector2(0.405f, 0.12f), new Vector2(0.445f, 0.88f));
        manager.avatarBorderImg = UiFactory.Image(avatarBorder, ProfilMenuItem.RankColors[0], raycastTarget: false);
        manager.avatarBorderImg.enabled = false;
        UiFactory.Image(UiFactory.Rect("AvatarBack", avatarBorder.transform, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f)), UiFactory.PopUpPanel, raycastTarget: false);
        manager.avatarImg = UiFactory.Image(UiFactory.Rect("Avatar", avatarBorder.transform, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f)), Color.white, raycastTarget: false);
        manager.avatarImg.enabled = false;
        manager.pingStatus = [UiFactory.Label("Ping", topBar.transform, "", 18, TextAnchor.MiddleLeft, new Vector2(0.53f, 0), new Vector2(0.64f, 1))];
        manager.goldTxt = UiFactory.Label("Gold", topBar.transform, "", 24, TextAnchor.MiddleRight, new Vector2(0.6f, 0), new Vector2(0.78f, 1));
        manager.gemsTxt = UiFactory.Label("Gems", topBar.transform, "", 24, TextAnchor.MiddleRight, new Vector2(0.78f, 0), new Vector2(0.97f, 1));
        manager.goldTxt.color = UiFactory.Accent;
        MainScreenStage.Build(main.transform, topBar.transform, manager);
        // The shop's pop-up and cover stand over the top bar as well.
        shop.popUpObj?.transform.SetParent(t, false);
        shop.loadPageObj?.transform.SetParent(t, false);

        // The menu owns the social services' watchers; they end with it.
        var social = new GameObject(FirebaseBackend.ServiceObjectName);
        social.AddComponent<FirebasePlayerPublicInfoMgr>();
        social.AddComponent<ClanManager>();
        social.AddComponent<FriendManager>();
        social.AddComponent<MatchHistoryManager>();
        // The lasting relay chat outlives the menu: it is made once and connected for the signed-in player.
        if (!FoundationObjects.IsLive(ChatService.Ins))
        {
            new GameObject(nameof(ChatService)).AddComponent<ChatService>();
        }
        if (ChatService.Ins is { } chat)
        {
            chat.connectWhenSignedIn = true;
        }
        // The achievement manager loads the player's list into the profile strip when the menu starts.
        new GameObject("Achievements").AddComponent<AchievementManager>();

        // The online match panels and the components behind them.
        LobbyPanels.Build(t, manager, main.transform);

        // A content scene opens the loader's gate once it is set up.
        new GameObject(nameof(SceneLoadOptimizer)).AddComponent<SceneLoadOptimizer>();
    }
}
