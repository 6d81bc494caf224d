/*
 * Tests the menu's smaller widgets one at a time, without signing in: hero lists, the snapping
 * page view, the model turner, row and skeleton animations, and groups that show or hide objects.
 * Each test builds bare GameObjects, fills the component's public fields as a scene would, then
 * steps the loop with Frames and reads the state back. The constructor loads the hero definitions
 * and Dispose unloads them; as xUnit makes a new instance for each case, this happens around every
 * one. Time passes only through Frames, so the timed checks depend on frame counts and not on the
 * wall clock.
 */
using Fivefold.Engine.Animation;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Foundation;

namespace Fivefold.Game.Tests.Menu;

/// <summary>The menu's hero lists and preview widgets, on a bare loop with the hero definitions loaded.</summary>
public sealed class MenuWidgetTests : FoundationTest
{
    public MenuWidgetTests() => BattleGameData.EnsureLoaded();

    public override void Dispose()
    {
        BattleGameData.Unload();
        base.Dispose();
    }

    /// <summary>
    /// The position of a toggle is what the lists under test translate into a race or a class, so
    /// the order matters: Toggles(5) gives Toggle0 to Toggle4.
    /// </summary>
    private static Toggle[] Toggles(int n) => Enumerable.Range(0, n).Select(i => new GameObject("Toggle" + i).AddComponent<Toggle>()).ToArray();

    /// <summary>
    /// Builds a list with five faction toggles, four class toggles and a factory that makes bare
    /// rows under the holder. Setup is left to the test, which first switches on the toggles it
    /// wants.
    /// </summary>
    private static CharacterPreviewMenu HeroList()
    {
        var list = new GameObject("Heroes").AddComponent<CharacterPreviewMenu>();
        list.itemTransform = new GameObject("Rows").transform;
        list.itemFactory = holder =>
        {
            var row = new GameObject("Row").AddComponent<PreviewItem>();
            row.transform.SetParent(holder, false);
            return row;
        };
        list.factionTgl = Toggles(5);
        list.typeTgl = Toggles(4);
        return list;
    }

    /// <summary>
    /// Reads the rows in child order, which is the order they were added in. A child without a
    /// PreviewItem would throw here.
    /// </summary>
    private static List<string> Names(CharacterPreviewMenu list) =>
        list.itemTransform!.Cast<Transform>().Select(t => t.GetComponent<PreviewItem>()!.Name).ToList();

    /// <summary>
    /// A row holds the toggle position, then the race, the picture and the unit class it stands
    /// for. Position 3 means Angel, picture 2 and class 0. Position 7 lies beyond the known ones
    /// and comes back unchanged from all three conversions.
    /// </summary>
    [Theory]
    [InlineData(0, Race.Human, 0, 3)]
    [InlineData(1, Race.Robot, 1, 1)]
    [InlineData(2, Race.Orc, 4, 2)]
    [InlineData(3, Race.Angel, 2, 0)]
    [InlineData(4, Race.Demon, 3, 4)]
    [InlineData(7, (Race)7, 7, 7)]
    public void Toggle_positions_map_to_races_pictures_and_unit_classes(int toggle, Race race, int picture, int unitClass)
    {
        Assert.Equal((int)race, CharacterPreviewMenu.ConvertIndexFaction(toggle));
        Assert.Equal(picture, CharacterPreviewMenu.ConvertIndexFactionMenu(toggle));
        Assert.Equal(unitClass, CharacterPreviewMenu.ConvertIndexType(toggle));
    }

    [Fact]
    public void The_hero_list_adds_the_chosen_factions_heroes_of_the_class_a_tenth_of_a_second_apart_and_restarts_on_a_change()
    {
        var list = HeroList();
        // By the conversion table, position 3 is Angel among the factions and class 0 among the
        // types. Both are set without notifying, so that Setup is what starts the list.
        list.factionTgl[3].SetIsOnWithoutNotify(true);
        list.typeTgl[3].SetIsOnWithoutNotify(true);
        list.Setup();
        var expected = GoogleBackend.Ins!.heroesScriptableObject
            .Where(h => h.armyInfoData.race == Race.Angel && InGameDataCenter.GetHeroTypeID(h) == 0).Select(h => h.characterName).ToList();
        // With no matching hero the later comparisons of empty lists would prove nothing, so the
        // definitions must hold at least one.
        Assert.NotEmpty(expected);
        // The first row comes at once, each next one a tenth of a second later.
        Assert.Single(Names(list));
        Frames(2);
        Assert.Equal(expected.Take(2), Names(list));
        Frames(40);
        Assert.Equal(expected, Names(list));

        // A change mid-way: the list empties and fills again from the start.
        list.typeTgl[3].SetIsOnWithoutNotify(false);
        list.typeTgl[0].SetIsOnWithoutNotify(true);
        list.OnToggleChangeType(0);
        Frames(1);
        var melee = GoogleBackend.Ins.heroesScriptableObject
            .Where(h => h.armyInfoData.race == Race.Angel && InGameDataCenter.GetHeroTypeID(h) == 3).Select(h => h.characterName).ToList();
        // One name only: rows left over from the Angel heroes of class 0 would show up here beside
        // it.
        Assert.Equal(melee.Take(1), Names(list));
    }

    [Fact]
    public void A_support_first_hero_lists_as_support_whatever_its_combat_type()
    {
        // The list pattern takes heroes whose first role is Support, so a hero with Support in
        // second place, or with no role, is left out. Assert.All passes on an empty list, hence
        // the check in between.
        var supports = GoogleBackend.Ins!.heroesScriptableObject.Where(h => h.role is [CharacterRole.Support, ..]).ToList();
        Assert.NotEmpty(supports);
        Assert.All(supports, h => Assert.Equal(1, InGameDataCenter.GetHeroTypeID(h)));
    }

    [Fact]
    public void The_older_lists_take_only_their_known_factions()
    {
        var select = new GameObject("Select").AddComponent<CharacterSelectMenu>();
        select.itemTrf = new GameObject("Rows").transform;
        select.factionTgl = Toggles(6);
        select.typeTgl = Toggles(2);
        select.itemFactory = holder =>
        {
            var row = new GameObject("Row").AddComponent<PreviewItem>();
            row.transform.SetParent(holder, false);
            return row;
        };
        select.Setup();
        Assert.Equal((Race.Human, CombatType.Melee), (select.indexFaction, select.indexType));
        Assert.NotEmpty(select.itemTrf.Cast<Transform>());
        // A position beyond the factions this older list knows is passed over: the toggle goes on
        // and the handler runs, yet indexFaction stays at Human.
        select.factionTgl[3].isOn = true;
        select.OnToggleFaction(4);
        Assert.Equal(Race.Human, select.indexFaction);

        var preview = new GameObject("Preview").AddComponent<CharacterPreview>();
        preview.container = new GameObject("Rows").transform;
        preview.prehab = new GameObject("Row");
        preview.prehab.AddComponent<PreviewItem>();
        // Both records are melee, so only the chosen faction can tell Brute from Knight in the
        // rows.
        preview.ObjectsOrc = [new PreviewScriptable { CharName = "Brute", type = PreviewScriptable.UnitType.Melee }];
        preview.ObjectsHuman = [new PreviewScriptable { CharName = "Knight", type = PreviewScriptable.UnitType.Melee }];
        // Its start lists the Human melee records; Orc has none.
        Frames(1);
        preview.faction = PreviewScriptable.Faction.Orc;
        preview.SetMelee();
        Frames(1);
        // Only active rows count. With Orc chosen, SetMelee leaves none, although ObjectsOrc holds
        // the melee record Brute; after SetHuman the same call lists Knight.
        Assert.DoesNotContain(preview.container.Cast<Transform>(), t => t.gameObject.activeSelf);
        preview.SetHuman();
        preview.SetMelee();
        Frames(1);
        Assert.Equal(["Knight"], preview.container.Cast<Transform>().Select(t => t.GetComponent<PreviewItem>()!.Name));
    }

    [Fact]
    public void Holding_the_pointer_still_away_from_where_the_hold_began_keeps_turning_the_model()
    {
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var device = InputSystem.For(loop).Device;
        var model = new GameObject("Model").transform;
        var turner = new GameObject("Turner").AddComponent<HoldToRotate>();
        turner.SetModelToRotate(model);
        device.PointerPosition = new Vector2(600, 360);
        device.MouseButtons[0] = true;
        Frames(2);
        device.PointerPosition = new Vector2(700, 360);
        Frames(2);
        // The pointer now rests 100 to the right of where the hold began. It does not move between
        // this reading and the next, so a changed rotation comes from the distance to the starting
        // point and not from motion within a frame.
        var first = model.rotation;
        Frames(2);
        Assert.NotEqual(first, model.rotation);
        Assert.True(turner.isRotating);
        device.MouseButtons[0] = false;
        Frames(2);
        Assert.False(turner.isRotating);
        var still = model.rotation;
        Frames(2);
        Assert.Equal(still, model.rotation);
    }

    [Fact]
    public void A_snapping_page_view_clamps_to_its_pages_and_a_swipe_wider_than_the_view_settles_on_the_nearest()
    {
        var view = new GameObject("Carousel", typeof(RectTransform));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        var content = new GameObject("Content", typeof(RectTransform));
        content.transform.SetParent(view.transform, false);
        scroll.content = content.GetComponent<RectTransform>();
        var snap = view.AddComponent<ScrollSnapRect>();
        int changes = 0;
        snap.Init(_ => changes++);
        // With no pages there is nothing to clamp page 3 to, and the content has to stay at zero
        // instead of failing.
        snap.SetPagePositions([]);
        snap.LerpToPageNoCallback(3);
        Frames(60);
        Assert.Equal(Vector2.Zero, snap.ContentPosition);

        snap.SetPagePositions([new Vector2(0, 0), new Vector2(-400, 0), new Vector2(-800, 0)]);
        // Page 9 is clamped to the last index, 2, whose position is -800. The variant without
        // callback must not raise the change count, which is still 0 below.
        snap.LerpToPageNoCallback(9);
        Frames(120);
        Assert.Equal((2, new Vector2(-800, 0)), (snap.CurrentPage, snap.ContentPosition));
        Assert.False(snap.IsSnapping);
        Assert.Equal(0, changes);

        // A quick swipe of 500 in a view 400 wide does not turn a page: the nearest one takes the view.
        snap.SetMaxLimit(400);
        snap.BeginDragAt();
        // The drag runs from -800 to -300, which is 500 and over the limit of 400, so its speed
        // doesn't count. The nearest page to -300 is the one at -400, 100 away, against 300 for
        // the page at 0.
        scroll.content!.anchoredPosition = new Vector2(-300, 0);
        snap.EndDrag(0.1f);
        Frames(120);
        Assert.Equal(1, snap.CurrentPage);
        // A quick, short swipe turns one page.
        snap.BeginDragAt();
        // From -400 to -550 is a drag of 150, within the limit. The nearest page would still be
        // the one at -400, so reaching page 2 shows that the quick swipe turned it.
        scroll.content.anchoredPosition = new Vector2(-550, 0);
        snap.EndDrag(0.1f);
        Frames(120);
        Assert.Equal(2, snap.CurrentPage);
        // One change for each of the two drags; the earlier moves without callback added none.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_row_cascade_of_ten_sets_the_last_trigger_after_the_wait_and_nine_steps()
    {
        var list = new GameObject("List").AddComponent<LeaderboardAnimation>();
        list.Content = new GameObject("Rows").transform;
        for (int i = 0; i < 10; i++)
        {
            var row = new GameObject("Row" + i);
            row.transform.SetParent(list.Content, false);
            row.AddComponent<Animator>();
        }
        float elapsed = 0f;
        // Steps of 0.01 s time the cascade to about a frame, and the range below leaves room for
        // that and for rounding. If the rows stall, the bound of 2 s ends the loop and the count
        // fails the test.
        while (list.triggered.Count < 10 && elapsed < 2f)
        {
            Frames(1, 0.01f);
            elapsed += 0.01f;
        }
        Assert.Equal(10, list.triggered.Count);
        Assert.InRange(elapsed, 0.78f, 0.85f);
    }

    [Fact]
    public void A_skill_placed_on_its_spot_cancels_an_attack_still_waiting_and_removes_its_copy_later()
    {
        var unit = new GameObject("Unit").AddComponent<VFXInstantiater>();
        unit.atk = new GameObject("Attack").AddComponent<ParticleSystem>();
        unit.skilleffect = new GameObject("Skill").AddComponent<ParticleSystem>();
        unit.skillpos = new GameObject("SkillPos").transform;
        unit.atkTrigger = 0.5f;
        unit.timeToDestroy = 1f;
        // The attack is due after 0.5 s. The skill follows before any frame has run, so it meets
        // the attack still waiting and has to cancel it.
        unit.InstantiateParticle();
        unit.InstantiateSkill();
        Frames(2);
        Assert.NotNull(unit.skillVFX);
        Assert.False(unit.IsInvoking(nameof(VFXInstantiater.Attack)));
        Assert.True(unit.IsInvoking(nameof(VFXInstantiater.DestroyThis)));
        // These frames carry the unit past timeToDestroy. Only the placed copy goes: the unit
        // still says that it has a skill.
        Frames(30);
        Assert.Null(unit.skillVFX);
        Assert.True(unit.IsHaveSkill());
    }

    [Fact]
    public void A_skeleton_plays_its_intro_once_then_loops_its_idle()
    {
        var go = new GameObject("Banner");
        // The object stays inactive while its parts are filled in, so the helper first becomes
        // active with its skeleton and both animation names set.
        go.SetActive(false);
        var skeleton = go.AddComponent<SkeletonGraphic>();
        skeleton.animationLengths["intro"] = 0.5f;
        var helper = go.AddComponent<SpineAnimHelper>();
        (helper.skeleton, helper.intro, helper.idle) = (skeleton, "intro", "idle");
        go.SetActive(true);
        Frames(2);
        Assert.Equal("intro", skeleton.AnimationState.GetCurrent(0)!.Animation);
        // Long enough for the intro's 0.5 s to run out, after which the idle animation must have
        // taken its place as a loop.
        Frames(20);
        var idle = skeleton.AnimationState.GetCurrent(0)!;
        Assert.Equal(("idle", true), (idle.Animation, idle.Loop));
    }

    [Fact]
    public void Widgets_switch_groups_and_filter_touches_by_their_objects_state()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        var group = new GameObject("Group").AddComponent<BuildingButton>();
        group.toggleActive = [a, b];
        group.SetActive(false);
        Assert.False(a.activeSelf || b.activeSelf);

        var button = new GameObject("Button").AddComponent<Button>();
        var hider = new GameObject("Hider").AddComponent<ToggleButton>();
        hider.buttons = [button];
        // The hider works in reverse: its buttons show while it is inactive and hide while it is
        // active.
        hider.gameObject.SetActive(false);
        Assert.True(button.gameObject.activeSelf);
        hider.gameObject.SetActive(true);
        Assert.False(button.gameObject.activeSelf);

        var filter = new GameObject("Filter").AddComponent<IgnoreUiRaycastWhenInactive>();
        Assert.True(filter.IsRaycastLocationValid(Vector2.Zero));
        filter.gameObject.SetActive(false);
        Assert.False(filter.IsRaycastLocationValid(Vector2.Zero));
        // With nothing set up on the component, index 6 gives the normal speed of 1.
        Assert.Equal(1f, new GameObject("Speeds").AddComponent<AnimationSpeed>().GetSpeed(6));
    }

    /// <summary>
    /// Index 5 lies beyond the three panels and leaves them all hidden without an error. The extra
    /// object is hidden in both cases.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { false, true, false })]
    [InlineData(5, new[] { false, false, false })]
    public void A_menu_group_shows_only_the_chosen_panel_and_hides_the_extras(int index, bool[] shown)
    {
        var group = new GameObject("Group").AddComponent<MenuGroupManager>();
        group.menuGroup = [new GameObject("A"), new GameObject("B"), new GameObject("C")];
        var extra = new GameObject("Extra");
        group.additionalMenuToHide = [extra];
        group.OnlyOpen(index);
        Assert.Equal(shown, group.menuGroup.Select(g => g!.activeSelf).ToArray());
        Assert.False(extra.activeSelf);
    }
}
