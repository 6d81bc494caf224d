/*
 * Tests three kinds of unit card on their own: the one shown while spectating, the one in a team
 * strip, and the field card that moves the camera between units. Cards are built bare and given
 * just the images and texts a test reads, but a HUD battle must exist first, as they take sprites,
 * units and the camera from it. The field card also keeps its current card and view index in
 * static members, so the order of presses, releases and taps decides the outcome.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Match.Hud;

public class UnitCardTests
{
    private static T Card<T>() where T : Behaviour, new() => new GameObject("Card", typeof(RectTransform)).AddComponent<T>();

    private static Sprite Pic() => Sprite.Create(null, new Rect(0, 0, 1, 1), Vector2.Zero);

    private static Text Txt() => new GameObject("Txt", typeof(RectTransform)).AddComponent<Text>();

    private static Image Img() => new GameObject("Img", typeof(RectTransform)).AddComponent<Image>();

    [Fact]
    public void A_spectate_card_hides_at_zero_and_comes_back_with_one_and_shows_the_units_type()
    {
        using var b = new HudBattle(waves: 100f);
        var frames = new[] { Pic(), Pic(), Pic() };
        b.Hud.borderSpr = frames;
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var placed = Assert.Single(b.Hud.LocalGridUnits());
        // Uses the running backend if there is one and otherwise creates it. A hero's id is its
        // index in this list, so the definition appended here gets Count - 1.
        var heroes = (GoogleBackend.Ins ?? new GameObject("data").AddComponent<GoogleBackend>()).heroesScriptableObject;
        var definition = new CharacterItemData { rarity = Rarity.Legendary, role = [] };
        definition.armyInfoData.armyPlace = ArmyPlace.Air;
        heroes.Add(definition);
        int heroId = heroes.Count - 1;

        var card = Card<UnitCardItemSimple>();
        card.unitCountTxt = Txt();
        card.unitTypeTxt = Txt();
        card.borderImg = Img();
        card.Setup(heroId, 1);
        Assert.Equal(heroId, card.heroID);
        Assert.Equal("1", card.unitCountTxt.text);
        Assert.Equal("Air Unit", card.unitTypeTxt.text);
        // A legendary definition takes the third border, which is why three frames are supplied.
        Assert.Same(frames[2], card.borderImg.sprite);

        card.IncrementUnitCount(false);
        Assert.False(card.gameObject.activeSelf);
        Assert.Equal("0", card.unitCountTxt.text);
        card.IncrementUnitCount(true);
        Assert.True(card.gameObject.activeSelf);
        Assert.Equal(1, card.unitCount);
        Assert.Equal("1", card.unitCountTxt.text);
    }

    [Fact]
    public void A_strip_card_without_an_avatar_is_transparent_but_still_counts_and_empties_on_disable()
    {
        using var b = new HudBattle(waves: 100f);
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var placed = Assert.Single(b.Hud.LocalGridUnits());
        // A blank definition has neither name nor avatar, which forces both fallbacks checked
        // below.
        placed.ArmyBase!.itemData = new CharacterItemData();

        var card = Card<UnitCardHUDItem>();
        card.unitThumbImg = Img();
        card.unitThumbImg.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        card.heroCountTxt = Txt();
        card.gameObject.SetActive(false);
        card.Setup(placed.ArmyBase);
        Assert.Equal(0f, card.unitThumbImg.color.a);
        // Green keeps its 0.4, which shows that hiding the picture changes the alpha and leaves
        // the tint alone.
        Assert.Equal(0.4f, card.unitThumbImg.color.g);
        Assert.Equal("1", card.HeroCountTxt!.text);
        // A definition without a name leaves the kind to the entity code.
        Assert.Equal(placed.GetCode(), card.unitCode);
        Assert.True(card.gameObject.activeSelf);
        Assert.Same(placed.ArmyBase, Assert.Single(card.unitList));

        // The avatar arrives after the card was filled: the card shows it without being filled again.
        var avatar = Pic();
        placed.ArmyBase.itemData!.thumbSprAvatar = avatar;
        b.Run(1);
        Assert.Equal(1f, card.unitThumbImg.color.a);
        Assert.Same(avatar, card.unitThumbImg.sprite);
        Assert.Equal(0.4f, card.unitThumbImg.color.g);
        card.Setup(placed.ArmyBase);
        Assert.Equal(1f, card.unitThumbImg.color.a);
        Assert.Same(avatar, card.unitThumbImg.sprite);

        card.Disable();
        Assert.Equal("", card.unitCode);
        Assert.Empty(card.unitList);
        Assert.False(card.gameObject.activeSelf);
    }

    /// <summary>
    /// Creates a unit straight in the field from the prefab of the capital's first task, so a test
    /// needs neither a purchase nor a wave.
    /// </summary>
    private static Unit War(HudBattle b, Vector3 at)
    {
        var template = b.Battle.GetFaction(0)!.GetCapitalBuilding()!.TaskLauncherComp!.GetTask(0)!.unitCreationAttributes.prefabs[0];
        return b.Battle.UnitMgr!.CreateUnitLocal(template, 0, null, false, false, 0, 1, at, Quaternion.Identity, at)!;
    }

    private static UnitCardItem FieldCard(HudBattle b, int units)
    {
        var card = Card<UnitCardItem>();
        for (int i = 0; i < units; i++)
        {
            // Units stand 4 apart along X, at -6, -2 and 2 for three of them, so the camera's X
            // tells which one is in view. The list is filled before Setup, which needs the first
            // unit's code; a card with no units gets an empty code.
            card.factionEntities.Add(War(b, new Vector3(-6f + 4f * i, 0f, -4f)));
        }
        card.Setup(new CharacterItemData(), card.factionEntities.Count > 0 ? card.factionEntities[0].GetCode() : "", false);
        return card;
    }

    /// <summary>
    /// One full press and release followed by a single frame, so a tap made right after it counts
    /// as quick.
    /// </summary>
    private static void Release(HudBattle b, UnitCardItem card)
    {
        card.OnPressedDown();
        card.OnPressedUp();
        b.Run(1);
    }

    [Fact]
    public void Quick_taps_after_accepted_releases_alternate_between_stepping_to_the_next_unit_and_not()
    {
        using var b = new HudBattle(waves: 100f);
        var card = FieldCard(b, 3);
        var camera = b.Battle.CamMgr!;

        card.OnPressedDown();
        Assert.Same(card, UnitCardItem.Current);
        Assert.Same(card.factionEntities[0].transform, camera.FollowTarget);
        card.OnPressedUp();
        Assert.Null(camera.FollowTarget);
        b.Run(1);

        card.OnClicked();
        // The first quick tap after a release moves from unit 0 to unit 1, and the camera jumps
        // there.
        Assert.Equal(1, UnitCardItem.unitIndexToView);
        Assert.Equal(card.factionEntities[1].transform.position.X, camera.ShownPoint().X, 2);

        // The 1.1 seconds put this release well apart from the last one. It is the second in the
        // alternation, so its tap leaves the index at 1; the third, after the same pause, steps to
        // 2.
        b.RunSeconds(1.1f);
        Release(b, card);
        card.OnClicked();
        Assert.Equal(1, UnitCardItem.unitIndexToView);

        b.RunSeconds(1.1f);
        Release(b, card);
        card.OnClicked();
        Assert.Equal(2, UnitCardItem.unitIndexToView);

        // A slow tap never steps.
        b.RunSeconds(0.5f);
        card.OnClicked();
        Assert.Equal(2, UnitCardItem.unitIndexToView);

        // Pressing the current card again keeps the view; another card starts over at its first unit.
        card.OnPressedDown();
        Assert.Same(card.factionEntities[2].transform, camera.FollowTarget);
        var other = FieldCard(b, 1);
        other.OnPressedDown();
        Assert.Equal(0, UnitCardItem.unitIndexToView);
        Assert.Same(other, UnitCardItem.Current);
    }

    [Fact]
    public void A_locked_card_never_steps_and_an_empty_card_is_level_one()
    {
        using var b = new HudBattle(waves: 100f);
        var badges = new[] { Pic(), Pic() };
        b.Hud.lvlSpr = badges;
        var empty = Card<UnitCardItem>();
        empty.lvlImg = Img();
        empty.unitCountTxt = Txt();
        empty.Setup(new CharacterItemData(), "code", true);
        Assert.Equal(1, empty.level);
        // Levels start at 1 and badges at index 0, so level 1 shows the first badge.
        Assert.Same(badges[0], empty.lvlImg.sprite);
        Assert.Equal("0", empty.unitCountTxt.text);
        Assert.True(empty.isLocked);

        var card = FieldCard(b, 2);
        card.SetLocked(true, false);
        // The same release and quick tap that step an unlocked card leave the index at 0 here, so
        // the lock alone holds it back.
        Release(b, card);
        card.OnClicked();
        Assert.Equal(0, UnitCardItem.unitIndexToView);

        // Disabling must also clear the lock and the code, or the next kind to use the card would
        // inherit them.
        card.Disable();
        Assert.False(card.isUsed);
        Assert.Empty(card.factionEntities);
        Assert.Equal("", card.factionCode);
        Assert.False(card.isLocked);
    }
}
