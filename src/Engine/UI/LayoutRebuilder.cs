using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>
/// The layout pass: size fitters from the leaves up, then groups from the root down. It runs
/// before drawing and before pointer ray casts when something it reads has changed: a size,
/// anchor or pivot, a text, a layout element or group setting, a group's children, a rectangle
/// a group or fitter sits in, or a rectangle marked with <see cref="MarkLayoutForRebuild"/>.
/// Callers may force it at once.
/// </summary>
public static class LayoutRebuilder
{
    // Per thread, as the running loop is: each loop lays out on its own thread.
    [ThreadStatic]
    private static int version;

    /// <summary>Counts changes to what layout reads; a pass is owed while it differs from the one last laid out.</summary>
    internal static int Version => version;

    /// <summary>Something layout reads has changed (a size, a text, a setting): the next pass runs.</summary>
    internal static void Changed() => version++;

    public static void ForceRebuildLayoutImmediate(RectTransform? layoutRoot)
    {
        if (layoutRoot is null || UiSystem.Current is not { } ui)
        {
            return;
        }
        ui.RebuildUnder(layoutRoot.transform);
    }

    /// <summary>Asks for the layout to be rebuilt before the next draw, for a change layout cannot see by itself (a scale, say).</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is not null)
        {
            Changed();
        }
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

    /// <summary>
    /// Whether anything layout reads has changed since <paramref name="laidOut"/> was taken: the
    /// change count, or a group's or fitter's own surroundings (its rectangle's size, its parent's,
    /// its children and their order, its settings), which change without telling anyone.
    /// </summary>
    internal static bool Owed(List<LayoutGroup> groups, List<ContentSizeFitter> fitters, int laidOut)
    {
        bool owed = laidOut != version;
        foreach (var group in groups)
        {
            owed |= group.IsDestroyed || group.SurroundingsChanged();
        }
        foreach (var fitter in fitters)
        {
            owed |= fitter.IsDestroyed || fitter.SurroundingsChanged();
        }
        return owed;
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
        // What the pass itself set is what it settled on: the next look compares with that.
        foreach (var group in liveGroups)
        {
            group.SurroundingsChanged();
            group.Settled();
        }
        foreach (var fitter in liveFitters)
        {
            fitter.SurroundingsChanged();
        }
    }

    /// <summary>A rectangle's size and its parent's, which a group or fitter lays out in.</summary>
    internal static (Vector2 own, Vector2 parent) Sizes(RectTransform rect) =>
        (rect.rect.size, rect.parentRect?.rect.size ?? Vector2.Zero);
}
