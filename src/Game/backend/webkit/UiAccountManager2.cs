namespace Fivefold;

/// <summary>The kit's switcher with the gender screen, which it shows first.</summary>
public sealed class UiAccountManager2 : UiAccountManager
{
    public GameObject? GenderCanvas;

    protected override void Start() => ToggleCanvas("gender");

    public override void ToggleCanvas(string open)
    {
        base.ToggleCanvas(open);
        if (open == "gender")
        {
            GenderCanvas?.SetActive(true);
        }
        else if (open == "active")
        {
            GenderCanvas?.SetActive(false);
        }
    }
}
