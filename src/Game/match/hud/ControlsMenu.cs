using Fivefold.Engine.Inputs;

namespace Varrow;

/// <summary>The framework demo's controls menu: a button shows or hides it; B runs the battle five times as fast, N back at normal speed.</summary>
public class ControlsMenu : Behaviour
{
    public const float FastTimeScale = 5f;

    public GameObject? controlsMenu;

    public void ToggleControlsMenu()
    {
        if (controlsMenu is null)
        {
            return;
        }
        controlsMenu.SetActive(!controlsMenu.activeInHierarchy);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.B))
        {
            Time.timeScale = FastTimeScale;
        }
        if (Input.GetKeyDown(KeyCode.N))
        {
            Time.timeScale = 1f;
        }
    }
}
