/*
 * Accepts a touch only inside the screen rectangle of the RectMask2D found above it, unless the
 * flag turns the check off.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A masked element that can accept touches outside its mask.</summary>
public sealed class VxSoftMaskAble : Behaviour, ICanvasRaycastFilter
{
    public bool ignoreThisCompCheckingRaycast;

    public bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (ignoreThisCompCheckingRaycast)
        {
            return true;
        }
        var mask = GetComponentInParent<RectMask2D>();
        // No mask, or one on this very object, sets no limit.
        return mask is null || mask.gameObject == gameObject || RectTransform.Of(mask.gameObject).GetScreenRect().Contains(screenPoint);
    }
}
