/*
 * Tests the way from finding a match to the match itself: the find-match fade, faction selection
 * with its ready panel, the spell choice and the versus overlay. The tests sign in, call the
 * menu's or the spell manager's methods directly, and then read the objects a player would see.
 * Fades, coroutines, picture loads and backend answers move on only as Frames steps the engine, so
 * a check placed before or after a Frames call is itself part of what is tested. The menu, the
 * backend and the overlay are reached through shared static instances, and whatever a test leaves
 * there it has to take away itself.
 */
using Fivefold.Engine.UI;
using Varrow;

namespace Fivefold.Game.Tests.Menu;

public sealed partial class MainMenuTests
{
    [Fact]
    public void The_ready_button_before_any_countdown_switches_to_the_ready_panel_state_and_after_one_fills_the_panel_over_the_selection()
    {
        SignIn();
        // A negative start time stands for no countdown, while the 0 set further down counts as a
        // running one.
        Menu.matchStartCountdownStartTime = -1;
        Menu.ShowSelectFactionGUI();
        // Counted once the selection is already open, so the difference afterwards is what the
        // ready click alone adds.
        int backs = BackEventManager.Ins!.BackFunction.Count;
        Menu.OnSelectFactionReadyClicked();
        // A panel state of its own, with its way back to the selection.
        Assert.Equal((true, true), (Menu.selectFactionPanel!.activeSelf, Menu.selectFactionReadyPanelVxAnim!.activeSelf));
        Assert.Equal(backs + 1, BackEventManager.Ins.BackFunction.Count);
        Back();
        Assert.Equal((true, false), (Menu.selectFactionPanel.activeSelf, Menu.selectFactionReadyPanelVxAnim.activeSelf));

        // With the countdown running the panel only comes in over the selection: no new panel state.
        Menu.matchStartCountdownStartTime = 0;
        // Read again because the ready click and Back have both worked on the stack since the
        // first count.
        backs = BackEventManager.Ins.BackFunction.Count;
        Menu.OnSelectFactionReadyClicked();
        Assert.Equal((true, true), (Menu.selectFactionPanel.activeSelf, Menu.selectFactionReadyPanelVxAnim.activeSelf));
        Assert.Equal(backs, BackEventManager.Ins.BackFunction.Count);
    }

    [Fact]
    public void An_offline_slots_new_faction_shows_on_the_selection_entry_of_its_number_marked_ready()
    {
        SignIn();
        Menu.ShowSelectFactionGUI();
        // The entry is found by position: index 1 belongs to the slot whose ID is 1 below.
        var row = Menu.rankPlayerBattleItems[1].GetComponent<RankBattleItem>()!;
        Assert.False(row.isReady);
        var slot = new LobbyFaction { ID = 1, factionType = new FactionTypeInfo { _name = "Angel" } };
        // Nothing on the menu is called after this, so the change of the slot's type must itself
        // reach the entry and turn isReady from false to true.
        slot.SetFactionType(2);
        Assert.True(row.isReady);
        Assert.Equal(RankBattleItem.LogoColor(2), row.logoFactionImg!.color);
        // The other entries are left alone.
        Assert.False(Menu.rankPlayerBattleItems[0].GetComponent<RankBattleItem>()!.isReady);
    }

    [Fact]
    public void The_chosen_faction_glows_shows_its_logo_and_the_others_show_their_still_emblems()
    {
        SignIn();
        Menu.ShowSelectFactionGUI();
        // Setting isOn stands in for the player's press; the toggle's change handling is what
        // moves factionId to 2.
        Menu.factionTypeTgl[2].isOn = true;
        Assert.Equal(2, Menu.factionId);
        Assert.Same(Menu.factionLogoSpr[2], Menu.factionThumbImg!.sprite);
        for (int t = 0; t < Menu.factionTypeTgl.Length; t++)
        {
            // Exactly one animation may run: with toggle 2 chosen, index 2 is expected enabled and
            // the rest disabled.
            Assert.Equal(t == 2, Menu.effectFactionAnim[t]!.enabled);
        }
        // Moving the choice from 2 to 4 has to undo the old one as well: its animation stops and
        // its image goes back to the still emblem, not to whatever frame it had reached.
        Menu.factionTypeTgl[4].isOn = true;
        Assert.Same(Menu.factionLogoSpr[4], Menu.factionThumbImg.sprite);
        Assert.False(Menu.effectFactionAnim[2]!.enabled);
        Assert.Same(Menu.dataprofil.allFactionAnimSpr[2], Menu.effectFactionImg[2]!.sprite);
    }

    [Fact]
    public void The_versus_screens_delayed_end_takes_it_away_half_a_second_later_and_leaves_the_canvas()
    {
        SignIn();
        var versus = new GameObject("Versus");
        // Keep makes the overlay reachable through the static Ins, which outlives this test; hence
        // the Drop in the finally block, run even when an assertion fails.
        var kept = MatchStartingOverlay.Keep(versus);
        try
        {
            Menu.Delay_EndVersusAnim();
            // The frame counts add up to about 0.3 s and then 0.7 s, one on each side of the half
            // second. The cast rounds down, so the first check cannot slip past its 0.3 s.
            Frames((int)(0.3f / Step));
            Assert.True(versus.activeSelf);
            Frames((int)(0.4f / Step));
            Assert.False(versus.activeSelf);
            Assert.True(kept.Ended);
            // Ending hides the versus object and sets Ended, but the overlay stays registered
            // until it is dropped.
            Assert.Same(kept, MatchStartingOverlay.Ins);
        }
        finally
        {
            MatchStartingOverlay.Drop();
        }
    }

    [Fact]
    public void The_find_match_screen_fades_out_in_the_second_before_faction_selection_and_opens_whole_the_next_time()
    {
        SignIn();
        Menu.ShowRankFindMatchGUI(GameMode.OneVsOne);
        var screen = Menu.rankFindMatchObj!;
        var fade = screen.GetComponent<CanvasGroup>()!;
        Menu.StartCoroutine(Menu.ShowSelectFactionPanel());
        // About 0.7 s into the one-second fade: an even fade would stand near 0.3, so the 0.5
        // limit leaves room for a frame or two. The later 0.5 s brings the total to 1.2 s, past
        // the end.
        Frames((int)(0.7f / Step));
        Assert.True(screen.activeSelf);
        Assert.True(fade.alpha < 0.5f, "the screen fades as faction selection opens: alpha " + fade.alpha);
        // A half-faded screen must let presses through to what opens beneath it.
        Assert.False(fade.blocksRaycasts);
        Frames((int)(0.5f / Step));
        Assert.False(screen.activeSelf);
        Assert.True(Menu.selectFactionPanel!.activeSelf);

        // The same CanvasGroup is used again, so opening has to restore both values the fade
        // changed; otherwise the screen would be active yet invisible and deaf to presses.
        Menu.ShowRankFindMatchGUI(GameMode.OneVsOne);
        Frames(2);
        Assert.Equal((1f, true), (fade.alpha, fade.blocksRaycasts));
    }

    [Fact]
    public void Spells_the_player_does_not_own_show_the_padlock_and_the_rows_and_empty_slots_their_pictures()
    {
        SignIn();
        var select = Menu.selectFactionManager!;
        bool done = false;
        select.Setup(() => done = true);
        Frames(60);
        Assert.True(done);
        // An empty array would let the loop below pass without checking a button.
        Assert.NotEmpty(select.spellBtn);
        // The fresh account owns no spell: every button shows the padlock and takes no press.
        foreach (var button in select.spellBtn)
        {
            var icon = SelectFactionManager.SpellIcon(button!)!;
            Assert.False(button!.interactable);
            Assert.Same(MenuPictures.Padlock, icon.sprite);
            Assert.True(icon.gameObject.activeSelf);
        }
        Assert.All(select.selectedSpellImg, slot => Assert.Same(MenuPictures.NoSpell, slot!.sprite));
        // Without the skill-tree item of the second slot only the first slot shows.
        Assert.Equal((true, false), (select.selectedSpellImg[0]!.gameObject.activeSelf, select.selectedSpellImg[1]!.gameObject.activeSelf));
        // A chosen spell's slot shows its name until its own picture has loaded, never the empty ring.
        var chosen = select.selectedSpellImg[0]!;
        // Spell 3 has no loaded picture at this point, so its image is hidden; -1 means no spell
        // chosen and brings back the default picture.
        SelectFactionManager.ShowSpellPicture(chosen, 3, select.defaultSpell);
        Assert.False(chosen.gameObject.activeSelf);
        SelectFactionManager.ShowSpellPicture(chosen, -1, select.defaultSpell);
        Assert.Equal((true, MenuPictures.NoSpell), (chosen.gameObject.activeSelf, chosen.sprite));
        var row = select.factionPlayer[0];
        row.defaultSpell = MenuPictures.NoSpell;
        // The arguments are the spell and then the slot: spell 3 goes into slot 1, and -1 empties
        // that slot again, its name included.
        row.SetupSpell(3, 1);
        Assert.False(row.spellImg[1]!.gameObject.activeSelf);
        row.SetupSpell(-1, 1);
        Assert.Same(MenuPictures.NoSpell, row.spellImg[1]!.sprite);
        Assert.True(row.spellImg[1]!.gameObject.activeSelf);
        Assert.Equal("", row.spellTxt[1]!.text);
    }

    [Fact]
    public void Each_matchs_spell_choice_starts_from_the_inventory_so_a_spell_bought_since_the_last_match_can_be_chosen()
    {
        SignIn();
        var select = Menu.selectFactionManager!;
        // This first setup sees an inventory without the spell, so what it leaves on the buttons
        // is out of date once the grant below is made.
        select.Setup(() => { });
        Frames(60);
        // The last match's start locked every button.
        select.OnClickStart();
        var catalogue = backendHost.Store.Read(() => backendHost.Catalog("Shop Catalog")).ToDictionary(i => i.ItemId);
        // The grant goes straight into the backend's store, so the client learns of it only from
        // the uncached inventory request that follows.
        backendHost.Store.Write(() => backendHost.GrantItem(PlayerId, catalogue["Spell_3"], null, 0));
        PlayFabBackend.Ins!.GetInventoryPlayer(_ => { }, allowCache: false);
        Frames(10);

        bool done = false;
        select.Setup(() => done = true);
        Frames(60);
        Assert.True(done);
        AssertOnlyThisSpellOpen(select, 3);
        // With one slot the relay's empty second slot leaves the second ring away.
        select.ShowChosenSpell(1, -1);
        Assert.False(select.selectedSpellImg[1]!.gameObject.activeSelf);
        select.ShowChosenSpell(0, -1);
        Assert.True(select.selectedSpellImg[0]!.gameObject.activeSelf);
    }

    /// <summary>The owned spell's button opens with its picture; every other one stands locked under its padlock.</summary>
    private static void AssertOnlyThisSpellOpen(SelectFactionManager select, int owned)
    {
        // The index doubles as the spell number: the item Spell_3 belongs to button 3.
        for (int i = 0; i < select.spellBtn.Length; i++)
        {
            var button = select.spellBtn[i]!;
            var icon = SelectFactionManager.SpellIcon(button)!;
            Assert.Equal(i == owned, button.interactable);
            // A locked button needs both an active icon and the padlock on it. The owned one
            // passes as soon as either is gone, so also while its icon is hidden for a picture
            // still loading.
            Assert.Equal(i != owned, icon.gameObject.activeSelf && ReferenceEquals(icon.sprite, MenuPictures.Padlock));
        }
    }

    [Fact]
    public void Until_the_inventory_answers_every_spell_button_stands_locked_and_an_owned_one_opens_when_it_comes()
    {
        SignIn();
        var catalogue = backendHost.Store.Read(() => backendHost.Catalog("Shop Catalog")).ToDictionary(i => i.ItemId);
        backendHost.Store.Write(() => backendHost.GrantItem(PlayerId, catalogue["Spell_3"], null, 0));
        // No inventory held yet: the grid is made before the backend's answer comes.
        PlayFabBackend.Ins!.inventoryPlayer.Clear();
        var select = Menu.selectFactionManager!;
        bool done = false;
        select.Setup(() => done = true);
        // No frame has run since Setup, so the inventory answer is still out, yet the buttons must
        // already exist and be locked.
        Assert.False(done);
        Assert.NotEmpty(select.spellBtn);
        Assert.All(select.spellBtn, button =>
        {
            Assert.False(button!.interactable);
            Assert.Same(MenuPictures.Padlock, SelectFactionManager.SpellIcon(button)!.sprite);
        });
        // Pictures that finish loading meanwhile do not cover the padlocks.
        Frames(60);
        Assert.True(done);
        AssertOnlyThisSpellOpen(select, 3);
    }

    [Fact]
    public void A_team_rows_spell_pictures_stand_as_tall_as_their_line_just_before_their_names()
    {
        SignIn();
        Menu.ShowSelectFactionGUI();
        var row = Menu.selectFactionManager!.factionPlayer[0];
        foreach (var (picture, name) in new[] { (row.specialImg!, row.ultimateTxt!), (row.spellImg[0]!, row.spellTxt[0]!), (row.spellImg[1]!, row.spellTxt[1]!) })
        {
            var drawn = picture.rectTransform.GetScreenRect();
            var text = name.rectTransform.GetScreenRect();
            // Guards against pictures squeezed to nothing by the row's layout: both sides must
            // measure at least 18 on screen.
            Assert.True(drawn.height >= 18f && drawn.width >= 18f, $"{picture.name}: {drawn.width}x{drawn.height}");
            Assert.True(drawn.xMax <= text.xMin + 0.5f, $"the picture {drawn} runs into the name {text}");
        }
        // Every spell's name keeps to its one line, under the row's name rather than over it.
        foreach (var spell in GoogleBackend.Ins!.skillTreeScriptableObject)
        {
            var label = row.spellTxt[0]!;
            // The names are written straight into the first slot's label and laid out there, so a
            // new spell with too long a name fails here.
            label.text = spell.skillName;
            Assert.Single(label.Layout().Lines);
        }
    }
}
