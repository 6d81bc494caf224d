using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>
/// The layout pass: size fitters from the leaves up, then groups from the root down. It runs for
/// every canvas before drawing and before pointer ray casts; callers may force it at once.
/// </summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform? layoutRoot)
    {
        if (layoutRoot is null)
        {
            return;
        }
        Rebuild(layoutRoot.gameObject);
    }

    /// <summary>Layout runs every frame anyway; kept so callers can say what they changed.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
    }

    internal static void Rebuild(GameObject root)
    {
        // Twice, so a text's height that depends on the width a group just gave it settles in one frame.
        for (int pass = 0; pass < 2; pass++)
        {
            FitUp(root);
            PlaceDown(root);
        }
    }

    private static void FitUp(GameObject go)
    {
        if (!go.activeInHierarchy)
        {
            return;
        }
        foreach (var child in go.transform)
        {
            FitUp(child.gameObject);
        }
        var fitter = go.GetComponent<ContentSizeFitter>();
        if (fitter is not null && fitter.enabled)
        {
            fitter.Fit();
        }
    }

    private static void PlaceDown(GameObject go)
    {
        if (!go.activeInHierarchy)
        {
            return;
        }
        var group = go.GetComponent<LayoutGroup>();
        if (group is not null && group.enabled)
        {
            group.SetLayout();
        }
        foreach (var child in go.transform)
        {
            PlaceDown(child.gameObject);
        }
    }
}
