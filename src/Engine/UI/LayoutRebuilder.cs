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
        if (layoutRoot is null || UiSystem.Current is not { } ui)
        {
            return;
        }
        ui.RebuildUnder(layoutRoot.transform);
    }

    /// <summary>Layout runs every frame anyway; kept so callers can say what they changed.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.parent; p is not null; p = p.parent)
        {
            depth++;
        }
        return depth;
    }

    /// <summary>Fitters deepest first, then groups shallowest first; twice, so a text's height that depends on the width a group just gave it settles in one frame.</summary>
    internal static void Run(List<LayoutGroup> groups, List<ContentSizeFitter> fitters, Transform? under)
    {
        if (groups.Count == 0 && fitters.Count == 0)
        {
            return;
        }
        groups.RemoveAll(g => g.IsDestroyed);
        fitters.RemoveAll(f => f.IsDestroyed);
        var liveFitters = fitters.Where(f => f.isActiveAndEnabled && (under is null || f.transform.IsChildOf(under))).OrderByDescending(f => Depth(f.transform)).ToList();
        var liveGroups = groups.Where(g => g.isActiveAndEnabled && (under is null || g.transform.IsChildOf(under))).OrderBy(g => Depth(g.transform)).ToList();
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var fitter in liveFitters)
            {
                fitter.Fit();
            }
            foreach (var group in liveGroups)
            {
                group.SetLayout();
            }
        }
    }
}
