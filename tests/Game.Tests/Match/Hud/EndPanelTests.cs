/*
 * Drives the end of a match through the HUD: the result screen with its rows, badges and headline,
 * reporting a player, the surrender vote, the pause menu and the ways out to the menu. Tests of
 * the result screen build MatchHistoryPlayerData records, hand them to ShowMatchResult and read
 * the row objects; the others tap buttons and let battle time pass. Several touch static or saved
 * state, such as the report call, PlayerPrefs, the profile or Time.timeScale, and put it back in a
 * finally block, because it outlives the battle.
 */
using Fivefold.Engine.Storage;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Game.Tests.Match.Hud;

public sealed class EndPanelTests
{
    /// <summary>
    /// Ids and kills follow from the faction number: Record(1, ...) gets the id "id1" and 2 kills.
    /// Losses are always 2 and gold 300, so a test that needs other numbers sets them afterwards.
    /// </summary>
    private static MatchHistoryPlayerData Record(int faction, int team, int point, string name = "", bool ai = false) => new()
    {
        factionId = faction, teamID = team, point = point, displayName = name, playFabID = "id" + faction, isAI = ai,
        unitKilled = faction + 1, unitLost = 2, goldGathered = 300,
    };

    /// <summary>
    /// The left team is the local one after a win and the other one after a loss: with isWin false
    /// and team 1, team 0 won and stands left.
    /// </summary>
    [Theory]
    // won or lost, the local team: the left column always shows the winners.
    [InlineData(true, 0, 0, 1)]
    [InlineData(false, 0, 1, 0)]
    [InlineData(true, 1, 1, 0)]
    [InlineData(false, 1, 0, 1)]
    public void The_result_screen_puts_the_winners_left_with_their_points_and_says_win_or_lose(bool isWin, int team, int leftTeam, int rightTeam)
    {
        using var b = new HudBattle(mode: "3v3");
        // Factions 0 to 2 form team 0 and 3 to 5 team 1. Points run from 10 to 60, so the teams
        // total 60 and 150 and cannot be confused. The first record of each team is a nameless
        // computer player.
        var records = Enumerable.Range(0, 6).Select(i => Record(i, i / 3, 10 * (i + 1), i % 3 == 0 ? "" : "Player" + i, ai: i % 3 == 0)).ToArray();
        b.Hud.ShowMatchResult(isWin, team, records);
        b.Run(2);

        Assert.Equal(isWin ? "WIN" : "LOSE", b.Hud.winTitleTxt!.text);
        var left = b.Ui.End.Left;
        var right = b.Ui.End.Right;
        Assert.Equal(3, left.Count(r => r.gameObject.activeSelf));
        Assert.Equal(3, right.Count(r => r.gameObject.activeSelf));
        // Rows must hold the very record objects in the order given: with team 1 on the left, rows
        // 0, 1 and 2 hold records 3, 4 and 5.
        Assert.All(left.Take(3).Select((r, i) => (r, i)), x => Assert.Same(records[leftTeam * 3 + x.i], x.r.record));
        Assert.All(right.Take(3).Select((r, i) => (r, i)), x => Assert.Same(records[rightTeam * 3 + x.i], x.r.record));
        Assert.Equal(records.Where(r => r.teamID == leftTeam).Sum(r => r.point).ToString(), b.Hud.teamPointTxt[0]!.text);
        Assert.Equal(records.Where(r => r.teamID == rightTeam).Sum(r => r.point).ToString(), b.Hud.teamPointTxt[1]!.text);
        // A computer player is named "AI" with its id under it and can be neither reported nor befriended.
        var computer = left[0];
        Assert.Equal("AI", computer.playerNameTxt!.text);
        Assert.Equal(computer.record!.playFabID, computer.playerIdTxt!.text);
        Assert.False(computer.reportShown || computer.addFriendShown);
        // The second row is a human in both teams, so it offers both buttons and leaves the id
        // line empty.
        Assert.True(left[1].reportShown && left[1].addFriendShown);
        Assert.Equal("", left[1].playerIdTxt!.text);
    }

    [Fact]
    public void The_headline_counts_the_losses_and_kills_of_the_players_own_row_of_the_result_shown()
    {
        using var b = new HudBattle(mode: "1v1");
        // The top bar counted only what this device saw (a player back from a drop saw less).
        b.Hud.RefreshUnitDeadCount(1);
        b.Hud.RefreshUnitKilledCount(0);
        // The rival takes whichever of factions 0 and 1 the local player does not have, so the
        // test holds for either seat.
        var records = new[] { Record(GameManager.PlayerFactionID, 0, 40, "Me"), Record(GameManager.PlayerFactionID == 0 ? 1 : 0, 1, 20, "Rival") };
        // 6 and 3 differ from the top bar's 1 and 0 and from the rival's own numbers, so the
        // headline can only have come from the player's row.
        records[0].unitLost = 6;
        records[0].unitKilled = 3;
        b.Hud.ShowMatchResult(true, 0, records);
        Assert.Equal("Units lost 6   Units killed 3", b.Hud.resultDetailTxt!.text);
    }

    [Fact]
    public void Offline_the_players_own_row_shows_his_avatar_in_his_ranks_frame_and_the_others_the_first_ones()
    {
        using var b = new HudBattle(mode: "1v1");
        // The profile is shared data, so its avatar and rank are kept and restored in the finally
        // block. 7 and 3 are chosen away from 0, which the other row is expected to show.
        var profile = (DataManager.Ins ?? DataManager.Load()).profile;
        (int avatar, int rank) = (profile.idAvatar, profile.idRank);
        (profile.idAvatar, profile.idRank) = (7, 3);
        try
        {
            var me = Record(GameManager.PlayerFactionID, 0, 40, "Me");
            // Replaces the helper's made-up id with that of the signed-in player.
            me.playFabID = InGameUtility.SignedInPlayerId;
            var records = new[] { me, Record(GameManager.PlayerFactionID == 0 ? 1 : 0, 1, 20, "Rival") };
            b.Hud.ShowMatchResult(true, 0, records);
            b.Run(2);
            var rows = b.Ui.End.Left.Concat(b.Ui.End.Right).Where(r => r.gameObject.activeSelf).ToList();
            var own = Assert.Single(rows, r => r.isMe);
            Assert.Equal((7, 3), own.shownAvatar);
            Assert.Equal((0, 0), Assert.Single(rows, r => !r.isMe).shownAvatar);
            Assert.All(rows, r => Assert.True(r.avatarPicture!.gameObject.activeInHierarchy));
            // The drawn frame is the rank tier's colour.
            Assert.Equal(SocialPicture.TierColor(3), own.avatarPicture!.frameImg!.color);
        }
        finally
        {
            (profile.idAvatar, profile.idRank) = (avatar, rank);
        }
    }

    [Fact]
    public void A_guests_whole_sixteen_digit_name_fits_in_a_result_row()
    {
        using var b = new HudBattle();
        string guest = PlayFabLogin.NewGuestName();
        Assert.Equal(16, guest.Length);
        // Its digits, and sixteen of the widest letter.
        foreach (string name in new[] { guest, new string('W', 16) })
        {
            // Measures each row of both columns, in use or not. Layout is asked for right after
            // the text is set, and the name passes if it stays on one line and is at most half a
            // unit wider than its box.
            foreach (var row in b.Ui.End.Left.Concat(b.Ui.End.Right))
            {
                var label = row.playerNameTxt!;
                label.text = name;
                var laid = label.Layout();
                var box = label.rectTransform.rect;
                Assert.True(laid.Lines.Count == 1 && laid.Width <= box.width + 0.5f, $"'{name}': {laid.Lines.Count} lines, {laid.Width} of {box.width}");
            }
        }
    }

    [Fact]
    public void A_report_needs_a_reason_and_five_characters_and_a_failed_one_gives_the_row_its_button_back()
    {
        using var b = new HudBattle(mode: "1v1");
        var records = new[] { Record(0, 0, 40, "Me"), Record(1, 1, 20, "Rival") };
        b.Hud.ShowMatchResult(true, 0, records);
        b.Run(1);
        var row = b.Ui.End.Right[0];
        var sent = new List<(string Id, string Text)>();
        Action<BackendError>? fail = null;
        MatchSocialCalls.ReportPlayer = (id, text, ok, error) => { sent.Add((id, text)); fail = error; };
        try
        {
            b.Tap(row.reportBtn!);
            Assert.True(b.Hud.isReportShown);
            Assert.True(b.Ui.End.ReportToggles[0].isOn);
            Assert.Equal("Complainment", b.Ui.End.ReportDescription.text);

            // The first reason is ticked when the panel opens, so it has to be cleared to reach
            // the "no reason" refusal.
            b.Ui.End.ReportToggles[0].isOn = false;
            b.Tap(b.Ui.End.ReportSend);
            Assert.Equal(GameplayUIManager.ReportNoTagToast, b.Hud.toast);
            b.Tap(b.Ui.End.ReportToggles[2]);
            Assert.True(b.Ui.End.ReportToggles[2].isOn);
            // Four characters are one too few. The reason is now given, so this refusal can only
            // be about the length, and the panel stays open with nothing sent.
            b.Ui.End.ReportDescription.text = "abcd";
            b.Tap(b.Ui.End.ReportSend);
            Assert.Equal(GameplayUIManager.ReportTooShortToast, b.Hud.toast);
            Assert.True(b.Hud.isReportShown);
            Assert.Empty(sent);

            b.Ui.End.ReportToggles[3].isOn = true;
            b.Ui.End.ReportDescription.text = "abcde";
            b.Tap(b.Ui.End.ReportSend);
            // The text sent starts with the ticked reasons in toggle order, here toggles 2 and 3,
            // followed by the description. "id1" is the rival's id from the Record helper.
            Assert.Equal(("id1", "[Trolling, Cheating] abcde"), Assert.Single(sent));
            Assert.False(b.Hud.isReportShown);
            Assert.False(row.reportShown);
            // The row hid its report button as soon as the report went out, and only the failure
            // brings it back. The toast shows the last argument, 503, and not the first, 1.
            fail!(new BackendError(1, "Busy", "busy", 503));
            Assert.True(row.reportShown);
            Assert.Equal("Report Error Code: 503", b.Hud.toast);
        }
        finally
        {
            // The delegate is static, so it is replaced by one that answers each report with an
            // error and no longer holds this test's list.
            MatchSocialCalls.ReportPlayer = (_, _, _, error) => error(new BackendError(0, "ServiceUnavailable", MatchSocialCalls.Unavailable, 503));
        }
    }

    [Fact]
    public void Surrender_asks_first_then_starts_the_vote_that_computer_teammates_carry_and_the_result_shows()
    {
        using var b = new HudBattle();
        b.Tap(b.Ui.End.SurrenderButton);
        Assert.True(b.Hud.isLeaveShown);
        Assert.True(b.Hud.isSurrenderQuestion);
        Assert.Equal(GameplayUIManager.SurrenderQuestion, b.Hud.leaveDescTxt!.text);

        b.Tap(b.Ui.End.LeaveYes);
        // Six seconds cover the vote and the wait until the result screen is up.
        b.RunSeconds(6f);
        // Four computer teammates count as yes with the starter: the vote passes at once.
        Assert.Equal(GameState.lost, GameManager.GameState);
        Assert.True(b.Hud.isMatchOver);
        Assert.Equal("LOSE", b.Hud.winTitleTxt!.text);
        Assert.Equal(5, b.Ui.End.Left.Count(r => r.gameObject.activeSelf));
        Assert.Equal(5, b.Ui.End.Right.Count(r => r.gameObject.activeSelf));
        // The local side gave up, so the winners fill the left column and the player's own row is
        // found on the right.
        Assert.Contains(b.Ui.End.Right, r => r.isMe);
    }

    [Fact]
    public void The_leave_question_leaves_through_its_yes_behind_the_loading_overlay()
    {
        using var b = new HudBattle();
        bool left = false;
        // Records the moment of leaving in place of a real change to the menu.
        b.Hud.onLeave = () => left = true;
        b.Tap(b.Ui.LeaveButton);
        Assert.False(b.Hud.isSurrenderQuestion);
        Assert.Equal(GameplayUIManager.LeaveQuestion, b.Hud.leaveDescTxt!.text);
        b.Tap(b.Ui.End.LeaveYes);
        // The overlay comes at once and the menu half a second later.
        Assert.True(b.Ui.End.LoadingOverlay.activeSelf);
        Assert.Equal("0%", b.Hud.loadingPercTxt!.text);
        Assert.False(left);
        // 0.6 seconds is just past the half second between the overlay and the leave callback,
        // which had not run right after the tap.
        b.RunSeconds(0.6f);
        Assert.True(left);
        // 0.456 gives 46%, so the text is rounded, not cut off at 45.
        Assert.Equal("46%", GameplayUIManager.LoadingPercentText(0.456f));
        // A second into the leave the battle's canvas is gone; the overlay, a canvas of its own, stays.
        var canvas = b.Hud.mainCanvasObj!;
        b.RunSeconds(1.1f);
        Assert.False(EngineObject.IsAlive(canvas));
        Assert.True(EngineObject.IsAlive(b.Ui.End.LoadingOverlay));
    }

    [Theory]
    [InlineData("result continue")]
    [InlineData("leave yes")]
    public void A_player_who_leaves_a_match_is_not_offered_it_again_from_the_menu(string wayOut)
    {
        using var b = new HudBattle(mode: "1v1");
        var keeper = new GameObject(nameof(LogicManager)).AddComponent<LogicManager>();
        try
        {
            // The room the battle was saved under; the relay has not yet told anyone the match ended.
            PlayerPrefs.SetString(LogicManager.LastRoomNameKey, "match");
            // Without this check the final assertion could pass simply because no reconnect had
            // been on offer in the first place.
            Assert.True(keeper.CanReconnectToMatch());
            b.Hud.onLeave = () => { };
            if (wayOut == "result continue")
            {
                b.Hud.ShowMatchResult(true, 0, new[] { Record(0, 0, 40, "Me"), Record(1, 1, 20, "Rival") });
                b.Run(2);
                b.Hud.EndMatchOnContinueBtnClicked();
            }
            else
            {
                // Calls the handler of the yes button directly. The offer must be gone when it
                // returns, as no battle step runs before the check.
                b.Hud.OnLeaveYesClicked();
            }

            Assert.False(keeper.CanReconnectToMatch());
        }
        finally
        {
            // PlayerPrefs outlives the battle, so both keys are removed to keep later tests from
            // seeing a match to return to.
            PlayerPrefs.DeleteKey(LogicManager.LastRoomNameKey);
            PlayerPrefs.DeleteKey(GameplayReconnectManager.DisconnectTimeKey);
            GameObject.DestroyImmediate(keeper.gameObject);
        }
    }

    [Fact]
    public void A_way_out_that_does_not_go_through_the_loader_does_not_leave_its_overlay_up()
    {
        using var b = new HudBattle();
        // An existing loader is reused and otherwise one is made; the finally block destroys it
        // either way.
        var loader = SceneLoader.Ins ?? new GameObject(nameof(SceneLoader)).AddComponent<SceneLoader>();
        try
        {
            b.Run(2);
            // The first scene's own load, as an offline battle's way out takes it.
            b.Hud.onLeave = () => { };
            b.Hud.EndMatchOnContinueBtnClicked();
            var overlay = b.Ui.End.LoadingOverlay;
            Assert.True(overlay.activeSelf);
            b.RunSeconds(0.6f);
            // The leave callback did nothing, so the loader is idle and has no completion callback
            // through which the overlay could be taken down.
            Assert.False(loader.IsLoading);
            Assert.Null(loader.onSceneLoadingCompleted);
            // About 6.1 seconds after the click the overlay must have been destroyed without the
            // loader's help.
            b.RunSeconds(5.5f);
            Assert.False(EngineObject.IsAlive(overlay));
        }
        finally
        {
            GameObject.DestroyImmediate(loader.gameObject);
        }
    }

    [Fact]
    public void The_pause_menu_shows_the_volumes_in_force_moves_them_and_leaving_from_it_starts_the_clock_again()
    {
        using var b = new HudBattle();
        var settings = new GameSetting { data = GameSetting.Data.Defaults() };
        // The two volumes differ from each other, so a slider wired to the wrong one would show.
        settings.data.bgmVolume = 0.4f;
        settings.data.sfxVolume = 0.7f;
        var audio = AudioManager.Create(settings);
        bool left = false;
        b.Hud.onLeave = () => left = true;
        try
        {
            b.Tap(b.Ui.End.PauseButton);
            Assert.Equal(GameState.pause, GameManager.GameState);
            Assert.True(b.Ui.End.PauseMenu.activeSelf);
            Assert.Equal(0.4f, b.Hud.bgmSlider!.value, 3);
            Assert.Equal(0.7f, b.Hud.sfxSlider!.value, 3);
            // Showing the volumes applied nothing: no save is waiting.
            Assert.False(audio.IsSavePending);
            // Setting the slider's value is enough to change the volume in force; no confirmation
            // follows.
            b.Hud.sfxSlider.value = 0.2f;
            Assert.Equal(0.2f, audio.SFXVolume, 3);

            b.Run(1);
            b.Tap(HudWidgets.Centre(b.Ui.End.PauseMenu.transform.Find("PauseLeave")!.GetComponent<Fivefold.Engine.UI.Button>()!));
            Assert.True(b.Hud.isLeaveShown);
            b.Tap(b.Ui.End.LeaveYes);
            // The pause ends in the same tap that confirms leaving, before the leave callback
            // runs. The callback is waited for with battle time below.
            Assert.Equal(GameState.running, GameManager.GameState);
            Assert.Equal(1f, Time.timeScale);
            Assert.False(b.Ui.End.PauseMenu.activeSelf);
            b.RunSeconds(0.6f);
            Assert.True(left);
        }
        finally
        {
            // Time.timeScale is global: a test that failed while paused would otherwise hand its
            // clock on to the next one.
            Time.timeScale = 1f;
            GameObject.DestroyImmediate(audio.gameObject);
        }
    }

    [Fact]
    public void A_surrender_from_the_pause_menu_ends_the_match_with_the_clock_running()
    {
        using var b = new HudBattle(mode: "1v1");
        b.Tap(b.Ui.End.PauseButton);
        b.Run(1);
        b.Tap(HudWidgets.Centre(b.Ui.End.PauseMenu.transform.Find("PauseSurrender")!.GetComponent<Fivefold.Engine.UI.Button>()!));
        Assert.True(b.Hud.isSurrenderQuestion);
        b.Tap(b.Ui.End.LeaveYes);
        b.RunSeconds(6f);
        // The state goes from pause to lost, so the surrender has to lift the pause itself for the
        // vote and the result to play out.
        Assert.Equal(GameState.lost, GameManager.GameState);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(b.Ui.End.PauseMenu.activeSelf);
        Assert.True(b.Ui.End.ResultPanel.activeSelf);
    }

    [Fact]
    public void The_own_teams_compact_rows_show_losses_kills_and_earned_badges_and_a_screenshot_is_asked_for_with_its_flash()
    {
        using var b = new HudBattle(mode: "3v3");
        // Record 1 has 11 losses, 21 kills and two badges. Record 4 has a badge too but is in team
        // 1, so it must not appear among the local team's three rows.
        var records = Enumerable.Range(0, 6).Select(i => new MatchHistoryPlayerData
        {
            factionId = i, teamID = i / 3, unitLost = 10 + i, unitKilled = 20 + i, isInisiator = i == 1, isGoldDigger = i == 1, isDestroyer = i == 4,
        }).ToArray();
        b.Hud.ShowMatchResult(false, 0, records);
        Assert.True(b.Hud.prematchResultLoseObj!.activeSelf);
        Assert.False(b.Hud.prematchResultWinObj!.activeSelf);
        var rows = b.Hud.prematchResultItemsLose;
        Assert.Equal(3, rows.Count(r => r.gameObject.activeSelf));
        Assert.Equal(("11", "21"), (rows[1].lvTxt!.text, rows[1].killTxt!.text));
        // The two badges of record 1 light places 3 and 6 of the seven. Row 0 earned none and must
        // show none.
        Assert.Equal([false, false, false, true, false, false, true], rows[1].Achievement.Select(a => a!.activeSelf));
        Assert.DoesNotContain(rows[0].Achievement, a => a!.activeSelf);

        b.Hud.TakeScreenshot();
        b.Run(1);
        // One step after the request the flash is still off while the capture is already pending;
        // it appears only later, within the next 0.15 seconds.
        Assert.False(b.Hud.screenshotVFXObj!.activeSelf);
        Assert.StartsWith(Path.Combine(Fivefold.Engine.Hosting.Application.persistentDataPath, GameplayUIManager.ScreenshotFolder, "Fivefold "), b.Hud.lastScreenshotPath);
        Assert.Equal(1, Fivefold.Engine.Rendering.ScreenCapture.TakePending().Count);
        b.RunSeconds(0.15f);
        Assert.True(b.Hud.screenshotVFXObj.activeSelf);
    }

    [Fact]
    public void A_player_with_every_badge_has_them_all_inside_the_compact_tile_and_each_name_fits_its_place()
    {
        using var b = new HudBattle(mode: "1v1");
        var records = Enumerable.Range(0, 2).Select(i => new MatchHistoryPlayerData
        {
            factionId = i, teamID = i, isChampionKiller = true, isDestroyer = true, isSpellCaster = true, isInisiator = true,
            isDmgTaker = true, isDmgDealer = true, isGoldDigger = true,
        }).ToArray();
        b.Hud.ShowMatchResult(true, 0, records);
        b.Run(2);
        var tile = b.Hud.prematchResultItemsWin[0];
        Assert.All(tile.Achievement, a => Assert.True(a!.activeSelf));
        // The tile and its badges are compared by their world corners, so nesting and scale
        // between them do not matter.
        var (tileMin, tileMax) = Corners(tile.transform);
        foreach (var badge in tile.Achievement)
        {
            var (min, max) = Corners(badge!.transform);
            Assert.InRange(min.X, tileMin.X, tileMax.X);
            Assert.InRange(max.X, tileMin.X, tileMax.X);
            Assert.InRange(min.Y, tileMin.Y, tileMax.Y);
            Assert.InRange(max.Y, tileMin.Y, tileMax.Y);
            var text = badge.GetComponentInChildren<Text>()!;
            // A name must also fit the width of its own badge, since a badge inside the tile could
            // still have text running over its neighbour.
            Assert.True(text.preferredWidth <= max.X - min.X, text.text + " is wider than its place: " + text.preferredWidth + " of " + (max.X - min.X));
        }
    }

    [Fact]
    public void Every_text_of_the_five_against_five_result_screen_is_drawn_large_enough_to_read_and_stays_in_its_row()
    {
        using var b = new HudBattle();
        // Filled for the tightest case: five rows a side, numbers of three to five digits and each
        // badge earned.
        var records = Enumerable.Range(0, 10).Select(i => new MatchHistoryPlayerData
        {
            factionId = i, teamID = i < 5 ? 0 : 1, displayName = "Player" + i, unitKilled = 120, unitLost = 230, goldGathered = 12345, point = 170,
            isChampionKiller = true, isDestroyer = true, isSpellCaster = true, isInisiator = true, isDmgTaker = true, isDmgDealer = true, isGoldDigger = true,
        }).ToArray();
        b.Hud.ShowMatchResult(true, 0, records);
        b.Run(2);
        var shown = b.Ui.ResultPanel.GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy && t.text.Length > 0).ToArray();
        // Assert.All passes on an empty list, so this guards against a screen that shows no text
        // at all.
        Assert.NotEmpty(shown);
        Assert.All(shown, t => Assert.True(t.cachedFontSize >= MinimumReadable, $"\"{t.text}\" ({t.transform.parent?.name}) is drawn at {t.cachedFontSize}"));
        // The compact band stays clear of the last row of each column.
        var band = RectTransform.Of(b.Hud.prematchResultWinObj!).GetScreenRect();
        foreach (var row in b.Ui.End.Left.Concat(b.Ui.End.Right))
        {
            var r = RectTransform.Of(row.gameObject).GetScreenRect();
            // Two rectangles overlap only if their ranges cross on both axes. The comparisons are
            // strict, so edges that merely touch are allowed.
            Assert.False(band.yMax > r.yMin && band.yMin < r.yMax && band.xMax > r.xMin && band.xMin < r.xMax, $"the compact band {band} overlaps {row.name} {r}");
        }
    }

    /// <summary>The smallest text the result screen may draw at its 1280 × 720 reference.</summary>
    private const int MinimumReadable = 10;

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite each other. Taking the smaller and larger of each
    /// coordinate gives a true minimum and maximum even if the element is mirrored.
    /// </summary>
    private static (Vector3 min, Vector3 max) Corners(Transform t)
    {
        var corners = new Vector3[4];
        RectTransform.Of(t.gameObject).GetWorldCorners(corners);
        return (Vector3.Min(corners[0], corners[2]), Vector3.Max(corners[0], corners[2]));
    }

    [Fact]
    public void The_vote_buttons_lock_after_a_vote_and_the_vote_images_take_the_votes_colours()
    {
        using var b = new HudBattle();
        b.Hud.ShowSurrenderUI(true);
        b.Run(1);
        Assert.True(b.Hud.surrenderButtonsEnabled);
        Assert.True(b.Ui.End.VoteYes.interactable);
        // Sets the second vote image, index 1, to a "no" without any player voting, so the colour
        // is tested apart from the buttons.
        b.Hud.UpdateSurrenderImg(1, false);
        Assert.Equal(b.Hud.notSurrenderClr, b.Hud.surrenderVoteImgs[1]!.color);
        b.Tap(b.Ui.End.VoteNo);
        // The tap was on No, yet Yes is checked: one vote has to lock the other button as well.
        Assert.False(b.Ui.End.VoteYes.interactable);
    }
}
