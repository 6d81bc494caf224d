/*
 * Switches the kit's screens by name, activating the match and deactivating the rest; subclasses
 * override ToggleCanvas to add a screen.
 */
namespace Fivefold;

/// <summary>Shows one screen of the web account kit at a time; the sign-in screen first.</summary>
public class UiAccountManager : Behaviour
{
    public GameObject? RegisterCanvas;
    public GameObject? LoginCanvas;
    public GameObject? ForgetCanvas;
    public GameObject? ResetCanvas;
    public GameObject? ActiveCanvas;

    protected override void Start() => ToggleCanvas("login");

    protected IEnumerable<(string Name, GameObject? Canvas)> Canvases =>
    [
        ("register", RegisterCanvas), ("login", LoginCanvas), ("forget", ForgetCanvas), ("reset", ResetCanvas), ("active", ActiveCanvas),
    ];

    public virtual void ToggleCanvas(string open)
    {
        // An unknown name leaves the current screen up, whereas "gender" passes and, matching no
        // entry, hides all five so UiAccountManager2 can show its own.
        if (open != "gender" && Canvases.All(c => c.Name != open))
        {
            return;
        }
        foreach (var (name, canvas) in Canvases)
        {
            canvas?.SetActive(name == open);
        }
    }
}
