/*
 * Covers the battle's camera and the minimap that steers it. CamMgr holds a mode, a panning limit
 * and a target zoom; input changes those, and the frames that follow ease the main camera towards
 * them, so tests change the target at once but run seconds before reading the camera's place. The
 * minimap tests tap the map and check that the view, the cursor frame, the shop and the pause
 * agree on who took the press. The last class replaces the battle's controller with
 * CameraControllerRef on the same camera, so the two must not run together.
 */
using Fivefold.Engine.UI;
using Fivefold.Engine.Rendering;

namespace Fivefold.Game.Tests.Match.Hud;

/// <summary>
/// Mostly works on the controller the battle has already set up. The tests of plain calculation and
/// of team one build their own limits or controllers, so that the battle's settings do not matter.
/// </summary>
public class CameraTests
{
    [Fact]
    public void The_battlefield_limit_holds_the_camera_and_zoom_stays_between_its_heights()
    {
        using var b = new HudBattle();
        var cam = b.Battle.CamMgr!;
        // The battle opens in the shop's mode, which has limits of its own, so the mode is set
        // before the battlefield's limit is measured.
        cam.SetCameraState(CamMode.Normal);
        Camera.main!.transform.position = new Vector3(500f, 30f, -500f);
        b.Run(2);
        var at = Camera.main.transform.position;
        Assert.Equal(cam.PanLimit.maxPosition.X, at.X);
        // Limits are two-dimensional: their Y holds the world's Z. The camera was put out of range
        // on both axes, so X must stop at its maximum and Z at its minimum.
        Assert.Equal(cam.PanLimit.minPosition.Y, at.Z);

        // Zoom adds to the target height and clamps it at once, so zoomValue can be read without
        // running a frame.
        cam.Zoom(-1000f);
        Assert.Equal(cam.minHeight, cam.zoomValue);
        cam.Zoom(1000f);
        Assert.Equal(cam.maxHeight, cam.zoomValue);
    }

    [Theory]
    [InlineData(CamMode.Normal)]
    [InlineData(CamMode.Shop)]
    public void The_wheel_zooms_in_and_out_between_the_limits_in_every_mode(CamMode mode)
    {
        using var b = new HudBattle();
        var cam = b.Battle.CamMgr!;
        cam.SetCameraState(mode);
        // Starting from the upper limit gives the steps below a known height to count from.
        cam.Zoom(1000f);
        b.Device.PointerPosition = new Vector2(640, 400);
        b.Device.Wheel = 3f;
        b.Run(1);
        Assert.Equal(cam.maxHeight - 3 * cam.wheelZoomStep, cam.zoomValue, 3);
        b.Device.Wheel = -1f;
        b.Run(1);
        // The notches add up: three in and one out leave two steps below the maximum. With a
        // maximum of 50 and a step of 2 the target goes 50, 44, 46.
        Assert.Equal(cam.maxHeight - 2 * cam.wheelZoomStep, cam.zoomValue, 3);
        b.Device.Wheel = 100f;
        b.Run(1);
        Assert.Equal(cam.minHeight, cam.zoomValue);
        b.Device.Wheel = -100f;
        b.Run(1);
        Assert.Equal(cam.maxHeight, cam.zoomValue);
        // The camera eases to the target height.
        cam.Zoom(-1000f);
        b.RunSeconds(4f);
        // Easing only comes close to the target, so the height is compared after rounding to a
        // whole number.
        Assert.Equal(cam.minHeight, Camera.main!.transform.position.Y, 0);
    }

    [Theory]
    [InlineData("card")]
    [InlineData("side button")]
    [InlineData("minimap")]
    [InlineData("leave question")]
    [InlineData("pause menu")]
    public void The_wheel_leaves_the_zoom_alone_over_the_hud_and_while_a_question_waits(string where)
    {
        using var b = new HudBattle();
        var cam = b.Battle.CamMgr!;
        cam.SetCameraState(CamMode.Normal);
        // The target starts at the maximum, where a zoom in has room to show.
        cam.Zoom(1000f);
        // Left of the questions, so only their being open holds the wheel.
        var field = new Vector2(300, 420);
        b.Device.PointerPosition = where switch
        {
            "card" => HudWidgets.Centre(b.Ui.Cards[0]),
            "side button" => HudWidgets.Centre(b.Ui.UpgradesButton),
            "minimap" => b.Ui.MinimapArea.GetScreenRect().center,
            _ => field,
        };
        if (where == "leave question")
        {
            b.Hud.ShowLeave(true);
        }
        if (where == "pause menu")
        {
            b.Battle.UIMgr!.TogglePauseMenu();
        }
        b.Run(1);
        // Reads as an implication: only the pause case must have paused the game; the other cases
        // pass here unchecked.
        Assert.True(where != "pause menu" || GameManager.GameState == GameState.pause);
        b.Device.Wheel = 3f;
        b.Run(1);
        // The wheel is set back to zero before the question closes. A notch still held on the
        // device would otherwise zoom as soon as the field takes the wheel again.
        b.Device.Wheel = 0f;
        b.Run(1);
        Assert.Equal(cam.maxHeight, cam.zoomValue, 3);
        // Answered, the field takes the wheel again.
        b.Hud.ShowLeave(false);
        // TogglePauseMenu flips the state, so calling it in the other cases would open the menu
        // rather than close it.
        if (GameManager.GameState == GameState.pause)
        {
            b.Battle.UIMgr!.TogglePauseMenu();
        }
        b.Device.PointerPosition = field;
        b.Run(1);
        b.Device.Wheel = 3f;
        b.Run(1);
        Assert.Equal(cam.maxHeight - 3 * cam.wheelZoomStep, cam.zoomValue, 3);
    }

    [Theory]
    [InlineData(CamMode.Normal, true)]
    [InlineData(CamMode.Shop, false)]
    public void A_pinch_zooms_on_the_battlefield_but_not_in_the_shop(CamMode mode, bool zooms)
    {
        using var b = new HudBattle();
        var cam = b.Battle.CamMgr!;
        cam.SetCameraState(mode);
        float before = cam.zoomValue;
        // Alt with a left drag is the desktop's two-finger pinch: spreading the fingers zooms in.
        // It starts over the own grid: a press beside it would leave the shop's view first.
        var grid = b.ScreenOf(b.Director.VxFactionData!.purchasedSpawnUnitPivot!.position);
        // Alt goes down before the mouse button so that the drag counts as a pinch from its first
        // frame, and both are released before the check.
        b.Device.Press(Fivefold.Engine.Inputs.KeyCode.LeftAlt);
        b.Device.PointerPosition = grid;
        b.Device.MouseButtons[0] = true;
        b.Run(1);
        b.Device.PointerPosition = grid + new Vector2(120, 0);
        b.Run(1);
        b.Device.MouseButtons[0] = false;
        b.Device.Release(Fivefold.Engine.Inputs.KeyCode.LeftAlt);
        b.Run(1);
        // A lower zoomValue is a closer view. In the shop the value must not have dropped.
        Assert.Equal(zooms, cam.zoomValue < before);
    }

    [Fact]
    public void Following_a_unit_keeps_it_in_view_and_a_pan_key_ends_it()
    {
        using var b = new HudBattle();
        var cam = b.Battle.CamMgr!;
        cam.SetCameraState(CamMode.Normal);
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var unit = Assert.Single(b.Hud.LocalGridUnits());
        cam.SetFollowTarget(unit.transform, 1f);
        b.Run(3);
        // The unit's height is dropped because the point shown lies on the ground; half a unit of
        // lag is allowed.
        Assert.True(Vector3.Distance(cam.ShownPoint(), new Vector3(unit.transform.position.X, 0, unit.transform.position.Z)) < 0.5f);

        b.Device.Press(Fivefold.Engine.Inputs.KeyCode.LeftArrow);
        b.Run(1);
        b.Device.Release(Fivefold.Engine.Inputs.KeyCode.LeftArrow);
        Assert.False(cam.IsFollowingTarget());
    }

    [Fact]
    public void A_drag_on_the_minimap_moves_the_view_to_that_point_of_the_map()
    {
        using var b = new HudBattle();
        var cam = b.Battle.CamMgr!;
        var map = cam.minimapScreenRect;
        // The mapping is asked for directly, without pointer input. The middle of the map's width
        // is world X 0, and three quarters of the way up is Z 22.5.
        var world = cam.MinimapToWorld(new Vector2(map.x + map.width * 0.5f, map.y + map.height * 0.75f))!.Value;
        Assert.Equal(0f, world.X, 3);
        Assert.Equal(22.5f, world.Z, 3);
        // A controller that was never set up has no map to convert from and answers null instead
        // of throwing.
        Assert.Null(new CameraController().MinimapToWorld(Vector2.Zero));
    }

    [Fact]
    public void The_panning_limit_of_a_mode_adds_the_team_offset()
    {
        var limit = new PanningLimit(true, new Vector2(-10, -20), new Vector2(10, 20));
        // The offset's minimum and maximum are added separately, so a limit can change size as
        // well as move: the minimum becomes (-10+5, -20+5) and the maximum (10-5, 20+5).
        var moved = limit.Offset(new PanningLimit(true, new Vector2(5, 5), new Vector2(-5, 5)));
        Assert.Equal(new Vector2(-5, -15), moved.minPosition);
        Assert.Equal(new Vector2(5, 25), moved.maxPosition);
        // Clamp holds X and Z and lets the height through: 50 stops at 5, 90 stops at 25 and 7
        // stays. The limit below is switched off, so its zero bounds are ignored.
        Assert.Equal(new Vector3(5, 7, 25), moved.Clamp(new Vector3(50, 7, 90)));
        Assert.Equal(new Vector3(50, 7, 90), new PanningLimit(false, Vector2.Zero, Vector2.Zero).Clamp(new Vector3(50, 7, 90)));
    }

    [Fact]
    public void A_player_of_team_one_looks_from_the_other_side_with_its_own_limit()
    {
        using var b = new HudBattle();
        var go = new GameObject("SecondCamera");
        var cam = go.AddComponent<CameraController>();
        cam.offsetZ = -24f;
        cam.pamLimitTeam1 = new PanningLimit(true, new Vector2(-1, 2), new Vector2(3, 4));
        int team = GameManager.PlayerFactionTeamID;
        // Init reads the player's team from this static field, so it must be set before the call.
        // Team one turns the camera by 180 degrees and flips the offset from -24 to 24.
        GameManager.PlayerFactionTeamID = 1;
        try
        {
            cam.Init(b.Battle);
            Assert.Equal(180f, cam.initialEulerAngles.Y);
            Assert.Equal(24f, cam.offsetZ);
            Assert.Equal(new Vector2(3, 4), cam.PanLimit.maxPosition);
        }
        finally
        {
            // The team is restored first and the battle's camera set up again after it, since that
            // Init depends on the restored value. The finally block keeps a failed check from
            // leaking the changed team into other tests.
            GameManager.PlayerFactionTeamID = team;
            b.Battle.CamMgr!.Init(b.Battle);
        }
    }

    [Fact]
    public void A_shake_offset_moves_the_cameras_parent_each_frame_and_zero_puts_it_back()
    {
        using var b = new HudBattle();
        var cam = b.Battle.CamMgr!;
        var parent = new GameObject("CamParent").transform;
        // The offset is written to the parent's position, not the camera's, so the camera needs a
        // parent for the shake to show.
        Camera.main!.transform.SetParent(parent, true);
        cam.SetOffset(new Vector3(0.4f, 0f, -0.3f));
        b.Run(1);
        Assert.Equal(new Vector3(0.4f, 0f, -0.3f), parent.position);
        cam.offsetPos = Vector3.Zero;
        b.Run(1);
        Assert.Equal(Vector3.Zero, parent.position);
    }

    [Fact]
    public void Zooming_by_field_of_view_eases_both_cameras_angle_and_leaves_the_height()
    {
        using var b = new HudBattle();
        var cam = b.Battle.CamMgr!;
        var ui = new GameObject("UICamera").AddComponent<Camera>();
        cam.mainCameraUI = ui;
        // With this flag the zoom target is used as an angle of view, so minHeight and maxHeight
        // now bound degrees and the camera's height must not change.
        cam.zoomFOV = true;
        cam.UpdateCameraFOV(cam.minHeight);
        float height = Camera.main!.transform.position.Y;
        cam.Zoom(1000f);
        b.RunSeconds(0.5f);
        float halfway = Camera.main.fieldOfView;
        // Halfway through, the angle must have left the lower limit without reaching the upper
        // one, which rules out a jump in either direction.
        Assert.InRange(halfway, cam.minHeight + 1f, cam.maxHeight - 1f);
        Assert.Equal(halfway, ui.fieldOfView);
        b.RunSeconds(8f);
        Assert.Equal(cam.maxHeight, Camera.main.fieldOfView, 1);
        Assert.Equal(height, Camera.main.transform.position.Y, 3);
    }

    [Fact]
    public void The_previewer_takes_the_view_for_a_scripted_move_and_hands_it_back_at_the_pose_before_the_first_move()
    {
        using var b = new HudBattle();
        var cam = b.Battle.CamMgr!;
        var rig = new GameObject("Previewer").AddComponent<GameplayPreviewerCamera>();
        rig.enabled = false;
        cam.gameplayPreviewerCam = rig;
        var before = Camera.main!.transform.position;
        // The first move would add 1 to shown and the second adds 10, so the total tells which of
        // them finished: 10 means only the second, 11 would mean both.
        int shown = 0, back = 0;
        cam.ShowTo(new Vector3(5f, 20f, 5f), new Vector3(30f, 90f, 0f), () => shown++);
        Assert.True(cam.isPreviewingMode);
        Assert.False(cam.enabled);
        // Shifts the camera between the two moves. If the second ShowTo saved the pose again,
        // lastPosBeforePreview would be 3 units off in X.
        Camera.main.transform.position += new Vector3(3f, 0f, 0f);
        cam.ShowTo(new Vector3(9f, 20f, 9f), new Vector3(30f, 0f, 0f), () => shown += 10);
        b.RunSeconds(1.2f);
        // The second move replaced the first; the pose kept is the one before the first.
        Assert.Equal(10, shown);
        Assert.Equal(new Vector3(9f, 20f, 9f), rig.transform.position);
        Assert.Equal(before, cam.lastPosBeforePreview);
        cam.DisablePreview(() => back++);
        // The way back takes time as well: after half a second the callback must not have run and
        // the preview still holds the view; by 1.2 seconds in all it has run once.
        b.RunSeconds(0.5f);
        Assert.Equal(0, back);
        Assert.True(cam.isPreviewingMode);
        b.RunSeconds(0.7f);
        Assert.Equal(1, back);
        Assert.True(Vector3.Distance(before, rig.transform.position) < 0.01f);
        Assert.False(cam.isPreviewingMode);
        Assert.True(cam.enabled);
    }
}

/// <summary>
/// Taps here go through the whole input path, so they also show which of the panels, the map and
/// the field behind them takes a press.
/// </summary>
public sealed class MinimapTests
{
    [Fact]
    public void A_tap_on_the_minimap_moves_the_view_there_and_the_cursor_frame_follows_the_view()
    {
        using var b = new HudBattle();
        var cursor = b.Ui.MinimapCursor;
        var before = cursor.anchoredPosition;
        var viewBefore = b.Battle.CamMgr!.ViewPoint()!.Value;
        var map = b.Ui.MinimapArea.GetScreenRect();
        // The top middle of the minimap: the far side of the field.
        b.Tap(new Vector2(map.x + map.width / 2f, map.y + map.height * 0.85f));
        // The view travels to the tapped point over time, so frames are run before the view and
        // the cursor are compared.
        b.RunSeconds(1.5f);
        var view = b.Battle.CamMgr.ViewPoint()!.Value;
        Assert.True(view.Z > viewBefore.Z + 20f, viewBefore + " to " + view);
        Assert.True(cursor.anchoredPosition.Y > before.Y + 20f, before + " to " + cursor.anchoredPosition);
        var uv = b.Battle.CamMgr.WorldToMinimap(view)!.Value;
        // WorldToMinimap gives fractions of the map, so the cursor's place is the fraction times
        // the map's size: 0.85 on a map 200 high puts it at 170.
        Assert.Equal(uv.Y * b.Ui.MinimapArea.sizeDelta.Y, cursor.anchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData("developer panel's close button")]
    [InlineData("side button over the enlarged map")]
    public void A_press_on_a_panel_drawn_over_the_minimap_is_the_panel_s_alone_and_the_view_stays(string where)
    {
        // Set after the battle's reset of the class-wide state, before the battle is built.
        using var b = new HudBattle(beforeBattle: () => CheatManager.DevelopmentOverride = true);
        // The test owns this object and the static override, and the finally block removes both so
        // that later tests start without the developer panel.
        var developer = new GameObject(nameof(CheatManager)).AddComponent<CheatManager>();
        try
        {
            var cam = Camera.main!.transform;
            Button target;
            if (where.StartsWith("developer", StringComparison.Ordinal))
            {
                developer.OpenPanel();
                target = developer.PanelObject!.GetComponentsInChildren<Button>().Single(x => x.gameObject.name == "Close");
            }
            else
            {
                // At its normal size the map does not serve this case; enlarged, it reaches under
                // the side button.
                b.Tap(b.Ui.MinimapMaximizeButton);
                target = b.Ui.UpgradesButton;
            }
            b.Run(30);
            var at = HudWidgets.Centre(target);
            // Checks the setup, not the behaviour: if the layout moved the target off the map, the
            // view would stay put anyway and the test would prove nothing.
            Assert.True(b.Battle.CamMgr!.minimapScreenRect.Contains(at), where + " lies over the minimap");
            var before = new Vector2(cam.position.X, cam.position.Z);
            b.Tap(at);
            // Gives a press wrongly taken by the map a full second to move the view, so that a
            // slow drift is caught too.
            b.RunSeconds(1f);
            // The panel took the press...
            if (where.StartsWith("developer", StringComparison.Ordinal))
            {
                Assert.False(developer.PanelObject!.activeSelf);
            }
            else
            {
                Assert.True(b.Hud.isUpgradeHeroShown);
            }
            // ...and the map under it did not.
            Assert.Equal(before, new Vector2(cam.position.X, cam.position.Z));
        }
        finally
        {
            GameObject.DestroyImmediate(developer.gameObject);
            CheatManager.DevelopmentOverride = null;
        }
    }

    [Fact]
    public void With_the_pause_menu_open_a_press_on_the_minimap_is_the_map_s_and_the_menu_stays()
    {
        using var b = new HudBattle();
        b.Tap(b.Ui.End.PauseButton);
        Assert.Equal(GameState.pause, GameManager.GameState);
        var viewBefore = b.Battle.CamMgr!.ViewPoint()!.Value;
        var map = b.Ui.MinimapArea.GetScreenRect();
        // The far side of the field: the map takes the press, not the field behind it, whose
        // press would leave the shop's view and with it the pause.
        b.Tap(new Vector2(map.x + map.width / 2f, map.y + map.height * 0.85f));
        b.RunSeconds(1f);
        Assert.Equal(GameState.pause, GameManager.GameState);
        Assert.True(b.Ui.End.PauseMenu.activeSelf);
        Assert.True(b.Hud.isShopOn);
        // The view still travels while the battle is paused, so moving the camera must not depend
        // on the running state.
        Assert.True(b.Battle.CamMgr.ViewPoint()!.Value.Z > viewBefore.Z + 20f);
        b.Tap(b.Ui.End.ResumeButton);
        Assert.Equal(GameState.running, GameManager.GameState);
    }

    [Fact]
    public void With_the_shop_open_a_press_on_the_minimap_beside_the_own_grid_leaves_the_shop_s_view_and_the_view_gets_there()
    {
        using var b = new HudBattle();
        var cam = b.Battle.CamMgr!;
        Assert.True(b.Hud.isShopOn);
        Assert.Equal(CamMode.Shop, cam.curMode);
        b.Director.VxFactionData!.GetSpawnPlaceLimit(out var min, out var max);
        var map = b.Ui.MinimapArea.GetScreenRect();
        // On the own grid the map keeps the shop, as a press on the grid does.
        var grid = cam.WorldToMinimap((min + max) / 2f)!.Value;
        // grid holds fractions of the map, so they are scaled by its size and added to its corner
        // to get a screen point: 0.5 on a map 200 wide starting at x 1000 gives 1100.
        b.Tap(new Vector2(map.x + grid.X * map.width, map.y + grid.Y * map.height));
        b.RunSeconds(0.5f);
        Assert.True(b.Hud.isShopOn);
        // The far side of the field: the view leaves the shop's limits and reaches it.
        b.Tap(new Vector2(map.x + map.width / 2f, map.y + map.height * 0.85f));
        b.RunSeconds(1.5f);
        Assert.False(b.Hud.isShopOn);
        Assert.Equal(CamMode.Normal, cam.curMode);
        var view = cam.ViewPoint()!.Value;
        // The goal lies well past the end of the own grid, so a view that left the shop but kept
        // the shop's limits would stop short and fail here.
        Assert.True(view.Z > max.Z + 20f, "the view stopped at " + view + ", the own grid ends at " + max.Z);
    }

    [Fact]
    public void With_the_shop_open_a_press_on_the_field_of_a_paused_battle_leaves_it_paused_and_the_shop_open()
    {
        using var b = new HudBattle();
        Assert.True(b.Hud.isShopOn);
        b.Tap(b.Ui.End.PauseButton);
        Assert.Equal(GameState.pause, GameManager.GameState);
        b.Director.VxFactionData!.GetSpawnPlaceLimit(out var min, out var max);
        var events = EventSystem.current!;
        var hits = new List<RaycastResult>();
        // A bare point of the field beside the own grid: no panel is drawn there.
        Vector2? beside = null;
        // Scans the screen from the top down and left to right in steps of 20 pixels, and both
        // loops stop at the first point that fits.
        for (int y = 700; y > 20 && beside is null; y -= 20)
        {
            for (int x = 20; x < 1260 && beside is null; x += 20)
            {
                var at = new Vector2(x, y);
                events.RaycastAll(new PointerEventData(events) { position = at }, hits);
                // A point fits when no HUD graphic is hit there, the touch meets the world, and
                // the ground under it lies outside the own grid in X or Z.
                if (!hits.Any(h => h.module is GraphicRaycaster) && b.Battle.SelectionMgr!.CastTouch(at, out _, out _) is { point: var ground }
                    && (ground.X < min.X || ground.X > max.X || ground.Z < min.Z || ground.Z > max.Z))
                {
                    beside = at;
                }
            }
        }
        // A layout that leaves no bare ground fails here, instead of at the tap below with a less
        // telling error.
        Assert.NotNull(beside);
        b.Tap(beside.Value);
        b.RunSeconds(1f);
        Assert.Equal(GameState.pause, GameManager.GameState);
        Assert.True(b.Ui.End.PauseMenu.activeSelf);
        Assert.True(b.Hud.isShopOn);
        b.Tap(b.Ui.End.ResumeButton);
        Assert.Equal(GameState.running, GameManager.GameState);
    }

    [Fact]
    public void The_corner_button_enlarges_the_minimap_and_a_press_beside_it_or_the_button_again_shrinks_it()
    {
        using var b = new HudBattle();
        var area = b.Ui.MinimapArea;
        var normal = area.sizeDelta;
        b.Tap(b.Ui.MinimapMaximizeButton);
        b.Run(2);
        // The factor holds for both sides, so the enlarged map covers nine times the area.
        Assert.Equal(normal * 3f, area.sizeDelta);
        // The touch area of the camera follows the enlarged map.
        Assert.Equal(area.GetScreenRect().width, b.Battle.CamMgr!.minimapScreenRect.width, 1);
        b.Tap(b.Ui.MinimapMaximizeButton);
        b.Run(2);
        Assert.Equal(normal, area.sizeDelta);

        b.Tap(b.Ui.MinimapMaximizeButton);
        b.Run(2);
        // A point off both the map and its button, so only the rule for presses beside the map can
        // shrink it.
        b.Tap(new Vector2(100, 300));
        b.Run(2);
        Assert.Equal(normal, area.sizeDelta);
    }
}

/// <summary>The framework's own controller, set on the battle's camera in place of the battle's.</summary>
public class CameraControllerRefTests
{
    /// <summary>
    /// Puts a CameraControllerRef on the main camera and returns it ready for use. The battle's
    /// controller is switched off first, since both would move the same camera. Both teams get the
    /// same wide limit, so the player's team does not matter, and the six frames let the controller
    /// set itself up without a call to Init.
    /// </summary>
    private static CameraControllerRef Take(HudBattle b)
    {
        b.Battle.CamMgr!.enabled = false;
        var cam = Camera.main!.gameObject.AddComponent<CameraControllerRef>();
        cam.panLimit = new PanningLimit(true, new Vector2(-100f, -100f), new Vector2(100f, 100f));
        cam.pamLimitTeam1 = cam.panLimit;
        cam.keyboardPanning = true;
        b.Run(6);
        return cam;
    }

    [Fact]
    public void It_sets_itself_up_without_a_game_manager_and_knows_only_the_battlefields_limit()
    {
        using var b = new HudBattle();
        var cam = Take(b);
        Assert.Equal(CamMode.Normal, cam.curMode);
        Assert.Equal(20f, cam.OriginalSpeed);
        // This controller ignores the shop's mode: the mode stays Normal and the battlefield's
        // limit stays in force.
        cam.SetCameraState(CamMode.Shop);
        Assert.Equal(CamMode.Normal, cam.curMode);
        Assert.Equal(new Vector2(100f, 100f), cam.PanLimit.maxPosition);
    }

    /// <summary>
    /// The second figure is the distance covered in the 60 frames the key is held. At height 50 it
    /// is the full original speed of 20; only two units lower it is down to 6.
    /// </summary>
    [Theory]
    [InlineData(50f, 20f)]
    [InlineData(48f, 6f)]
    public void A_pan_key_moves_the_camera_by_its_yaw_slower_the_lower_it_stands(float height, float perSecond)
    {
        using var b = new HudBattle();
        var cam = Take(b);
        var t = Camera.main!.transform;
        t.rotation = Geometry.Euler(55f, 90f, 0f);
        t.position = new Vector3(0f, height, 0f);
        // Zoom takes a difference, so this sets the target to the camera's present height.
        // Otherwise the height would ease away during the run and change the speed being measured.
        cam.Zoom(height - cam.zoomValue);
        b.Device.Press(Fivefold.Engine.Inputs.KeyCode.UpArrow);
        b.Run(60);
        b.Device.Release(Fivefold.Engine.Inputs.KeyCode.UpArrow);
        // Up is the camera's forward on the ground: turned a quarter about the vertical axis.
        var moved = t.position - new Vector3(0f, t.position.Y, 0f);
        var expected = Vector3.Transform(Vector3.UnitZ, Geometry.Euler(0f, 90f, 0f)) * perSecond;
        // The tolerance is five percent of the way: 1 unit for 20 and 0.3 for 6.
        Assert.True(Vector3.Distance(expected, moved) < perSecond * 0.05f, "moved " + moved + ", expected " + expected);
        // lastPanDirection keeps the direction of the key before the camera's yaw is applied, so
        // it is still straight ahead.
        Assert.Equal(Vector3.UnitZ, cam.lastPanDirection);
    }

    [Fact]
    public void A_one_finger_drag_feeds_the_virtual_axes_and_its_release_clears_them_and_speeds_the_pan_up()
    {
        using var b = new HudBattle();
        var cam = Take(b);
        b.Device.PointerPosition = new Vector2(640, 400);
        b.Device.MouseButtons[0] = true;
        b.Run(1);
        b.Device.PointerPosition = new Vector2(600, 380);
        b.Run(1);
        // The pointer moved by -40 and -20 pixels, and the axes read 0.4 and 0.2: the sign is
        // turned round, so the view goes against the drag, and 100 pixels make 1.
        Assert.Equal(0.4f, Fivefold.Engine.Inputs.Input.GetAxis(cam.horizontalAxis), 3);
        Assert.Equal(0.2f, Fivefold.Engine.Inputs.Input.GetAxis(cam.verticalAxis), 3);
        b.Device.MouseButtons[0] = false;
        b.Run(2);
        Assert.Equal(0f, Fivefold.Engine.Inputs.Input.GetAxis(cam.horizontalAxis));
        // Three times the original speed of 20.
        Assert.Equal(60f, cam.panningSpeed.value);
    }
}
