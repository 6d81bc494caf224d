using System.Collections;
using System.Globalization;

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

    /// <summary>The bar's value, 0..1.</summary>
    public float TheLoadBarSlider { get; private set; }

    public string progressText { get; private set; } = "";

    public void SetProgress(float progress)
    {
        valCustomProgress = progress;
        if (!useCustomProgress)
        {
            useCustomProgress = true;
            StartCoroutine(Ease());
        }
    }

    private IEnumerator Ease()
    {
        while (useCustomProgress)
        {
            yield return new WaitForEndOfFrame();
            float dt = useScaledTime ? Time.deltaTime : Time.unscaledDeltaTime;
            float t = Math.Clamp(dt * loadSmoothing, 0f, 1f);
            lerpCustomProgress += (valCustomProgress - lerpCustomProgress) * t;
            TheLoadBarSlider = Math.Clamp(lerpCustomProgress, 0f, 1f);
            progressText = string.Format(CultureInfo.InvariantCulture, progressTextFormat, (lerpCustomProgress * 100f).ToString("F0", CultureInfo.InvariantCulture));
        }
    }
}
