/*
 * Init caches the images of the two rectangles, Toggle switches those images, and Update resizes
 * and shifts the full rectangle against the empty one. Toggle reaches only images that Init has
 * found.
 */
using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>A bar whose filled part grows from the background's left edge.</summary>
public sealed class ProgressBarUI
{
    public RectTransform? empty;
    public RectTransform? full;
    public Image? imageEmpty;
    public Image? imageFull;

    public float Progress { get; private set; }

    /// <summary>Whether the last toggle showed the bar.</summary>
    public bool IsShown { get; private set; }

    public void Init()
    {
        imageEmpty = empty?.GetComponent<Image>();
        imageFull = full?.GetComponent<Image>();
    }

    public void Toggle(bool show)
    {
        IsShown = show;
        if (imageEmpty is not null)
        {
            imageEmpty.enabled = show;
        }
        if (imageFull is not null)
        {
            imageFull.enabled = show;
        }
    }

    public void Update(float progress)
    {
        Progress = Math.Clamp(progress, 0f, 1f);
        if (empty is null || full is null)
        {
            return;
        }
        float width = empty.sizeDelta.X;
        float filled = Progress * width;
        full.sizeDelta = new Vector2(filled, full.sizeDelta.Y);
        var at = empty.transform.localPosition;
        // Shifting by half the missing width keeps the left edges together for centred pivots
        // under a common parent: at width 100 and progress 0.25, filled is 25 and the centre moves
        // left by 37.5.
        full.transform.localPosition = new Vector3(at.X - (width - filled) / 2f, at.Y, at.Z);
    }
}
