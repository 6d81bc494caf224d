using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The screenshot's flash in the window: each time it is switched on, a white veil fades out, and then it goes off.</summary>
public sealed class ScreenshotFlash : Behaviour
{
    public const float FadeTime = 0.35f;

    public Image? veil;
    private float shown;

    protected override void OnEnable()
    {
        shown = 0f;
        Paint(0.8f);
    }

    protected override void Update()
    {
        shown += Time.unscaledDeltaTime;
        Paint(0.8f * Math.Clamp(1f - shown / FadeTime, 0f, 1f));
        if (shown >= FadeTime)
        {
            gameObject.SetActive(false);
        }
    }

    private void Paint(float alpha)
    {
        if (veil is not null)
        {
            veil.color = new Color(1f, 1f, 1f, alpha);
        }
    }
}
