/*
 * Builds the main menu's windows in code, one public method for each. Such a method creates a
 * panel under the given root, stores it on the MainMenuUIManager, and, except for the daily
 * quests, adds a controller component, fills its fields with the controls it is to drive, and
 * returns it. Clicks go straight to the controllers, and lists get a factory that makes their rows
 * on demand. Positions are the common contract: a toggle row reports an index, so labels, index
 * tables and page arrays must keep matching orders.
 */
using Fivefold.Engine.Animation;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The main menu's panels, laid out for a 1280 × 720 reference and wired to their controllers.</summary>
public static class MainMenuPanels
{
    private static readonly Vector2 TabSize = new(170, 44);

    /// <summary>A back button in a panel's top right corner: it does what back does.</summary>
    internal static void BackButton(Transform panel)
    {
        // Placed by fractions of the panel, not by a fixed size, so it stays in the corner of
        // panels of different sizes. The name "Back" is also relied on: Showcase looks the button
        // up by it.
        var rect = UiFactory.Rect("Back", panel, new Vector2(0.86f, 0.89f), new Vector2(0.99f, 0.99f));
        UiFactory.Image(rect, UiFactory.ButtonColor);
        var button = rect.gameObject.AddComponent<Button>();
        UiFactory.Label("Label", rect.transform, "Back", 22);
        // Resolves the manager at the moment of the click and does nothing when there is none.
        button.onClick.AddListener(() => BackEventManager.Ins?.ExecuteBackFunction());
    }

    /// <summary>A row of toggles in one group at a height of the panel; each reports its index when switched on.</summary>
    internal static Toggle[] ToggleRow(string name, Transform parent, string[] labels, float y, Action<int> onOn, float width = 150, float x0 = float.NaN)
    {
        // The group sits on an object of its own, while the toggles are children of the parent.
        // Sharing the group is what makes switching one on switch the others off.
        var group = UiFactory.Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)).gameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[labels.Length];
        // NaN stands for "no start given" and has to be tested with IsNaN, since it equals
        // nothing, itself included. Without a start the row is centred: seven toggles 120 wide
        // begin at -(6 × 130) / 2 = -390. A given start is the centre of the first toggle.
        float start = float.IsNaN(x0) ? -(labels.Length - 1) * (width + 10) / 2 : x0;
        for (int i = 0; i < labels.Length; i++)
        {
            // A copy for the handler. The loop variable itself is shared by all the closures and
            // would read as the row's length by the time a toggle changes.
            int index = i;
            toggles[i] = MenuWidgets.Switch(name + i, parent, new Vector2(width, 40), new Vector2(start + i * (width + 10), y), labels[i], group);
            toggles[i].onValueChanged.AddListener(on =>
            {
                // Changing the choice in a group fires the event twice, off for the old toggle and
                // on for the new one. Passing on just the second gives one report per change.
                if (on)
                {
                    onOn(index);
                }
            });
        }
        return toggles;
    }

    // ---- shop ----

    public const string HeroesEmpty = "No heroes of this kind for this faction.";
    public const string SkinsEmpty = "No skins of this kind for this faction yet.";

    /// <summary>
    /// Lays out the shop in layers on one panel: the tab row, a page per kind of goods, the loading
    /// cover, the buy pop-up and last the special offers. The pages, cover and pop-up all start
    /// inactive. manager.dataprofil must be set before the call, because it receives pictures here
    /// and a null would throw.
    /// </summary>
    public static ShopMenuItem Shop(Transform root, MainMenuUIManager manager)
    {
        var panel = MenuWidgets.Panel("PanelShop", root, "Shop");
        manager.PanelShop = panel.gameObject;
        BackButton(panel.transform);
        var shop = panel.gameObject.AddComponent<ShopMenuItem>();
        string[] tabNames = ["Heroes", "Skins", "Boosters", "Spells", "Avatars", "Frames", "Platforms"];
        // Translates a tab's place in the row into the number ShopMenuItem uses for it. The order
        // must match tabNames; the controller's arrays below are filled by this number and not by
        // the place on screen.
        int[] tabIndex = [ShopMenuItem.HeroTab, ShopMenuItem.SkinTab, ShopMenuItem.BoosterTab, ShopMenuItem.SpellTab, ShopMenuItem.AvatarTab, ShopMenuItem.FrameTab, ShopMenuItem.PlatformTab];
        // Centred at a width of 120, the first tab's left edge lies at -390 - 60 = -450. That
        // leaves room for the Offers button, which ends at -480.
        var tabs = ToggleRow("Tab", panel.transform, tabNames, 225, i => shop.OnToggleChange(tabIndex[i]), 120);
        for (int i = 0; i < tabs.Length; i++)
        {
            shop.toggleListTgl[tabIndex[i]] = tabs[i];
            // The open tab stands out by a line under it and one over it.
            shop.effectObj[tabIndex[i]] = TabLine(tabs[i].transform, "On", 0f);
            shop.newEffectObj[tabIndex[i]] = TabLine(tabs[i].transform, "OnTop", 0.92f);
        }

        // This one page serves two tabs, heroes and skins: both are given the same grid further
        // down, so the filters and the list are shared and their contents depend on which of the
        // two is open.
        var heroes = UiFactory.Rect("Heroes", panel.transform, Vector2.Zero, new Vector2(1, 0.8f));
        shop.subMenuObj[ShopMenuItem.HeroTab] = heroes.gameObject;
        shop.armyCategoryTgl = ToggleRow("Faction", heroes.transform, ShopMenuItem.FactionNames, 200, shop.OnToggleArmyChange, 120, -560);
        // The names repeat "Rare" because the index, not the text, tells the kinds apart: 2
        // belongs to the skin list and 3 to the hero list. OnToggleArmyChangeRight receives that
        // index whatever place the toggle is moved to.
        shop.armyTypeTgl = ToggleRow("Kind", heroes.transform, ["Normal", "Uncommon", "Rare", "Rare", "Legendary"], 150, shop.OnToggleArmyChangeRight, 150, -560);
        // Hero lists show Normal, Rare, Legendary (0, 3, 4), skin lists their kinds (0, 1, 2): the two share places.
        for (int k = 3; k <= 4; k++)
        {
            // Kind 3 moves onto kind 1 at x = -400 and kind 4 onto kind 2 at x = -240. Two toggles
            // now share each place, so the ones that do not suit the open list must be inactive.
            shop.armyTypeTgl[k].GetComponent<RectTransform>()!.anchoredPosition = shop.armyTypeTgl[k - 2].GetComponent<RectTransform>()!.anchoredPosition;
        }
        MenuWidgets.SetQuietly(shop.armyCategoryTgl[0], true);
        manager.dataprofil.allFactionAnimSpr = MenuPictures.StillEmblems();
        manager.dataprofil.platformAllSkin = MenuPictures.Platforms();
        (shop.effectFactionArmyAnim, shop.effectFactionArmymImg) = FactionEmblems(shop.armyCategoryTgl);
        // The skin list sets its kinds apart from the factions above and the rows below.
        shop.line1Obj = DividerLine("Line1", heroes.transform, 0.848f);
        shop.line2Obj = DividerLine("Line2", heroes.transform, 0.728f);
        // Keeps the text of the first kind at hand for the controller. The lookup goes by the
        // child's name and leaves null if the toggle has no child called "Label".
        shop.armyKindZeroTxt = shop.armyTypeTgl[0].transform.Find("Label")?.GetComponent<Text>();
        var grid = MenuWidgets.ScrollGrid("HeroList", heroes.transform, new Vector2(0.02f, 0.03f), new Vector2(0.98f, 0.72f), new Vector2(230, 110));
        shop.subMenuTransform[ShopMenuItem.HeroTab] = grid;
        shop.subMenuTransform[ShopMenuItem.SkinTab] = grid;
        // A kind the catalogue sells nothing of for this faction says so rather than leave the list blank.
        MenuWidgets.EmptyLine(grid, HeroesEmpty).line = () => shop.isSkin ? SkinsEmpty : HeroesEmpty;
        // Stored as a method to call later, once per item on sale, as are the other list factories
        // below. The boosters differ: their cards are made right away.
        shop.armyShopList = ArmyShopList.Create;

        var boosters = UiFactory.Rect("Boosters", panel.transform, Vector2.Zero, new Vector2(1, 0.8f));
        shop.subMenuObj[ShopMenuItem.BoosterTab] = boosters.gameObject;
        var boosterGrid = MenuWidgets.ScrollGrid("BoosterList", boosters.transform, new Vector2(0.02f, 0.03f), new Vector2(0.98f, 0.95f), new Vector2(380, 110));
        // ToArray runs the Select now and once. Left as a lazy sequence it would create new cards
        // each time it was read. The three experience cards are created before the three point
        // cards, which sets their order in the shared grid.
        shop.gameExperienceShopList = Enumerable.Range(0, 3).Select(i => GameExperienceShopList.Create("ExpBooster" + i, boosterGrid)).ToArray();
        shop.pointShopList = Enumerable.Range(0, 3).Select(i => PointShopList.Create("PointBooster" + i, boosterGrid)).ToArray();

        var spells = UiFactory.Rect("Spells", panel.transform, Vector2.Zero, new Vector2(1, 0.8f));
        shop.subMenuObj[ShopMenuItem.SpellTab] = spells.gameObject;
        shop.spellTypeTgl = ToggleRow("SpellKind", spells.transform, ["All spells"], 200, shop.OnToggleSpellChange, 150, -560);
        MenuWidgets.SetQuietly(shop.spellTypeTgl[0], true);
        var spellGrid = MenuWidgets.ScrollGrid("SpellList", spells.transform, new Vector2(0.02f, 0.03f), new Vector2(0.98f, 0.85f), new Vector2(300, 110));
        shop.subMenuTransform[ShopMenuItem.SpellTab] = spellGrid;
        shop.spellShopList = SpellShopList.Create;

        var avatars = UiFactory.Rect("Avatars", panel.transform, Vector2.Zero, new Vector2(1, 0.8f));
        shop.subMenuObj[ShopMenuItem.AvatarTab] = avatars.gameObject;
        shop.avatarTgl = ToggleRow("AvatarOrLogo", avatars.transform, ["Avatars", "Guild logos"], 200, shop.OnToggleAvatarChange, 150, -560);
        // Stands on the same line as the pair before it. That pair ends at -400 + 75 = -325, and
        // this toggle, centred at -240 and 120 wide, begins at -300, so a gap of 25 remains.
        shop.avatarTypeTgl = ToggleRow("AvatarKind", avatars.transform, ["All"], 200, shop.OnToggleAvatarTypeChange, 120, -240);
        MenuWidgets.SetQuietly(shop.avatarTgl[0], true);
        MenuWidgets.SetQuietly(shop.avatarTypeTgl[0], true);
        var avatarGrid = MenuWidgets.ScrollGrid("AvatarList", avatars.transform, new Vector2(0.02f, 0.03f), new Vector2(0.98f, 0.85f), new Vector2(300, 110));
        shop.subMenuTransform[ShopMenuItem.AvatarTab] = avatarGrid;
        // Avatars and guild logos share the avatar grid but have different cards, hence two
        // factories for one page.
        shop.avatarShopList = AvatarShopList.Create;
        shop.guildShopList = GuildShopList.Create;

        var frames = UiFactory.Rect("Frames", panel.transform, Vector2.Zero, new Vector2(1, 0.8f));
        shop.subMenuObj[ShopMenuItem.FrameTab] = frames.gameObject;
        // The index reported is the frame kind, with 0 for all frames, so a new kind belongs at
        // the end or the controller's numbers shift.
        shop.frameTgl = ToggleRow("FrameKind", frames.transform, ["All frames", "Classic", "Royal"], 200, shop.OnToggleFrameChange, 150, -560);
        MenuWidgets.SetQuietly(shop.frameTgl[0], true);
        var frameGrid = MenuWidgets.ScrollGrid("FrameList", frames.transform, new Vector2(0.02f, 0.03f), new Vector2(0.98f, 0.85f), new Vector2(300, 110));
        shop.subMenuTransform[ShopMenuItem.FrameTab] = frameGrid;
        shop.frameShopList = FrameShopList.Create;
        // A static field, so the borders belong to the class and not to this shop. Building a
        // second shop would replace the first one's borders for everybody who reads them.
        FrameShopList.allLoadingBorderPrehabs = LoadingBorders(panel.transform);

        var platforms = UiFactory.Rect("Platforms", panel.transform, Vector2.Zero, new Vector2(1, 0.8f));
        shop.subMenuObj[ShopMenuItem.PlatformTab] = platforms.gameObject;
        shop.platformTgl = ToggleRow("PlatformFaction", platforms.transform, ShopMenuItem.FactionNames, 200, shop.OnTogglePlatformChange, 120, -560);
        // These kinds are the platforms' own and are plain positions 0 to 4. They have neither the
        // double "Rare" nor the shared places of the hero list, so the two rows are not
        // interchangeable.
        shop.platformTypeTgl = ToggleRow("PlatformKind", platforms.transform, ["Common", "Uncommon", "Rare", "Epic", "Legendary"], 150, shop.OnTogglePlatformTypeChange, 150, -560);
        MenuWidgets.SetQuietly(shop.platformTgl[0], true);
        MenuWidgets.SetQuietly(shop.platformTypeTgl[0], true);
        (shop.effectFactionPlatformAnim, shop.effectFactionPlatformImg) = FactionEmblems(shop.platformTgl);
        // Unlike the list pages, this page gets a single view created once, with no grid and no
        // factory.
        shop.platformSkinShopList = PlatformSkinShopList.Create(platforms.transform);
        // Six pages for seven tabs, since heroes also stands for skins. Done after all pages are
        // filled; a page left out of this list would show together with the open one.
        foreach (var sub in new[] { heroes, boosters, spells, avatars, frames, platforms })
        {
            sub.gameObject.SetActive(false);
        }

        var cover = UiFactory.Rect("ShopLoading", panel.transform, Vector2.Zero, Vector2.One);
        UiFactory.Image(cover, UiFactory.Dim);
        UiFactory.Label("Label", cover.transform, "Buying…", 30);
        cover.gameObject.SetActive(false);
        // The cover fills the whole panel and is created after the pages, so while it is shown it
        // lies over the tabs and lists. The pop-up made next comes after it in turn.
        shop.loadPageObj = cover.gameObject;

        var popUp = UiFactory.Rect("ShopPopUp", panel.transform, Vector2.Zero, Vector2.One);
        UiFactory.Image(popUp, UiFactory.Dim);
        var box = UiFactory.Box("Box", popUp.transform, new Vector2(520, 300));
        UiFactory.Image(box, UiFactory.PopUpPanel);
        shop.titleTxt = UiFactory.Label("Title", box.transform, "", 28, TextAnchor.MiddleCenter, new Vector2(0, 0.72f), Vector2.One);
        var (gold, goldLabel) = UiFactory.Button("BuyGold", box.transform, new Vector2(220, 64), new Vector2(-120, 0), "");
        gold.onClick.AddListener(shop.BuyCoin);
        shop.goldTxt = goldLabel;
        var (gems, gemsLabel) = UiFactory.Button("BuyGems", box.transform, new Vector2(220, 64), new Vector2(120, 0), "");
        gems.onClick.AddListener(shop.BuyGems);
        shop.diamondTxt = gemsLabel;
        // Gold first, gems second: the controller gets the buttons by position, so keep this order
        // when changing it.
        shop.buyBtnObj = [gold.gameObject, gems.gameObject];
        CentredPriceButtons.AddTo(box, gold.gameObject, gems.gameObject);
        var (close, _) = UiFactory.Button("Close", box.transform, new Vector2(160, 52), new Vector2(0, -100), "Close");
        // Closes by the same back step as the panel's Back button, so the order in which things
        // close is decided in one place, the back manager.
        close.onClick.AddListener(() => BackEventManager.Ins?.ExecuteBackFunction());
        PopUpExit.AddTo(popUp.gameObject);
        popUp.gameObject.SetActive(false);
        shop.popUpObj = popUp.gameObject;
        // Comes last because it adds to the finished shop: it needs the controller to wire its
        // buttons to, and its pop-up and covers have to follow the pages among the panel's
        // children to lie over them.
        MainMenuOffers.Build(shop, panel.transform, manager);
        return shop;
    }

    /// <summary>An emblem on the left of each faction toggle (toggle order Demon, Angel, Orc, Robot, Human, unless <paramref name="factionOf"/> says otherwise).</summary>
    internal static (Animator?[] Anims, Image?[] Images) FactionEmblems(Toggle[] toggles, Func<int, int>? factionOf = null)
    {
        var anims = new Animator?[toggles.Length];
        var images = new Image?[toggles.Length];
        for (int i = 0; i < toggles.Length; i++)
        {
            // Toggle order and faction numbers differ, so the place must be translated before an
            // emblem is chosen. Without a mapping from the caller ShopMenuItem.ConvertFaction does
            // it. Both result arrays keep the toggle order, not the faction order.
            int faction = (factionOf ?? ShopMenuItem.ConvertFaction)(i);
            (anims[i], images[i]) = FactionEmblemGlow.Create(toggles[i].transform, faction, new Vector2(0.01f, 0.15f), new Vector2(0.19f, 0.85f));
        }
        return (anims, images);
    }

    private static GameObject DividerLine(string name, Transform parent, float y)
    {
        // Both anchors have the same height, so the rectangle has no height of its own. The
        // offsets of -1 and 1 give it exactly 2 units, whatever the size of the panel.
        var line = UiFactory.Rect(name, parent, new Vector2(0.02f, y), new Vector2(0.98f, y), new Vector2(0, -1), new Vector2(0, 1));
        UiFactory.Image(line, new Color(0.55f, 0.6f, 0.72f, 0.8f), raycastTarget: false);
        line.gameObject.SetActive(false);
        return line.gameObject;
    }

    // ---- inventory ----

    public static InventoryManager Inventory(Transform root, MainMenuUIManager manager)
    {
        var panel = MenuWidgets.Panel("PanelInventory", root, "Inventory");
        manager.panelInventory = panel.gameObject;
        BackButton(panel.transform);
        panel.gameObject.AddComponent<InventoryMenuItem>();
        var inventory = panel.gameObject.AddComponent<InventoryManager>();
        // Parallel to the labels in the toggle row below. The null entry belongs to "All": it is
        // passed on as it is, so ShowInventoryByType has to accept null as a filter.
        ItemClass?[] categories = [null, ItemClass.Hero, ItemClass.Exp, ItemClass.Point, ItemClass.Platform];
        var toggles = ToggleRow("Category", panel.transform, ["All", "Heroes", "Exp boosters", "Point boosters", "Platforms"], 225,
            i => inventory.ShowInventoryByType(categories[i]), 160, -540);
        MenuWidgets.SetQuietly(toggles[0], true);
        inventory.inventoryItemContainer = MenuWidgets.ScrollGrid("InventoryList", panel.transform, new Vector2(0.02f, 0.03f), new Vector2(0.98f, 0.8f), new Vector2(230, 80));
        // The inventory makes one of these per owned item, inside the container set just above.
        inventory.inventoryItem = InventoryItem.Create;
        var empty = UiFactory.Label("Empty", panel.transform, "Nothing here yet: heroes, skins and boosters you buy in the shop show here.", 22,
            TextAnchor.MiddleCenter, new Vector2(0.05f, 0.4f), new Vector2(0.95f, 0.5f));
        inventory.emptyTxt = empty;
        return inventory;
    }

    /// <summary>The borders of the loading frames 1 to 5: each a frame of its own colour and weight around the picture.</summary>
    private static GameObject?[] LoadingBorders(Transform parent)
    {
        (Color Colour, float Weight)[] looks =
        [
            (new Color(0.72f, 0.45f, 0.2f, 1f), 0.06f), (new Color(0.78f, 0.8f, 0.85f, 1f), 0.08f), (new Color(0.95f, 0.75f, 0.2f, 1f), 0.1f),
            (new Color(0.3f, 0.8f, 0.55f, 1f), 0.12f), (new Color(0.85f, 0.25f, 0.3f, 1f), 0.14f),
        ];
        // The borders are patterns to copy or move elsewhere, not something to show here. An
        // inactive holder without any size keeps them out of sight while each border itself stays
        // active.
        var holder = UiFactory.Rect("LoadingBorders", parent, Vector2.Zero, Vector2.Zero);
        holder.gameObject.SetActive(false);
        // Counted from 0 while the frames are named from 1, so borders[0] is "Frame1".
        var borders = new GameObject?[looks.Length];
        for (int i = 0; i < looks.Length; i++)
        {
            var (colour, w) = looks[i];
            var border = UiFactory.Rect("Frame" + MenuWidgets.Number(i + 1), holder.transform, Vector2.Zero, Vector2.One);
            void Edge(string name, Vector2 min, Vector2 max) => UiFactory.Image(UiFactory.Rect(name, border.transform, min, max), colour, raycastTarget: false);
            // The weight is a fraction of the border's size, not a number of units, so on an
            // oblong picture the sides differ in thickness. The top and bottom run the full width
            // and the sides fit between them: with 0.1, the left edge spans heights 0.1 to 0.9 and
            // no corner is painted twice.
            Edge("Top", new Vector2(0, 1 - w), Vector2.One);
            Edge("Bottom", Vector2.Zero, new Vector2(1, w));
            Edge("Left", new Vector2(0, w), new Vector2(w, 1 - w));
            Edge("Right", new Vector2(1 - w, w), new Vector2(1, 1 - w));
            borders[i] = border.gameObject;
        }
        return borders;
    }

    // ---- profile ----

    /// <summary>The profile's avatar page over the panel: the owned avatars, a confirm, the shop's avatars and a close.</summary>
    private static void AvatarPicker(Transform panel, ProfilMenuItem profile)
    {
        var page = UiFactory.Rect("PickAvatar", panel, Vector2.Zero, Vector2.One);
        UiFactory.Image(page, UiFactory.PopUpPanel);
        UiFactory.Label("Title", page.transform, "Choose your avatar", 30, TextAnchor.MiddleLeft, new Vector2(0.02f, 0.88f), new Vector2(0.6f, 1)).color = UiFactory.Accent;
        var grid = MenuWidgets.ScrollGrid("OwnedAvatars", page.transform, new Vector2(0.02f, 0.15f), new Vector2(0.98f, 0.85f), new Vector2(140, 160));
        profile.subMenuTransform = grid;
        // Sits on the grid itself, so the group lives exactly as long as the list whose avatars it
        // is meant to join.
        profile.groupAvatar = grid.gameObject.AddComponent<ToggleGroup>();
        // Called by the profile for each avatar it lists. The row comes back with a blank name and
        // a plain colour for a picture, to be filled by the caller.
        profile.listAvatar = holder =>
        {
            var card = MenuWidgets.Card("Avatar", holder);
            var row = card.gameObject.AddComponent<AvatarShopProfilList>();
            var face = card.GetComponent<Image>()!;
            // The card has to take pointer hits, because the toggle sits on the same object and
            // the picture above it lets them through.
            face.raycastTarget = true;
            row.toggleAvatar = card.gameObject.AddComponent<Toggle>();
            row.toggleAvatar.targetGraphic = face;
            // The card's own colour shows the choice. It changes only when the toggle changes, so
            // a row whose toggle starts on needs that event, or it keeps its unselected colour.
            row.toggleAvatar.onValueChanged.AddListener(on => face.color = on ? UiFactory.ButtonColor : MenuWidgets.RowColor);
            row.avatarImg = UiFactory.Image(UiFactory.Rect("Picture", card.transform, new Vector2(0.1f, 0.25f), new Vector2(0.9f, 0.92f)), new Color(0.3f, 0.34f, 0.45f, 1f), raycastTarget: false);
            row.nameTxt = UiFactory.Label("Name", card.transform, "", 16, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1, 0.25f));
            return row;
        };
        var (confirm, _) = UiFactory.Button("Confirm", page.transform, new Vector2(200, 56), new Vector2(-230, -262), "Confirm");
        confirm.onClick.AddListener(profile.Confirm);
        var (shop, _) = UiFactory.Button("ToShop", page.transform, new Vector2(200, 56), new Vector2(0, -262), "Get more");
        shop.onClick.AddListener(profile.ShowShop);
        var (close, _) = UiFactory.Button("Close", page.transform, new Vector2(200, 56), new Vector2(230, -262), "Close");
        close.onClick.AddListener(() => BackEventManager.Ins?.ExecuteBackFunction());
        // Lies across the middle of the grid, so it is meant for an empty list only. It is kept as
        // an object for the profile to switch.
        profile.noAvatarObj = UiFactory.Label("NoAvatars", page.transform, "You own no avatars yet: get some in the shop.", 24, TextAnchor.MiddleCenter, new Vector2(0, 0.4f), new Vector2(1, 0.6f)).gameObject;
        profile.panelAvatar = page.gameObject;
        page.gameObject.SetActive(false);
    }

    /// <summary>The picture in its rank-coloured border at the summary's top right, and the rank badge by the rank's name.</summary>
    private static void ProfilePicture(RectTransform summary, ProfilMenuItem profile)
    {
        var border = UiFactory.Rect("AvatarBorder", summary.transform, new Vector2(0.9f, 0.63f), new Vector2(0.99f, 0.84f));
        profile.borderPictureImg = UiFactory.Image(border, ProfilMenuItem.RankColors[0], raycastTarget: false);
        // Covers the inside of the rank-coloured border, leaving a rim of 8 % on each side.
        // Picture and back have the same rectangle, so where a picture is transparent the panel's
        // colour shows and not the rank's.
        UiFactory.Image(UiFactory.Rect("AvatarBack", border.transform, new Vector2(0.08f, 0.08f), new Vector2(0.92f, 0.92f)), UiFactory.PopUpPanel, raycastTarget: false);
        var picture = UiFactory.Rect("Avatar", border.transform, new Vector2(0.08f, 0.08f), new Vector2(0.92f, 0.92f));
        profile.profilPictureImg = UiFactory.Image(picture, Color.white, raycastTarget: false);
        var holder = UiFactory.Rect("RankBadge", summary.transform, new Vector2(0.2f, 0.445f), new Vector2(0.28f, 0.505f));
        profile.rankParent = holder.transform;
        // Builds a badge for a tier under the parent it is given. It does not remove an earlier
        // badge, so the caller has to clear the parent first when the rank changes.
        profile.rankBadge = (parent, tier) =>
        {
            var badge = UiFactory.Rect("Badge", parent, Vector2.Zero, Vector2.One);
            // A tier outside the table takes the nearest entry: -1 gives the first colour, a too
            // high one the last. Colour and name are limited by their own table's length, so the
            // two may differ in length, but neither may be empty, as Clamp throws when the upper
            // limit is below the lower.
            UiFactory.Image(badge, ProfilMenuItem.RankColors[Math.Clamp(tier, 0, ProfilMenuItem.RankColors.Length - 1)], raycastTarget: false);
            UiFactory.Label("Tier", badge.transform, ProfilMenuItem.RankNames[Math.Clamp(tier, 0, ProfilMenuItem.RankNames.Length - 1)], 14, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.One).color = Color.black;
            return badge.gameObject;
        };
    }

    /// <summary>The summary's middle column: the last four matches, then the best one.</summary>
    private static void MatchHistory(RectTransform summary, ProfilMenuItem profile)
    {
        UiFactory.Label("RecentCaption", summary.transform, "Recent matches", 22, TextAnchor.MiddleLeft, new Vector2(0.3f, 0.86f), new Vector2(0.6f, 0.94f)).color = UiFactory.Accent;
        var list = UiFactory.Rect("MatchHistory", summary.transform, new Vector2(0.3f, 0.42f), new Vector2(0.6f, 0.86f));
        var stack = list.gameObject.AddComponent<VerticalLayoutGroup>();
        // Rows keep the height of 48 that HistoryRow asks for. With forced expansion a single
        // match would be stretched over the whole list.
        stack.childForceExpandHeight = false;
        stack.spacing = 6;
        profile.matchHistoryTrf = list.transform;
        // Wrapped in a lambda because HistoryRow has an optional second parameter, and a method
        // reference does not fill in defaults.
        profile.matchHistoryItem = holder => HistoryRow(holder);
        profile.noHistoryObj = UiFactory.Label("NoMatches", summary.transform, "No matches played yet", 20, TextAnchor.MiddleLeft, new Vector2(0.3f, 0.76f), new Vector2(0.6f, 0.84f)).gameObject;
        var best = UiFactory.Rect("BestMatch", summary.transform, new Vector2(0.3f, 0.21f), new Vector2(0.6f, 0.32f));
        // Uses the same row as the list, but stretched over its own holder, since no layout group
        // is there to give it a size.
        profile.bestMatchObj = HistoryRow(best.transform, fill: true);
        // The caption goes with its row: no best match, no caption.
        UiFactory.Label("BestCaption", profile.bestMatchObj.transform, "Best match", 22, TextAnchor.MiddleLeft, new Vector2(0f, 1f), new Vector2(1f, 1.75f)).color = UiFactory.Accent;
        profile.bestMatchObj.gameObject.SetActive(false);
    }

    /// <summary>A match row: the hero's picture and name, the result, units killed and lost, and the MVP mark.</summary>
    private static MatchHistoryItem HistoryRow(Transform parent, bool fill = false)
    {
        // In the list the anchors stay at zero and the layout group sets place and size. With fill
        // the row stretches over its parent instead and asks for no height.
        var rect = fill ? UiFactory.Rect("Match", parent, Vector2.Zero, Vector2.One) : UiFactory.Rect("Match", parent, Vector2.Zero, Vector2.Zero);
        if (!fill)
        {
            rect.gameObject.AddComponent<LayoutElement>().preferredHeight = 48;
        }
        UiFactory.Image(rect, MenuWidgets.RowColor, raycastTarget: false);
        var row = rect.gameObject.AddComponent<MatchHistoryItem>();
        row.heroImg = UiFactory.Image(UiFactory.Rect("Hero", rect.transform, new Vector2(0.01f, 0.08f), new Vector2(0.11f, 0.92f)), Color.white, raycastTarget: false);
        row.heroNameTxt = UiFactory.Label("HeroName", rect.transform, "", 15, TextAnchor.MiddleLeft, new Vector2(0.13f, 0f), new Vector2(0.4f, 1f));
        row.resultTxt = UiFactory.Label("Result", rect.transform, "", 16, TextAnchor.MiddleLeft, new Vector2(0.4f, 0f), new Vector2(0.58f, 1f));
        // The counts take their whole cells, without the labels' usual margins: a narrow row still holds three digits on one line.
        Text Tight(Text label)
        {
            label.rectTransform.offsetMin = label.rectTransform.offsetMax = Vector2.Zero;
            label.horizontalOverflow = Text.WrapMode.Overflow;
            return label;
        }
        // The cells follow each other across the row: K to 0.61, kills from 0.62 to 0.72, L to
        // 0.75, losses from 0.76 to 0.86, then the MVP mark from 0.87. Widening one means moving
        // those after it.
        Tight(UiFactory.Label("KillCaption", rect.transform, "K", 14, TextAnchor.MiddleRight, new Vector2(0.58f, 0f), new Vector2(0.61f, 1f))).color = UiFactory.Accent;
        row.killTxt = Tight(UiFactory.Label("Kills", rect.transform, "", 15, TextAnchor.MiddleLeft, new Vector2(0.62f, 0f), new Vector2(0.72f, 1f)));
        Tight(UiFactory.Label("LostCaption", rect.transform, "L", 14, TextAnchor.MiddleRight, new Vector2(0.72f, 0f), new Vector2(0.75f, 1f))).color = UiFactory.Accent;
        row.deadTxt = Tight(UiFactory.Label("Lost", rect.transform, "", 15, TextAnchor.MiddleLeft, new Vector2(0.76f, 0f), new Vector2(0.86f, 1f)));
        var mvp = UiFactory.Rect("Mvp", rect.transform, new Vector2(0.87f, 0.22f), new Vector2(0.99f, 0.78f));
        UiFactory.Image(mvp, UiFactory.Accent, raycastTarget: false);
        UiFactory.Label("MvpText", mvp.transform, "MVP", 12, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.One).color = Color.black;
        row.mvpObj = mvp.gameObject;
        // Off by default, so a row shows the mark only once the filling code switches it on.
        mvp.gameObject.SetActive(false);
        return row;
    }

    public const string NoAchievements = "No achievements yet.";

    /// <summary>
    /// Builds the profile with two pages, summary and platforms, and an avatar page over them. It
    /// also sets the achievement container and row factory on the manager, so the strip in the
    /// summary is filled from there and not by the profile controller.
    /// </summary>
    public static ProfilMenuItem Profile(Transform root, MainMenuUIManager manager)
    {
        var panel = MenuWidgets.Panel("PanelProfile", root, "Profile");
        manager.PanelProfile = panel.gameObject;
        BackButton(panel.transform);
        var profile = panel.gameObject.AddComponent<ProfilMenuItem>();
        // The reported index is also the page's place in panelObj, set at the end: 0 is the
        // summary, 1 the platforms.
        profile.leftTgl = ToggleRow("ProfileTab", panel.transform, ["Summary", "Platforms"], 225, profile.OnToggleChange, 170);

        var summary = UiFactory.Rect("Summary", panel.transform, Vector2.Zero, new Vector2(1, 0.8f));
        Text Line(string name, float y, int size = 22) =>
            UiFactory.Label(name, summary.transform, "", size, TextAnchor.MiddleLeft, new Vector2(0.05f, y), new Vector2(0.6f, y + 0.09f));
        // The lines below step down by 0.09, which is also the height Line gives each, so they
        // touch without overlapping: the name takes 0.88 to 0.97, the level 0.79 to 0.88. A new
        // line has to fit that grid.
        profile.profilNameTxt = Line("Name", 0.88f, 30);
        // The small picture stands in the margin left of the name: it ends at 0.045 and the text
        // lines start at 0.05.
        profile.profilNationImg = UiFactory.Image(UiFactory.Rect("Nation", summary.transform, new Vector2(0.008f, 0.89f), new Vector2(0.045f, 0.96f)), Color.white, raycastTarget: false);
        profile.profilNationImg.preserveAspect = true;
        profile.profilNationImg.sprite = MenuPictures.Banner;
        profile.profilLevelTxt = Line("Level", 0.79f);
        profile.profileExpTxt = Line("Exp", 0.70f);
        profile.guildNameTxt = Line("Guild", 0.61f);
        profile.idPlayerTxt = Line("PlayerId", 0.52f, 18);
        profile.rankTxt = Line("Rank", 0.43f);
        profile.winTotalTxt = Line("Wins", 0.34f);
        profile.matchTotalTxt = Line("Matches", 0.25f);
        profile.destroyTotaltxt = Line("Cores", 0.16f);
        profile.point = Line("PointBooster", 0.07f);
        // On the same height as the point booster, so the two boosters read as one line; hence it
        // is built by hand and not with Line, which fixes the left edge.
        profile.exp = UiFactory.Label("ExpBooster", summary.transform, "", 22, TextAnchor.MiddleLeft, new Vector2(0.35f, 0.07f), new Vector2(0.7f, 0.16f));
        var nameField = UiFactory.Box("NameField", summary.transform, new Vector2(320, 52), new Vector2(330, 120));
        UiFactory.Image(nameField, new Color(0.05f, 0.05f, 0.08f, 1f));
        // The field needs both a text to write into and a hint to show while it is empty. They are
        // assigned before FieldScroll is attached, which takes the field as it then stands.
        var input = nameField.gameObject.AddComponent<InputField>();
        input.textComponent = UiFactory.Label("Text", nameField.transform, "", 22, TextAnchor.MiddleLeft);
        var hint = UiFactory.Label("Placeholder", nameField.transform, "New name", 22, TextAnchor.MiddleLeft);
        hint.color = new Color(0.55f, 0.55f, 0.6f, 1f);
        input.placeholder = hint;
        FieldScroll.Attach(input);
        profile.inputName = input;
        var (rename, _) = UiFactory.Button("ChangeName", summary.transform, new Vector2(240, 52), new Vector2(330, 50), "Change name");
        rename.onClick.AddListener(profile.EditPlayerName);
        var (avatar, _) = UiFactory.Button("ChooseAvatar", summary.transform, new Vector2(240, 52), new Vector2(330, 190), "Avatar");
        avatar.onClick.AddListener(profile.SetupProfil);
        // Belongs to the panel and not to the summary, so the avatar page also covers the title
        // and the tab row while it is open.
        AvatarPicker(panel.transform, profile);
        UiFactory.Label("AchievementsCaption", summary.transform, "Latest achievements", 22, TextAnchor.MiddleLeft, new Vector2(0.6f, 0.42f), new Vector2(0.98f, 0.5f)).color = UiFactory.Accent;
        var strip = UiFactory.Rect("AchievementStrip", summary.transform, new Vector2(0.6f, 0.02f), new Vector2(0.98f, 0.42f));
        var stack = strip.gameObject.AddComponent<VerticalLayoutGroup>();
        stack.childForceExpandHeight = false;
        stack.spacing = 4;
        manager.achievementContainer = strip.transform;
        // Beside the strip, not in it: its layout would stack the line among the rows.
        UiFactory.Label("NoAchievements", summary.transform, NoAchievements, 18, TextAnchor.UpperLeft, new Vector2(0.6f, 0.02f), new Vector2(0.98f, 0.42f))
            .gameObject.AddComponent<ShowWhenEmpty>().list = strip.transform;
        // Makes one line of the achievement strip. The label is the item itself, so the text, the
        // layout height of 26 and the AchievementItem sit on the same object, and removing it
        // removes the icon too.
        manager.achievementItem = parent =>
        {
            var label = UiFactory.Label("Achievement", parent, "", 18, TextAnchor.MiddleLeft);
            label.gameObject.AddComponent<LayoutElement>().preferredHeight = 26;
            var item = label.gameObject.AddComponent<AchievementItem>();
            item.nameTxt = label;
            // The icon stands just left of its name, in the strip's margin.
            item.icon = UiFactory.Image(UiFactory.Rect("Icon", label.transform, new Vector2(0, 0.1f), new Vector2(0, 0.9f), new Vector2(-24, 0), new Vector2(-4, 0)), UiFactory.Accent, raycastTarget: false);
            return item;
        };

        MatchHistory(summary, profile);
        ProfilePicture(summary, profile);

        var platforms = UiFactory.Rect("Platforms", panel.transform, Vector2.Zero, new Vector2(1, 0.8f));
        // Repeats the filter rows of the shop's platform page, with the same order of factions and
        // kinds, so an index means the same in both windows.
        profile.factionTgl = ToggleRow("ProfileFaction", platforms.transform, ShopMenuItem.FactionNames, 200, profile.OnToggleFaction, 120, -560);
        profile.typeTgl = ToggleRow("ProfileKind", platforms.transform, ["Common", "Uncommon", "Rare", "Epic", "Legendary"], 150, profile.OnToggleType, 150, -560);
        MenuWidgets.SetQuietly(profile.factionTgl[0], true);
        MenuWidgets.SetQuietly(profile.typeTgl[0], true);
        (profile.effectFactionPlatformAnim, profile.effectFactionPlatformImg) = FactionEmblems(profile.factionTgl);
        profile.platformImg = UiFactory.Image(UiFactory.Box("PlatformPicture", platforms.transform, new Vector2(180, 120), new Vector2(0, 60)), Color.white, raycastTarget: false);
        profile.platformImg.preserveAspect = true;
        profile.platformNameTxt = UiFactory.Label("PlatformName", platforms.transform, "", 28, TextAnchor.MiddleCenter, new Vector2(0.2f, 0.35f), new Vector2(0.8f, 0.5f));
        var (equip, equipLabel) = UiFactory.Button("EquipPlatform", platforms.transform, new Vector2(220, 60), new Vector2(0, -120), "");
        equip.targetGraphic = equip.GetComponent<Image>();
        equip.onClick.AddListener(profile.ButtonPlatform);
        // One button with an empty label serves the whole page. Its text and the button itself are
        // given to the profile separately, so that it can change the wording and the state
        // independently.
        profile.platformBtn = equip;
        profile.platformEquipTxt = equipLabel;
        platforms.gameObject.SetActive(false);
        // Same order as the tab labels. The summary is left active and the platforms are not, so
        // the first page shows when the panel opens.
        profile.panelObj = [summary.gameObject, platforms.gameObject];
        return profile;
    }

    // ---- hero showcase ----

    /// <summary>The story page in the details' place: the hero's name, its faction's emblem, its story.</summary>
    private static void StoryPage(RectTransform panel, CharacterPreviewShow show)
    {
        // Takes exactly the rectangle of the details column, so opening the story means hiding the
        // details. Its Details button also has the same place as the Story button there, and
        // pressing one spot goes back and forth.
        var page = UiFactory.Rect("Story", panel.transform, Vector2.Zero, new Vector2(0.3f, 1));
        UiFactory.Image(page, UiFactory.PopUpPanel);
        show.characterName = UiFactory.Label("StoryName", page.transform, "", 30, TextAnchor.MiddleLeft, new Vector2(0.05f, 0.86f), new Vector2(1, 0.98f));
        show.characterName.color = UiFactory.Accent;
        // This order is the faction number used by FactionColor and by factionObj. It is not the
        // order of the shop's faction toggles, which begins with Demon, so an index from such a
        // row must be converted first.
        string[] factions = ["Human", "Robot", "Angel", "Demon", "Orc"];
        show.factionObj = new GameObject[factions.Length];
        for (int i = 0; i < factions.Length; i++)
        {
            // The five emblems lie on top of each other; the controller gets them all by faction
            // number and should leave just the hero's own active.
            var emblem = UiFactory.Rect("Emblem" + factions[i], page.transform, new Vector2(0.05f, 0.78f), new Vector2(0.5f, 0.85f));
            // Goes 30 % of the way to black, so a channel of 1 becomes 0.7 and the name on it
            // stands out better.
            UiFactory.Image(emblem, Color.Lerp(GameplayMaps.FactionColor(i), Color.black, 0.3f), raycastTarget: false);
            UiFactory.Label("Name", emblem.transform, factions[i], 18, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.One);
            show.factionObj[i] = emblem.gameObject;
        }
        show.storyTxt = UiFactory.Label("StoryText", page.transform, "", 18, TextAnchor.UpperLeft, new Vector2(0.05f, 0.14f), new Vector2(0.95f, 0.75f));
        MenuWidgets.AnchoredButton("Details", page.transform, new Vector2(0.25f, 0.02f), new Vector2(0.75f, 0.1f), "Details", show.CloseStory);
        page.gameObject.SetActive(false);
        show.storyPanelObj = page.gameObject;
    }

    /// <summary>
    /// Lays out three columns: details or story on the left 30 %, the 3D stage in the middle, skins
    /// on the right 30 %. The panel stops at 0.88 of the height and has no background of its own;
    /// the backdrop is passed in and left to the controller.
    /// </summary>
    public static CharacterPreviewShow Showcase(Transform root, MainMenuUIManager manager, GameObject backdrop)
    {
        var panel = UiFactory.Rect("PanelCharacterPreview", root, Vector2.Zero, new Vector2(1, 0.88f));
        manager.characterPreview = panel.gameObject;
        var show = panel.gameObject.AddComponent<CharacterPreviewShow>();
        show.backdrop = backdrop;
        var left = UiFactory.Rect("Details", panel.transform, Vector2.Zero, new Vector2(0.3f, 1));
        UiFactory.Image(left, UiFactory.PopUpPanel);
        var right = UiFactory.Rect("Skins", panel.transform, new Vector2(0.7f, 0), Vector2.One);
        UiFactory.Image(right, UiFactory.PopUpPanel);
        // Its corner lies within the skins column, so it is added after that column in order not
        // to be covered. The pop-up's code further down looks it up by name and needs it to exist
        // by then.
        BackButton(panel.transform);
        show.Name = UiFactory.Label("Name", left.transform, "", 32, TextAnchor.MiddleLeft, new Vector2(0.05f, 0.85f), new Vector2(1, 0.98f));
        show.Name.color = UiFactory.Accent;
        show.typeTxt = UiFactory.Label("Faction", left.transform, "", 22, TextAnchor.MiddleLeft, new Vector2(0.05f, 0.77f), new Vector2(1, 0.85f));
        show.rarityTxt = UiFactory.Label("Rarity", left.transform, "", 22, TextAnchor.MiddleLeft, new Vector2(0.05f, 0.69f), new Vector2(1, 0.77f));
        // The order is fixed by the assignment after the loop, which takes the bars by position:
        // strength, vitality, agility, skill.
        string[] statNames = ["Strength", "Vitality", "Agility", "Skill"];
        var bars = new Slider[4];
        for (int i = 0; i < 4; i++)
        {
            UiFactory.Label(statNames[i] + "Caption", left.transform, statNames[i], 20, TextAnchor.MiddleLeft, new Vector2(0.05f, 0.58f - i * 0.13f), new Vector2(1, 0.65f - i * 0.13f));
            // Captions step by a fraction and bars by units, and the two must agree: 0.13 × 0.88 ×
            // 720 is about 82 at the reference height. Change one step and the bars drift away
            // from their captions.
            bars[i] = UiFactory.Bar(statNames[i], left.transform, new Vector2(300, 20), new Vector2(0, 50 - i * 82));
        }
        (show.strengthSld, show.vitalitySld, show.agilitySld, show.skillSld) = (bars[0], bars[1], bars[2], bars[3]);
        MenuWidgets.AnchoredButton("Story", left.transform, new Vector2(0.25f, 0.02f), new Vector2(0.75f, 0.1f), "Story", show.ShowStory);
        show.charPanelObj = left.gameObject;
        StoryPage(panel, show);
        UiFactory.Label("Skins", right.transform, "Skins", 26, TextAnchor.MiddleLeft, new Vector2(0.05f, 0.85f), new Vector2(0.6f, 0.98f)).color = UiFactory.Accent;
        // The skins one at a time, snapping page by page: swipe, or the arrows.
        const float cardWidth = 340f, cardHeight = 200f, pageStep = 350f;
        // The window is exactly as large as one card and masks the rest, so one skin shows at a
        // time. A page is 350 wide for a card of 340, which leaves a gap of 10 between neighbours.
        var view = UiFactory.Box("Carousel", right.transform, new Vector2(cardWidth, cardHeight), new Vector2(0, 110));
        view.gameObject.AddComponent<RectMask2D>();
        var content = UiFactory.Rect("Content", view.transform, Vector2.Zero, new Vector2(0, 1));
        content.pivot = new Vector2(0, 0.5f);
        // With the pivot and anchors at the left edge the content grows to the right only. It is
        // sized for the full number of cards, whether or not a hero has that many skins.
        content.sizeDelta = new Vector2(pageStep * CharacterPreviewShow.MaxSkins, 0);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        scroll.horizontal = true;
        scroll.vertical = false;
        // The scroller itself neither stops at the ends nor springs back, so it does not pull
        // against the page snapping.
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        // It sets itself up as it is added, so the scroll rectangle must already have its content
        // and viewport by this line.
        var snap = view.gameObject.AddComponent<ScrollSnapRect>();
        var (previous, _) = UiFactory.Button("PreviousSkin", right.transform, new Vector2(64, 44), new Vector2(-80, -20), "<");
        var (next, _) = UiFactory.Button("NextSkin", right.transform, new Vector2(64, 44), new Vector2(80, -20), ">");
        // The scroller set itself up when it was added, before these existed: they are wired here.
        previous.onClick.AddListener(snap.PreviousScreen);
        next.onClick.AddListener(snap.NextScreen);
        show.scrollSnapRect = snap;
        // A fixed set of cards is made once and reused for every hero; heroes with fewer skins
        // leave some over, which the controller has to hide.
        var entries = new CharacterPreviewSkinItem[CharacterPreviewShow.MaxSkins];
        for (int i = 0; i < entries.Length; i++)
        {
            var card = UiFactory.Rect("Skin" + i, content.transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            card.pivot = new Vector2(0, 0.5f);
            card.sizeDelta = new Vector2(cardWidth, cardHeight);
            // Measured from the left edge because the pivot is there too: the cards start at 0,
            // 350, 700 and so on, matching the page step of the content.
            card.anchoredPosition = new Vector2(i * pageStep, 0);
            UiFactory.Image(card, MenuWidgets.RowColor);
            var entry = card.gameObject.AddComponent<CharacterPreviewSkinItem>();
            // The whole card selects the skin, while the Buy and Equip buttons lie on it as
            // children and take their own clicks.
            card.gameObject.AddComponent<Button>().onClick.AddListener(entry.OnSelected);
            entry.unitThumb = UiFactory.Image(UiFactory.Rect("Thumb", card.transform, new Vector2(0.03f, 0.52f), new Vector2(0.2f, 0.96f)), Color.white, raycastTarget: false);
            entry.unitThumb.preserveAspect = true;
            // Without a sprite the image would show as a white square, so it stays disabled until
            // a thumbnail is set.
            entry.unitThumb.enabled = false;
            entry.nameTxt = UiFactory.Label("Name", card.transform, "", 20, TextAnchor.MiddleCenter, new Vector2(0, 0.72f), Vector2.One);
            entry.skinTypeTxt = UiFactory.Label("Kind", card.transform, "", 17, TextAnchor.MiddleCenter, new Vector2(0, 0.5f), new Vector2(1, 0.72f));
            var price = UiFactory.Rect("Price", card.transform, new Vector2(0.05f, 0.3f), new Vector2(0.95f, 0.5f));
            entry.priceObj = price.gameObject;
            entry.coinTxt = UiFactory.Label("Gold", price.transform, "", 17, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(0.5f, 1));
            entry.coinTxt.color = UiFactory.Accent;
            entry.gemTxt = UiFactory.Label("Gems", price.transform, "", 17, TextAnchor.MiddleRight, new Vector2(0.5f, 0), Vector2.One);
            // Buy, Equip and the "Equipped" text occupy the same spot as three states of one skin.
            // They are all handed to the entry as objects, and it should keep one of them active.
            var (buy, _) = MenuWidgets.CardButton("Buy", card.transform, new Vector2(0.25f, 0.04f), new Vector2(0.75f, 0.28f), "Buy");
            buy.onClick.AddListener(entry.Buy);
            var (equip, _) = MenuWidgets.CardButton("Equip", card.transform, new Vector2(0.25f, 0.04f), new Vector2(0.75f, 0.28f), "Equip");
            equip.onClick.AddListener(entry.Equip);
            // A second listener on the same button, so the sound is independent of what Equip does
            // with the click; without an audio manager it is skipped.
            equip.onClick.AddListener(() => AudioManager.Ins?.PlayUIEquipButton());
            var equipped = UiFactory.Label("Equipped", card.transform, "Equipped", 18, TextAnchor.MiddleCenter, new Vector2(0.25f, 0.04f), new Vector2(0.75f, 0.28f));
            equipped.color = MenuWidgets.Owned;
            (entry.buyBtn, entry.equipBtn, entry.equippedBtn) = (buy.gameObject, equip.gameObject, equipped.gameObject);
            entries[i] = entry;
        }
        var (epic, _) = UiFactory.Button("BuyEpicSkin", right.transform, new Vector2(300, 48), new Vector2(0, -90), "Epic skin");
        epic.onClick.AddListener(show.OnClickBuyBelakang);
        var (legendary, _) = UiFactory.Button("BuyLegendarySkin", right.transform, new Vector2(300, 48), new Vector2(0, -148), "Legendary skin");
        legendary.onClick.AddListener(show.OnClickBuyDepan);
        (show.epicSkinBtn, show.legendarySkinBtn) = (epic.gameObject, legendary.gameObject);
        var (toShop, _) = UiFactory.Button("ShowcaseShop", right.transform, new Vector2(300, 48), new Vector2(0, -220), "Shop");
        toShop.onClick.AddListener(show.ShowShop);
        show.characterPreviewSkinItems = entries;

        // The middle shows the 3D stage; dragging across it turns the model.
        var stageArea = UiFactory.Rect("Stage", panel.transform, new Vector2(0.3f, 0), new Vector2(0.7f, 0.86f));
        // Invisible, but still an image that takes pointer hits. Without it a drag over the empty
        // stage would have nothing to land on and the model would not turn.
        UiFactory.Image(stageArea, new Color(0, 0, 0, 0));
        UiFactory.Label("Hint", stageArea.transform, "Drag to turn", 18, TextAnchor.LowerCenter, Vector2.Zero, new Vector2(1, 0.08f));
        // Camera, light and model are objects of their own, not children of the panel, so closing
        // the panel does not switch them off with it.
        var cameraObject = new GameObject("PreviewCamera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.1f, 0.12f, 0.17f, 1f);
        cameraObject.transform.position = new Vector3(0f, 1.5f, -6f);
        // Disabled until the showcase is used, so it does not draw over the menu while the panel
        // is closed.
        camera.enabled = false;
        show.previewCamera = camera;
        var sun = new GameObject("PreviewLight");
        sun.AddComponent<Light>().type = LightType.Directional;
        sun.transform.rotation = Geometry.Euler(40f, -30f, 0f);
        var holder = new GameObject("PreviewModel");
        holder.SetActive(false);
        // The controller, the drag component and the slider below all get this one transform, so
        // turning and moving act on the holder and not on the model put inside it.
        show.characterTransform = holder.transform;
        var spin = stageArea.gameObject.AddComponent<ModelSpin>();
        spin.target = holder.transform;
        show.spin = spin;
        // A slider under the stage walks the hero from one side of it to the other.
        var walk = MenuWidgets.Slider("SlideModel", stageArea.transform, new Vector2(300, 18), new Vector2(0, -230), -1f, 1f);
        // Zero is the middle of the range from -1 to 1, so the hero starts in the centre of the
        // stage.
        walk.value = 0f;
        var slide = stageArea.gameObject.AddComponent<SliderScript>();
        (slide.horizontalSlider, slide.slideMeTransform, slide.slideMultiplier) = (walk, holder.transform, 1.6f);

        var popUp = UiFactory.Rect("SkinPopUp", panel.transform, Vector2.Zero, Vector2.One);
        UiFactory.Image(popUp, UiFactory.Dim);
        var box = UiFactory.Box("Box", popUp.transform, new Vector2(520, 300));
        UiFactory.Image(box, UiFactory.PopUpPanel);
        show.charBuyNameTxt = UiFactory.Label("Title", box.transform, "", 26, TextAnchor.MiddleCenter, new Vector2(0, 0.72f), Vector2.One);
        var (gold, goldLabel) = UiFactory.Button("BuyGold", box.transform, new Vector2(220, 64), new Vector2(-120, 0), "");
        // The number tells BuyProcess the currency: 1 is gold, 0 is gems. Note that this is the
        // reverse of the buttons' order on screen.
        gold.onClick.AddListener(() => show.BuyProcess(1));
        var (gems, gemsLabel) = UiFactory.Button("BuyGems", box.transform, new Vector2(220, 64), new Vector2(120, 0), "");
        gems.onClick.AddListener(() => show.BuyProcess(0));
        (show.goldBuyTxt, show.gemsBuyTxt, show.goldBtn, show.gemsBtn) = (goldLabel, gemsLabel, gold.gameObject, gems.gameObject);
        CentredPriceButtons.AddTo(box, gold.gameObject, gems.gameObject);
        var (close, _) = UiFactory.Button("Close", box.transform, new Vector2(160, 52), new Vector2(0, -100), "Close");
        close.onClick.AddListener(show.ClosePopUp);
        // While the pop-up is open the showcase's Back steps aside: the pop-up closes first.
        var hideBack = popUp.gameObject.AddComponent<ToggleButton>();
        // Finds the button under the name that BackButton gives it. If that name changes, the
        // lookup yields null and the list holds an empty entry, so Back would no longer step
        // aside.
        hideBack.buttons = [panel.transform.Find("Back")?.GetComponent<Button>()];
        popUp.gameObject.AddComponent<IgnoreUiRaycastWhenInactive>();
        PopUpExit.AddTo(popUp.gameObject);
        popUp.gameObject.SetActive(false);
        show.popUpBuyObj = popUp.gameObject;
        // Switched off last, when everything is built and wired, because the showcase is opened
        // from elsewhere.
        panel.gameObject.SetActive(false);
        return show;
    }

    // ---- daily quests ----

    /// <summary>
    /// The daily quests' panel root. No quest table exists yet, so it holds only its title and
    /// Back; the main screen has no control that opens it.
    /// </summary>
    public static GameObject DailyQuests(Transform root, MainMenuUIManager manager)
    {
        var panel = MenuWidgets.Panel("PanelDailyQuest", root, "Daily quests");
        BackButton(panel.transform);
        // Inactive from the start, and the panel is both stored on the manager and returned, since
        // there is no controller to return.
        panel.gameObject.SetActive(false);
        manager.panelDailyQuest = panel.gameObject;
        return panel.gameObject;
    }

    // ---- achievements ----

    public static AchievementMenuItem Achievements(Transform root, MainMenuUIManager manager)
    {
        var panel = MenuWidgets.Panel("PanelAchievement", root, "Achievements");
        manager.panelAchievement = panel.gameObject;
        BackButton(panel.transform);
        var list = panel.gameObject.AddComponent<AchievementMenuItem>();
        // Wide, low cells, 590 by 70, put two achievements side by side at the reference width.
        // The index text above begins where the list ends, at 0.86.
        list.achievementContainerTransform = MenuWidgets.ScrollGrid("AchievementList", panel.transform, new Vector2(0.02f, 0.03f), new Vector2(0.98f, 0.86f), new Vector2(590, 70));
        list.achievementList = AchievementList.Create;
        list.indeksAchiement = UiFactory.Label("Index", panel.transform, "", 18, TextAnchor.MiddleRight, new Vector2(0.6f, 0.86f), new Vector2(0.85f, 0.92f));
        return list;
    }

    // ---- skill tree ----

    public static SkillTreeMenuItem SkillTree(Transform root, MainMenuUIManager manager)
    {
        var panel = MenuWidgets.Panel("PanelSkillTree", root, "Skill tree");
        manager.panelSkillTreeObj = panel.gameObject;
        BackButton(panel.transform);
        var tree = panel.gameObject.AddComponent<SkillTreeMenuItem>();
        // The place in this array is the skill's id, used for the click, the button, the highlight
        // and the owned mark. It needs at least SkillCount names, or the loop runs past its end.
        string[] names = ["Battle Wisdom", "Core Plating", "Core Shield", "Idle Vigor", "Battle Vigor", "Quartermaster", "Second Ultimate", "Second Spell", "Champion Awakening"];
        for (int i = 0; i < SkillTreeMenuItem.SkillCount; i++)
        {
            // Each click handler needs its own id; the shared loop variable would give them all
            // SkillCount.
            int id = i;
            // Fills three columns row by row. Skill 5 is column 2 of row 1, so x = -520 + 2 × 225
            // = -70 and y = 130 - 100 = 30.
            var cell = UiFactory.Box("Skill" + i, panel.transform, new Vector2(210, 84), new Vector2(-520 + (i % 3) * 225, 130 - (i / 3) * 100));
            // Four units larger than the cell on each side and created before the face, so the
            // face hides its middle and just a rim is seen.
            var highlight = UiFactory.Rect("Highlight", cell.transform, Vector2.Zero, Vector2.One, new Vector2(-4, -4), new Vector2(4, 4));
            UiFactory.Image(highlight, UiFactory.Accent, raycastTarget: false);
            highlight.gameObject.SetActive(false);
            var face = UiFactory.Rect("Face", cell.transform, Vector2.Zero, Vector2.One);
            var image = UiFactory.Image(face, SkillTreeMenuItem.NotOwned);
            var button = face.gameObject.AddComponent<Button>();
            button.targetGraphic = image;
            var label = UiFactory.Label("Label", face.transform, names[i], 18);
            label.color = new Color(0.08f, 0.09f, 0.12f, 1f);
            var claim = UiFactory.Label("Owned", face.transform, "Owned", 14, TextAnchor.LowerRight);
            claim.color = new Color(0.1f, 0.45f, 0.15f, 1f);
            claim.gameObject.SetActive(false);
            button.onClick.AddListener(() => tree.OnClickSkill(id));
            button.onClick.AddListener(() => AudioManager.Ins?.PlaySkillTreeBtnClip());
            // Written by index, so the controller must already hold arrays of at least SkillCount
            // entries when it is added to the panel; the two lines below need the same.
            tree.skillTreeBtn[i] = button;
            tree.skillTreeHighlight[i] = highlight.gameObject;
            tree.skillTreeClaimObj[i] = claim.gameObject;
        }
        Text Detail(string name, float y, int size) =>
            UiFactory.Label(name, panel.transform, "", size, TextAnchor.MiddleLeft, new Vector2(0.58f, y), new Vector2(0.98f, y + 0.08f));
        tree.ownPointTxt = Detail("OwnPoints", 0.76f, 24);
        tree.ownPointTxt.color = UiFactory.Accent;
        tree.skillNameTxt = Detail("SkillName", 0.66f, 28);
        tree.skillDescTxt = UiFactory.Label("SkillDescription", panel.transform, "", 20, TextAnchor.UpperLeft, new Vector2(0.58f, 0.44f), new Vector2(0.98f, 0.64f));
        tree.countTxt = Detail("Count", 0.36f, 22);
        tree.priceTxt = Detail("Price", 0.28f, 22);
        // Above the band where the toasts show: a refusal's notice must not cover the button pressed again.
        var (upgrade, _) = UiFactory.Button("Upgrade", panel.transform, new Vector2(180, 56), new Vector2(260, -175), "Upgrade");
        // The flag tells an upgrade (true) from a first purchase (false). Both buttons have the
        // same place, so the controller should show one or the other.
        upgrade.onClick.AddListener(() => tree.PopUpBuy(true));
        var (buy, _) = UiFactory.Button("Buy", panel.transform, new Vector2(180, 56), new Vector2(260, -175), "Buy");
        buy.onClick.AddListener(() => tree.PopUpBuy(false));
        var (reset, _) = UiFactory.Button("Reset", panel.transform, new Vector2(180, 56), new Vector2(460, -175), "Reset");
        reset.onClick.AddListener(tree.PopUpReset);
        (tree.upgradeBtn, tree.buyBtn, tree.resetBtn) = (upgrade, buy, reset);

        var popUp = UiFactory.Rect("SkillPopUp", panel.transform, Vector2.Zero, Vector2.One);
        UiFactory.Image(popUp, UiFactory.Dim);
        var box = UiFactory.Box("Box", popUp.transform, new Vector2(560, 300));
        UiFactory.Image(box, UiFactory.PopUpPanel);
        // This question and the reset question share one rectangle, as the three confirm buttons
        // further down share another. The pop-up serves all three actions, and the controller
        // picks the matching question and button before showing it.
        var info = UiFactory.Label("InfoSkill", box.transform, "Spend skill points on this skill?", 24, TextAnchor.MiddleCenter, new Vector2(0, 0.7f), Vector2.One);
        var infoReset = UiFactory.Label("InfoReset", box.transform, "Take back every skill and get the skill points back?", 22, TextAnchor.MiddleCenter, new Vector2(0, 0.7f), Vector2.One);
        tree.infoSkillObj = info.gameObject;
        tree.infoResetObj = infoReset.gameObject;
        tree.buyInfoSkillTxt = UiFactory.Label("Price", box.transform, "", 24, TextAnchor.MiddleCenter, new Vector2(0, 0.45f), new Vector2(1, 0.7f));
        tree.buyInfoSkillTxt.color = UiFactory.Accent;
        var (confirmUpgrade, _) = UiFactory.Button("ConfirmUpgrade", box.transform, new Vector2(200, 56), new Vector2(-120, -90), "Upgrade");
        confirmUpgrade.onClick.AddListener(tree.BuyUpgrade);
        var (confirmBuy, _) = UiFactory.Button("ConfirmBuy", box.transform, new Vector2(200, 56), new Vector2(-120, -90), "Buy");
        // The same method as for the upgrade: the two confirm buttons differ in their caption
        // alone, and which step is taken is left to the controller.
        confirmBuy.onClick.AddListener(tree.BuyUpgrade);
        var (confirmReset, _) = UiFactory.Button("ConfirmReset", box.transform, new Vector2(200, 56), new Vector2(-120, -90), "Reset");
        confirmReset.onClick.AddListener(tree.ResetSkill);
        var (cancel, _) = UiFactory.Button("Cancel", box.transform, new Vector2(200, 56), new Vector2(120, -90), "Cancel");
        cancel.onClick.AddListener(tree.ClosePopUp);
        (tree.buttonUpgradeObj, tree.buttonBuyObj, tree.buttonReset, tree.buttonCancel) = (confirmUpgrade, confirmBuy, confirmReset, cancel);
        popUp.gameObject.SetActive(false);
        tree.popUpObj = popUp.gameObject;
        // Created after the pop-up, so it lies over that as well and keeps the confirm button from
        // being pressed again during the wait.
        var cover = UiFactory.Rect("SkillLoading", panel.transform, Vector2.Zero, Vector2.One);
        UiFactory.Image(cover, UiFactory.Dim);
        UiFactory.Label("Label", cover.transform, "Please wait…", 30);
        cover.gameObject.SetActive(false);
        tree.loadPage = cover.gameObject;
        return tree;
    }

    // ---- settings ----

    public static SettingMenuItem Settings(Transform root, MainMenuUIManager manager)
    {
        var panel = MenuWidgets.Panel("PanelSetting", root, "Settings");
        manager.PanelSetting = panel.gameObject;
        BackButton(panel.transform);
        var settings = panel.gameObject.AddComponent<SettingMenuItem>();
        settings.allTgl = ToggleRow("SettingTab", panel.transform, ["Sound", "Graphics"], 225, settings.OnToggleChange, 170);
        // Here Settings is the component type and not this method, as type arguments are looked up
        // among types only. It gets the first tab's toggle.
        panel.gameObject.AddComponent<Settings>().firstTgl = settings.allTgl[0];

        var sound = UiFactory.Rect("SoundPage", panel.transform, Vector2.Zero, new Vector2(1, 0.8f));
        Caption(sound.transform, "Sound", 120);
        settings.soundTgl = MenuWidgets.Switch("SoundToggle", sound.transform, new Vector2(150, 44), new Vector2(0, 120), "On");
        settings.soundTgl.onValueChanged.AddListener(settings.OnSettingSoundOnChanged);
        // Stands to the right of the switch: the switch ends at 75 and the mark begins at 140 - 60
        // = 80. The settings controller receives it to show or hide.
        settings.offSoundObj = OffMark(sound.transform, "SoundOff", 120);
        Caption(sound.transform, "Music", 40);
        settings.bgmSld = MenuWidgets.Slider("MusicSlider", sound.transform, new Vector2(360, 30), new Vector2(100, 40));
        settings.bgmSld.onValueChanged.AddListener(settings.OnSettingBGMVolumeChanged);
        Caption(sound.transform, "Effects", -40);
        settings.sfxSld = MenuWidgets.Slider("EffectsSlider", sound.transform, new Vector2(360, 30), new Vector2(100, -40));
        settings.sfxSld.onValueChanged.AddListener(settings.OnSettingSFXVolumeChanged);
        var (link, _) = UiFactory.Button("LinkSocial", sound.transform, new Vector2(320, 52), new Vector2(0, -150), "Link social account");
        link.onClick.AddListener(settings.OnClickLinkSocialAccount);
        settings.linkBtn = link;

        var graphics = UiFactory.Rect("GraphicsPage", panel.transform, Vector2.Zero, new Vector2(1, 0.8f));
        string[] levels = ["Low", "Medium", "High"];
        Caption(graphics.transform, "Textures", 170);
        // The row's own report is ignored, because each level has a separate handler attached
        // below. Those receive every change, off as well as on, so they must check the value. A
        // start of 0 puts the levels at x = 0, 130 and 260.
        settings.textureTgl = ToggleRow("Texture", graphics.transform, levels, 170, _ => { }, 120, 0);
        settings.textureTgl[0].onValueChanged.AddListener(settings.OnSettingTextureQualityLowChoosed);
        settings.textureTgl[1].onValueChanged.AddListener(settings.OnSettingTextureQualityMedChoosed);
        settings.textureTgl[2].onValueChanged.AddListener(settings.OnSettingTextureQualityHighChoosed);
        Caption(graphics.transform, "Effects", 110);
        // Wired like the textures: the row gives the exclusive choice, the three handlers the
        // effect. Index 0 must stay Low, since the handlers are attached by position.
        settings.vfxTgl = ToggleRow("Vfx", graphics.transform, levels, 110, _ => { }, 120, 0);
        settings.vfxTgl[0].onValueChanged.AddListener(settings.OnSettingVFXQualityLowChoosed);
        settings.vfxTgl[1].onValueChanged.AddListener(settings.OnSettingVFXQualityMedChoosed);
        settings.vfxTgl[2].onValueChanged.AddListener(settings.OnSettingVFXQualityHighChoosed);
        Caption(graphics.transform, "Shadows", 50);
        settings.shaddowTgl = MenuWidgets.Switch("ShadowToggle", graphics.transform, new Vector2(120, 40), new Vector2(0, 50), "On");
        settings.shaddowTgl.onValueChanged.AddListener(settings.OnSettingShadowChanged);
        settings.offShadowObj = OffMark(graphics.transform, "ShadowOff", 50);
        Caption(graphics.transform, "Vignette", -10);
        settings.vigenetteTgl = MenuWidgets.Switch("VignetteToggle", graphics.transform, new Vector2(120, 40), new Vector2(0, -10), "On");
        settings.vigenetteTgl.onValueChanged.AddListener(settings.OnSettingVignetteChanged);
        settings.offVigenetteObj = OffMark(graphics.transform, "VignetteOff", -10);
        Caption(graphics.transform, "Zoom speed", -80);
        // The range begins at 0.2 and not at 0, so the slowest setting still zooms.
        settings.zoomSld = MenuWidgets.Slider("ZoomSlider", graphics.transform, new Vector2(360, 30), new Vector2(100, -80), 0.2f, 2f);
        settings.zoomSld.onValueChanged.AddListener(settings.OnSettingZoomChanged);
        graphics.gameObject.SetActive(false);
        // Same order as the tabs, sound then graphics; the graphics page has just been switched
        // off, so sound shows first.
        settings.contentObj = [sound.gameObject, graphics.gameObject];
        return settings;
    }

    /// <summary>
    /// A strip of 8 % of the tab's height, starting at the given fraction. A bottom of 0 lies on
    /// the lower edge and 0.92 ends exactly at the upper one; higher values would stick out of the
    /// tab.
    /// </summary>
    internal static GameObject TabLine(Transform tab, string name, float bottom)
    {
        var line = UiFactory.Rect(name, tab, new Vector2(0, bottom), new Vector2(1, bottom + 0.08f));
        UiFactory.Image(line, UiFactory.Accent, raycastTarget: false);
        line.gameObject.SetActive(false);
        return line.gameObject;
    }

    private static void Caption(Transform page, string text, float y)
    {
        // The object's name is the text without spaces, so "Zoom speed" becomes
        // "ZoomspeedCaption". The box ends at -300 + 130 = -170 with its text to the right, close
        // to the controls, whose left edges start at -80.
        var box = UiFactory.Box(text.Replace(" ", "") + "Caption", page, new Vector2(260, 44), new Vector2(-300, y));
        UiFactory.Label("Label", box.transform, text, 24, TextAnchor.MiddleRight);
    }

    private static GameObject OffMark(Transform page, string name, float y)
    {
        var box = UiFactory.Box(name, page, new Vector2(120, 40), new Vector2(140, y));
        var label = UiFactory.Label("Label", box.transform, "Off", 22, TextAnchor.MiddleLeft);
        label.color = new Color(0.9f, 0.4f, 0.35f, 1f);
        // Returned active, so until the controller sets it the mark shows whatever the switch
        // says.
        return box.gameObject;
    }
}
