using System.Globalization;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The login loading screen's own progress mode: the shown value eases towards the last target.</summary>
public sealed class LoadingScreenProgress : Behaviour
{
    public bool useCustomProgress;
    public float valCustomProgress;
    public float lerpCustomProgress;
    public float loadSmoothing = 3f;
    public bool useScaledTime = true;
    public string progressTextFormat = "{0}";

    /// <summary>The screen's bar and progress text, when it has them.</summary>
    public Slider? bar;
    public Text? text;

    /// <summary>The bar's value, 0..1.</summary>
    public float TheLoadBarSlider { get; private set; }

    public string progressText { get; private set; } = "";

    public void SetProgress(float progress)
    {
        valCustomProgress = progress;
        useCustomProgress = true;
    }

    // Eased at the end of each frame the screen is shown; a screen hidden when the first step
    // came starts easing once it shows.
    protected override void LateUpdate()
    {
        if (!useCustomProgress)
        {
            return;
        }
        float dt = useScaledTime ? Time.deltaTime : Time.unscaledDeltaTime;
        float t = Math.Clamp(dt * loadSmoothing, 0f, 1f);
        lerpCustomProgress += (valCustomProgress - lerpCustomProgress) * t;
        TheLoadBarSlider = Math.Clamp(lerpCustomProgress, 0f, 1f);
        progressText = string.Format(CultureInfo.InvariantCulture, progressTextFormat, (lerpCustomProgress * 100f).ToString("F0", CultureInfo.InvariantCulture));
        if (bar is not null)
        {
            bar.value = TheLoadBarSlider;
        }
        if (text is not null)
        {
            text.text = progressText;
        }
    }
}
