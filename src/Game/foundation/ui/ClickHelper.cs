namespace Fivefold;

/// <summary>Turns two quick presses on a world object into a double press.</summary>
public sealed class ClickHelper : Behaviour
{
    public const float DoublePressSeconds = 0.4f;

    public event Action? onDoubleClick;

    public float lastClickTime;

    public void OnMouseDownX()
    {
        if (Time.time - lastClickTime < DoublePressSeconds)
        {
            onDoubleClick?.Invoke();
        }
        lastClickTime = Time.time;
    }

    protected override void OnMouseDown() => Log.Info("[ClickHelper] OnMouseDown!");
}
