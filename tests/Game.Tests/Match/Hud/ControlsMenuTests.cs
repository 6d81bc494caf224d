/*
 * Presses keys on the input device of a bare EngineLoop, steps the loop so that ControlsMenu
 * reacts, and reads the static Time.timeScale, which the finally block puts back to 1 so that
 * later tests run at normal speed.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Inputs;

namespace Fivefold.Game.Tests.Match.Hud;

public sealed class ControlsMenuTests
{
    [Fact]
    public void B_runs_the_battle_five_times_as_fast_N_or_both_at_once_back_at_normal_and_the_button_toggles_the_menu()
    {
        using var loop = new EngineLoop();
        var device = InputSystem.For(loop).Device;
        var menu = new GameObject("Controls").AddComponent<ControlsMenu>();
        menu.controlsMenu = new GameObject("Menu");
        try
        {
            // The keys all go down before one step, so B and N arrive in the same frame; the step
            // after the release makes the next Tap a new press.
            void Tap(params KeyCode[] keys)
            {
                foreach (var key in keys)
                {
                    device.Press(key);
                }
                loop.Step(1f / 60f);
                foreach (var key in keys)
                {
                    device.Release(key);
                }
                loop.Step(1f / 60f);
            }
            Tap(KeyCode.B);
            Assert.Equal(ControlsMenu.FastTimeScale, Time.timeScale);
            Tap(KeyCode.N);
            Assert.Equal(1f, Time.timeScale);
            // The scale is already 1, so this fails if B wins over N.
            Tap(KeyCode.B, KeyCode.N);
            Assert.Equal(1f, Time.timeScale);

            menu.ToggleControlsMenu();
            Assert.False(menu.controlsMenu.activeSelf);
            menu.ToggleControlsMenu();
            Assert.True(menu.controlsMenu.activeSelf);
        }
        finally
        {
            Time.timeScale = 1f;
        }
    }
}
