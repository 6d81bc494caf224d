/*
 * Checks the input-side helpers: the back-button stack, double presses, dragging with a threshold
 * and an allowed area, and the cheat panel with its developer actions. The constructor replaces
 * the static InputHooks delegates with ones that read two fields, so a test presses a button by
 * setting a field and stepping frames. Dispose resets the hooks and the development override. Gaps
 * between presses are made from 0.05 s frames.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Game.Tests.Foundation;

public sealed class InputHelperTests : FoundationTest
{
    /// <summary>
    /// Read anew on each poll, so it counts as a fresh release in every frame it stays true.
    /// </summary>
    private bool backReleased;
    private bool pressed;

    public InputHelperTests()
    {
        InputHooks.BackReleased = () => backReleased;
        InputHooks.PrimaryPressed = () => pressed;
    }

    public override void Dispose()
    {
        InputHooks.Reset();
        CheatManager.DevelopmentOverride = null;
        base.Dispose();
    }

    /// <summary>
    /// The frame lasts only 1 ms, so the press is seen once while the gap between presses stays set
    /// by the frames that follow it.
    /// </summary>
    private void Press()
    {
        pressed = true;
        Frames(1, 0.001f);
        pressed = false;
    }

    [Fact]
    public void Back_runs_the_newest_action_and_removes_the_first_equal_entry()
    {
        var manager = new GameObject("back").AddComponent<BackEventManager>();
        var ran = new List<string>();
        Action a = () => ran.Add("A");
        Action b = () => ran.Add("B");
        // An empty stack is logged and otherwise ignored.
        manager.ExecuteBackFunction();
        Assert.True(Logged("Back function empty!"));
        manager.AddBackFunction(a);
        manager.AddBackFunction(b);
        manager.AddBackFunction(a);
        // The stack is a, b, a. The newest a runs, but the first equal entry is removed, leaving
        // b, a. The two frames below then run a and b, giving A, A, B in total.
        manager.ExecuteBackFunction();
        Assert.Equal(new[] { b, a }, manager.BackFunction);
        backReleased = true;
        Frames(1);
        Frames(1);
        backReleased = false;
        Assert.Equal(new[] { "A", "A", "B" }, ran);
        Assert.Empty(manager.BackFunction);

        manager.AddBackFunction(a);
        // Inactive only stops the polled button; a direct call still runs and removes the action.
        manager.IsActive = false;
        backReleased = true;
        Frames(1);
        Assert.Single(manager.BackFunction);
        manager.ExecuteBackFunction();
        Assert.Empty(manager.BackFunction);
        Assert.True(manager.IsThisActionAlreadyExist(a) == false);
    }

    [Fact]
    public void A_back_action_that_resets_the_stack_leaves_it_as_it_made_it()
    {
        var manager = new GameObject("back").AddComponent<BackEventManager>();
        Action quit = () => { };
        // This action rebuilds the stack while it runs. Removing the last entry by position
        // afterwards would delete quit, so removal must not touch what the action added.
        Action home = () =>
        {
            manager.ClearAllBackEvent();
            manager.AddBackFunction(quit);
        };
        manager.AddBackFunction(home);
        manager.ExecuteBackFunction();
        Assert.Equal(new[] { quit }, manager.BackFunction);
    }

    [Theory]
    [InlineData(0.3f, 1)]
    [InlineData(0.5f, 0)]
    public void Two_quick_presses_make_a_double_press(float gap, int expected)
    {
        // Moves the clock to 1 s, so that the first press is well clear of time zero and cannot
        // pair with an initial value.
        Frames(20);
        var helper = new GameObject("shop").AddComponent<ClickHelper>();
        int doubles = 0;
        helper.onDoubleClick += () => doubles++;
        helper.OnMouseDownX();
        // 0.3 s is 6 frames and 0.5 s is 10. Rounding is needed because the float division may
        // land just below a whole number, which a bare cast would cut down.
        Frames((int)Math.Round(gap / Step));
        helper.OnMouseDownX();
        Assert.Equal(expected, doubles);
    }

    [Fact]
    public void A_drag_waits_for_the_threshold_and_follows_the_owner_adjusted_position()
    {
        var unit = new GameObject("unit");
        var drag = unit.AddComponent<DragObjectHelper>();
        var moves = new List<Vector3>();
        var done = new List<Vector3>();
        // The moving callback rounds X and Z to whole units and hands the result back through
        // overrideOnMovedPos, which the helper then uses as the position.
        drag.Setup(null, 65536, null, _ => { }, p => drag.overrideOnMovedPos = new Vector3(MathF.Round(p.X), p.Y, MathF.Round(p.Z)), moves.Add, done.Add);
        drag.EnableDragMode(true, true);
        // True means the area is free, not that the unit moved: 1.2 across and 0.4 deep is still
        // under the threshold, so the unit stays.
        Assert.True(drag.CheckAreaAvailable(new Vector3(1.2f, 0, 0.4f), autoSetPos: true));
        Assert.Equal(Vector3.Zero, unit.transform.position);
        drag.CheckAreaAvailable(new Vector3(2.1f, 0, 0), autoSetPos: true);
        Assert.Equal(new Vector3(2, 0, 0), unit.transform.position);
        // Once the drag has begun the threshold no longer applies: from 2 to 2.6 is a short way,
        // yet the unit moves and lands on 3.
        drag.CheckAreaAvailable(new Vector3(2.6f, 0, 0.2f), autoSetPos: true);
        Assert.Equal(new Vector3(3, 0, 0), unit.transform.position);
        Assert.Equal(2, moves.Count);
        // Ending the drag reports the final position once and clears both mode flags.
        drag.EnableDragMode(false, false);
        Assert.Equal(new Vector3(3, 0, 0), Assert.Single(done));
        Assert.False(drag.isDragEnabled);
        Assert.False(drag.useCustomMove);
    }

    [Fact]
    public void A_drag_area_refuses_positions_over_another_tag()
    {
        var unit = new GameObject("unit");
        var drag = unit.AddComponent<DragObjectHelper>();
        drag.Setup("Grid", 65536, null, null, null, null, null);
        var other = new GameObject("road") { tag = "Road" };
        // Ignores the ray and returns the same object, so the tag alone decides: Road is refused
        // and Grid accepted.
        InputHooks.Raycast = (_, _, _, _) => other;
        Assert.False(drag.CheckAreaAvailable(new Vector3(5, 0, 0), autoSetPos: true));
        Assert.Equal(Vector3.Zero, unit.transform.position);
        other.tag = "Grid";
        Assert.True(drag.CheckAreaAvailable(new Vector3(5, 0, 0), autoSetPos: true));
        Assert.Equal(new Vector3(5, 0, 0), unit.transform.position);
        // Hitting nothing is refused as well, with a log line.
        InputHooks.Raycast = (_, _, _, _) => null;
        Assert.False(drag.CheckAreaAvailable(new Vector3(9, 0, 0), autoSetPos: true));
        Assert.True(Logged("[DragObj] hit: NO RAY HITTING!"));
    }

    /// <summary>
    /// The usual gap is 4 frames, 0.2 s. In the slow case 8 frames, 0.4 s, follow the fifth press
    /// and break the row, so the tenth press does not open the panel.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void The_panel_opens_on_the_tenth_quick_press_only_in_a_development_build(bool development, bool slowGap, bool opens)
    {
        CheatManager.DevelopmentOverride = development;
        var panel = new GameObject("cheat").AddComponent<CheatManager>();
        Frames(10);
        for (int i = 0; i < 9; i++)
        {
            Press();
            Frames(slowGap && i == 4 ? 8 : 4);
        }
        Assert.False(panel.thisCanvas);
        // Two seconds before the last press do not undo the nine already counted, as the first
        // case still opens.
        Frames(40);
        Press();
        Assert.Equal(opens, panel.thisCanvas);
        // Opening the panel must not change its settings by itself.
        Assert.False(panel.useDebugServer);
        Assert.Equal(1f, panel.extraZoom);
    }

    /// <summary>
    /// Records each credential it receives and answers at once, so an empty list proves that the
    /// panel stopped before calling it.
    /// </summary>
    private sealed class DevBackend : IDeveloperBackend
    {
        public readonly List<string> Credentials = new();

        public void GrantSkillPoints(string developerCredential, int points, Action<bool> onFinish)
        {
            Credentials.Add(developerCredential);
            onFinish(developerCredential == "letmein");
        }

        public void DeleteAllPlayer(string developerCredential, Action<bool> onFinish) => onFinish(false);
    }

    [Fact]
    public void Developer_actions_need_a_development_build_and_the_credential_from_settings()
    {
        var panel = new GameObject("cheat").AddComponent<CheatManager>();
        var backend = new DevBackend();
        panel.DeveloperBackend = backend;
        // A static delegate, so the old one is put back in the finally block.
        var oldRead = CheatManager.ReadCredential;
        try
        {
            CheatManager.DevelopmentOverride = false;
            CheatManager.ReadCredential = () => "letmein";
            // The build is checked before anything else: even with a valid credential the backend
            // is not called.
            panel.AddSkillPoint();
            Assert.Empty(backend.Credentials);

            CheatManager.DevelopmentOverride = true;
            CheatManager.ReadCredential = () => null;
            // With no credential the user is told which setting is missing.
            panel.AddSkillPoint();
            Assert.Equal("Set FIVEFOLD_DEV_CREDENTIAL to use this.", panel.infoMsgTxt);

            CheatManager.ReadCredential = () => "letmein";
            // Loaded after the refused attempts, and the total is compared with before, so exactly
            // one grant of 5 is counted.
            var profile = DataManager.Load();
            int before = profile.profile.skillPoint;
            panel.AddSkillPoint();
            Assert.Equal("5 Skill Point Added!", panel.infoMsgTxt);
            Assert.Equal(5, panel.skillPoint);
            Assert.Equal(before + 5, profile.profile.skillPoint);

            // Gold goes through AddResourceInMatch. While that is unset there is no match to add
            // to, and the panel only shows a message.
            panel.AddGold();
            Assert.Equal("Only works at gameplay!", panel.infoMsgTxt);
            var added = new List<(string, int)>();
            panel.AddResourceInMatch = (r, n) => added.Add((r, n));
            panel.AddGold();
            Assert.Equal("10000 Goldadded!", panel.infoMsgTxt);
            Assert.Equal(("Gold", 10000), Assert.Single(added));
        }
        finally
        {
            CheatManager.ReadCredential = oldRead;
        }
    }

    [Fact]
    public void The_game_data_download_reports_an_error_after_ten_real_seconds_without_answer()
    {
        CheatManager.DevelopmentOverride = true;
        var panel = new GameObject("cheat").AddComponent<CheatManager>();
        Frames(1);
        panel.DownloadGsheetData();
        Assert.Equal("Downloading....", panel.infoMsgTxt);
        // 190 frames are 9.5 s, still inside the ten-second limit; 20 more make 10.5 s and pass
        // it.
        Frames(190);
        Assert.Equal("Downloading....", panel.infoMsgTxt);
        Frames(20);
        Assert.Equal("Gsheet download ERROR!", panel.infoMsgTxt);
    }

    [Fact]
    public void A_newer_panel_replaces_the_older()
    {
        var first = new GameObject("cheat1").AddComponent<CheatManager>();
        // This frame lets the first panel register itself before the second appears. The newest
        // wins here, while Singleton keeps the oldest.
        Frames(1);
        var second = new GameObject("cheat2").AddComponent<CheatManager>();
        Frames(1);
        Assert.Same(second, CheatManager.Ins);
        Assert.False(EngineObject.IsAlive(first.gameObject));
    }

    [Fact]
    public void The_lowest_mode_switches_the_terrain_light_off_and_back_with_the_last_quality()
    {
        CheatManager.DevelopmentOverride = true;
        var panel = new GameObject("cheat").AddComponent<CheatManager>();
        Frames(1);
        var terrain = new GameObject("terrain");
        var lightObject = new GameObject("sun");
        // The light and volume sit on a child, so they must be looked up below TerrainRoot and not
        // on it.
        lightObject.transform.SetParent(terrain.transform);
        var light = lightObject.AddComponent<Fivefold.Engine.Rendering.Light>();
        var volume = lightObject.AddComponent<Fivefold.Engine.Rendering.Volume>();
        panel.TerrainRoot = terrain.transform;
        // Choosing high first gives the panel a quality to return to: level 5, after level 6 while
        // the lowest mode is on.
        panel.OnHighGraphicClicked();
        panel.BelowLowMode(true);
        Assert.Equal(6, Fivefold.Engine.Rendering.QualitySettings.GetQualityLevel());
        Assert.False(light.enabled);
        Assert.False(volume.enabled);
        panel.BelowLowMode(false);
        Assert.True(light.enabled);
        Assert.True(volume.enabled);
        Assert.Equal(5, Fivefold.Engine.Rendering.QualitySettings.GetQualityLevel());
    }
}
