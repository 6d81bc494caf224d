/*
 * Checks the menu's moving parts by sampling them at chosen frames: row cascades and fades, the
 * showcase slider, shop highlights, faction emblems and achievement particles. A test signs in,
 * opens the panel or builds the row itself, triggers the change and then counts frames, catching
 * the effect half done where it can and finished after that. The frame counts lean on the 0.05 s
 * step, so a change to a delay or to the step moves the expected results.
 */
using Fivefold.Engine.Animation;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Menu;

/// <summary>The menu's presentation widgets where they stand: the glossary's row cascade and the showcase's walking slider.</summary>
public sealed partial class MainMenuTests
{
    [Fact]
    public void Each_time_the_glossary_shows_its_rows_come_in_one_after_another()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Glossary");
        var cascade = GameObject.Find("MainMenuCanvas/PanelGlossary")!.GetComponent<LeaderboardAnimation>()!;
        var rows = Menu.spawnedGlossariumItem.Select(i => i.gameObject).ToList();
        Assert.True(rows.Count >= 5, "a row for each hero");
        // The first row's trigger comes after the wait and two frames; the others follow it a step apart.
        Frames(1);
        // The panel is already open, but the cascade is still in its wait, so no row may have been
        // triggered.
        Assert.Empty(cascade.triggered);
        Frames(8);
        int early = cascade.triggered.Count;
        // Some rows but not all: a lower bound of 1 proves the cascade has begun, and an upper
        // bound of Count - 1 proves the rows do not come in together.
        Assert.InRange(early, 1, rows.Count - 1);
        float Alpha(int row) => rows[row].GetComponent<CanvasGroup>()!.alpha;
        Assert.True(Alpha(rows.Count - 1) == 1f, "a row the cascade has not reached stands as it is");
        Frames(4);
        // The count taken earlier is also the index of the next row in line. With three rows
        // triggered, early is 3 and rows[3] is the fourth, which the four extra frames have just
        // started.
        Assert.True(Alpha(early) < 1f, "a row just triggered is still fading in");
        // A wait of 0.07 s takes two steps of 0.05 s.
        Frames(rows.Count * 2 + 20);
        // Comparing the whole sequence checks the order as well: triggered holds the animators
        // from the top row down, with none twice.
        Assert.Equal(rows.Select(r => r.GetComponent<Animator>()), cascade.triggered);
        Assert.All(rows, r => Assert.Equal(1f, r.GetComponent<CanvasGroup>()!.alpha, 3));

        Back();
        Click("MainMenuCanvas/MainPanel/Glossary");
        Frames(2);
        // The second opening has to start from an empty list; entries kept from the first would
        // make the final count too high.
        Assert.Empty(cascade.triggered);
        Frames(rows.Count * 2 + 30);
        Assert.Equal(rows.Count, cascade.triggered.Count);
    }

    [Fact]
    public void The_showcase_slider_walks_the_hero_across_the_stage()
    {
        var show = OpenShowcase();
        var slider = GameObject.Find("MainMenuCanvas/PanelCharacterPreview/Stage/SlideModel")!.GetComponent<Slider>()!;
        var hero = show.characterTransform!;
        Assert.Equal(0f, hero.position.X, 3);
        slider.value = -1f;
        // One slider unit is 1.6 units of the stage, so -1 puts the hero at -1.6 and 0.5 at 0.8.
        // The position follows as soon as the value is set, with no frame in between.
        Assert.Equal(-1.6f, hero.position.X, 3);
        slider.value = 0.5f;
        Assert.Equal(0.8f, hero.position.X, 3);
        Assert.Equal(0f, hero.position.Z, 3);
    }

    [Fact]
    public void An_achievement_row_fades_in_when_it_is_filled_and_the_profile_strip_is_made_of_achievement_icons()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Achievements");
        Frames(80);
        var rows = Component.FindObjectsOfType<AchievementList>();
        Assert.NotEmpty(rows);
        // Filling a row sets the animator's flag, and the flag is still set after the fade has
        // ended.
        Assert.All(rows, r => Assert.True(r.achievementAnimator!.GetBool(RowEntrance.Trigger)));
        Assert.All(rows, r => Assert.Equal(1f, r.GetComponent<CanvasGroup>()!.alpha, 3));
        // A row just filled is still coming in.
        var fresh = AchievementList.Create(rows[0].transform.parent!);
        fresh.Setup(rows[0].data!);
        Frames(2);
        // Two frames in, the fade must have left 0 and not yet reached 1. Both bounds matter: a
        // row that never starts and a row that jumps to full would fail here.
        Assert.InRange(fresh.GetComponent<CanvasGroup>()!.alpha, 0.1f, 0.99f);
        Frames(10);
        Assert.Equal(1f, fresh.GetComponent<CanvasGroup>()!.alpha, 3);

        var unlocked = rows.Select(r => r.data!).Take(2).ToList();
        // The second argument gives the ids in the order they were unlocked, oldest first.
        Menu.PopulateAchievementItem(unlocked, unlocked.Select(d => d.id).ToList());
        Frames(1);
        var strip = Menu.achievementContainer!.Cast<Transform>().Where(c => c.gameObject.activeSelf).Select(c => c.GetComponent<AchievementItem>()!).ToList();
        // The strip runs newest first, hence the reversed ids: unlocking a and then b shows b, a.
        Assert.Equal(unlocked.Select(d => d.id).Reverse(), strip.Select(i => i.data!.id));
        Assert.All(strip, i => Assert.Equal(i.data!.achievementName, i.nameTxt!.text));
    }

    [Fact]
    public void Shop_rows_start_their_appearance_when_filled_and_stand_fully_shown_after_it()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(60);
        var rows = Component.FindObjectsOfType<ArmyShopList>();
        Assert.NotEmpty(rows);
        // The flag shows that filling a row started its entrance, while the alpha below shows that
        // the entrance came to its end.
        Assert.All(rows, r => Assert.True(r.startAnimator!.GetBool(RowEntrance.Trigger)));
        Frames(10);
        Assert.All(rows, r => Assert.Equal(1f, r.GetComponent<CanvasGroup>()!.alpha, 3));
    }

    [Fact]
    public void A_skin_entry_shows_the_heros_avatar_picture_for_that_skin_once_it_is_there()
    {
        var show = OpenShowcase();
        var hero = show.data!;
        var entry = show.characterPreviewSkinItems[1];
        var picture = Sprite.Create(null, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        // Both avatar slots start empty, as they are before the pictures have loaded. The entry
        // has to notice the picture when it appears later, without a second Init.
        hero.thumbsSprAvatar = [null, null];
        // The skin number is the index into the avatar pictures, so this entry waits for slot 1.
        entry.shopItemData.extraID = 1;
        // Filled while hidden, as the catalogue fills the carousel, and shown after.
        entry.gameObject.SetActive(false);
        entry.Init(entry.shopItemData, hero.armyInfoData.heroID, owned: false, equipped: false);
        entry.gameObject.SetActive(true);
        Frames(2);
        // With no picture yet the image is switched off, so no blank square is drawn.
        Assert.False(entry.unitThumb!.enabled);
        hero.thumbsSprAvatar[1] = picture;
        Frames(2);
        Assert.True(entry.unitThumb.enabled);
        Assert.Same(picture, entry.unitThumb.sprite);
        // Another hero's entry shows none.
        entry.Init(entry.shopItemData, hero.armyInfoData.heroID + 1, owned: false, equipped: false);
        Frames(2);
        Assert.False(entry.unitThumb.enabled);
    }

    [Fact]
    public void Only_the_open_shop_tab_shows_its_two_highlights()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(2);
        var shop = ShopMenuItem.Ins!;
        foreach (int open in new[] { ShopMenuItem.HeroTab, ShopMenuItem.SpellTab, ShopMenuItem.FrameTab })
        {
            shop.toggleListTgl[open]!.isOn = true;
            Frames(2);
            for (int tab = 0; tab < shop.toggleListTgl.Length; tab++)
            {
                // Some tabs may have no highlight and are passed over. Where the first one exists
                // the second must exist too, since it is read without a check.
                if (shop.effectObj[tab] is { } under)
                {
                    Assert.Equal(tab == open, under.activeSelf);
                    Assert.Equal(tab == open, shop.newEffectObj[tab]!.activeSelf);
                }
            }
        }
    }

    [Fact]
    public void Only_the_selected_faction_toggle_animates_its_emblem_and_only_the_skin_list_shows_its_divider_lines()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Shop");
        Frames(2);
        var shop = ShopMenuItem.Ins!;
        var still = Menu.dataprofil.allFactionAnimSpr;
        foreach (var (toggles, anims, images, tab) in new[]
        {
            (shop.armyCategoryTgl, shop.effectFactionArmyAnim, shop.effectFactionArmymImg, ShopMenuItem.SkinTab),
            (shop.platformTgl, shop.effectFactionPlatformAnim, shop.effectFactionPlatformImg, ShopMenuItem.PlatformTab),
        })
        {
            // The tab has to be open before its faction toggles are tried.
            shop.toggleListTgl[tab]!.isOn = true;
            Frames(2);
            // Choosing a second faction after the first also proves that the emblem left behind
            // stops and returns to its still picture.
            foreach (int chosen in new[] { 2, 4 })
            {
                toggles[chosen].isOn = true;
                Frames(2);
                for (int i = 0; i < toggles.Length; i++)
                {
                    Assert.Equal(i == chosen, anims[i]!.enabled);
                    if (i != chosen)
                    {
                        // Toggle order and picture order differ, so ConvertFaction translates the
                        // toggle's index before the still picture is looked up.
                        Assert.Same(still[ShopMenuItem.ConvertFaction(i)], images[i]!.sprite);
                    }
                }
                // The chosen one glows in its own faction's frames, not its still picture.
                Frames(30);
                // Being enabled is not proof of movement: after 30 more frames the sprite itself
                // must have changed from the still one.
                Assert.NotSame(still[ShopMenuItem.ConvertFaction(chosen)], images[chosen]!.sprite);
            }
        }
        shop.toggleListTgl[ShopMenuItem.SkinTab]!.isOn = true;
        Frames(2);
        // The skin tab is opened again because the loop ended on the platform tab.
        Assert.True(shop.line1Obj!.activeSelf && shop.line2Obj!.activeSelf);
        shop.toggleListTgl[ShopMenuItem.HeroTab]!.isOn = true;
        Frames(2);
        Assert.False(shop.line1Obj.activeSelf || shop.line2Obj.activeSelf);
    }

    /// <summary>
    /// The four cases cross an animated or still icon with a locked or unlocked row, since locking
    /// has to darken both kinds.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void An_achievement_rows_particles_take_its_colours_and_go_dark_when_it_is_locked(bool animated, bool locked)
    {
        SignIn();
        var row = AchievementList.Create(Menu.transform);
        GameObject? template = null;
        if (animated)
        {
            var rect = UiFactory.Rect("AnimatedIcon", Menu.transform, Vector2.Zero, Vector2.One);
            UiFactory.Image(rect, Color.white);
            template = rect.gameObject;
        }
        var glow = new Color(1f, 0.2f, 0.1f, 1f);
        var star = new Color(0.1f, 0.3f, 1f, 1f);
        row.Setup(new AchievementData { id = "acv_x", iconAnim = template, glowColor = glow, starColor = star });
        if (locked)
        {
            // Locking comes after Setup, because it darkens colours and an icon that Setup has put
            // in place.
            row.SetupNonActive();
        }
        Assert.Equal(locked ? Color.black : glow, row.glowPS!.startColor);
        Assert.Equal(locked ? Color.black : star, row.starPS!.startColor);
        // The special effect needs both conditions: an unlocked row with a still icon has none,
        // and a locked row hides it even if its icon is animated.
        Assert.Equal(animated && !locked, row.specialEffectObj!.activeSelf);
        Assert.Equal(animated, row.dataIcon);
        // The animated icon stands in for the still one, beside it and raised.
        Assert.Equal(!animated, row.achievementImg!.gameObject.activeSelf);
        if (animated)
        {
            // This holds for the locked row too: its special particles keep the glow colour, but
            // the object that carries them is inactive.
            Assert.Equal(glow, row.specialPS!.startColor);
            Assert.Same(row.achievementImg.transform.parent, row.iconClone!.transform.parent);
            Assert.Equal(65f, row.iconClone.transform.localPosition.Y, 3);
            // The clone's own image takes the locked tint, as the still icon it replaces is
            // hidden.
            Assert.Equal(locked ? AchievementList.Locked : Color.white, row.iconClone.GetComponent<Image>()!.color);
        }
    }
}
