/*
 * Layers clip replacements over another controller without changing it. SetOverride is the one
 * place entries are written, and both indexers and ApplyOverrides go through it, while the base
 * setter prunes entries that no longer apply. Resolve asks the base first and then looks up its
 * answer here, so override controllers can be stacked, with the lower one's output clips acting as
 * the originals of the one above.
 */
namespace Fivefold.Engine.Animation;

/// <summary>A controller's states with some clips swapped for others.</summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    /// <summary>
    /// Keys are clips of the current base, matched by reference; a stored value is never null or
    /// the key itself, since SetOverride removes the entry in those cases.
    /// </summary>
    private readonly Dictionary<AnimationClip, AnimationClip?> overrides = new(ReferenceEqualityComparer.Instance);
    private RuntimeAnimatorController? baseController;

    public AnimatorOverrideController()
    {
    }

    public AnimatorOverrideController(RuntimeAnimatorController controller)
    {
        runtimeAnimatorController = controller;
    }

    /// <summary>The controller underneath; setting it drops overrides of clips the new one lacks.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => baseController;
        set
        {
            if (ReferenceEquals(value, this))
            {
                throw new ArgumentException("An override controller cannot sit on top of itself.", nameof(value));
            }
            baseController = value;
            var originals = OriginalClips();
            // The keys are copied so entries can be removed during the loop; a null base has no
            // clips, so it empties the table.
            foreach (var clip in overrides.Keys.ToArray())
            {
                if (!originals.Contains(clip))
                {
                    overrides.Remove(clip);
                }
            }
        }
    }

    internal override AnimatorController? Source => baseController?.Source;

    private AnimationClip[] OriginalClips() => baseController?.animationClips ?? Array.Empty<AnimationClip>();

    /// <summary>Number of clips that can be overridden (the base controller's clips).</summary>
    public int overridesCount => OriginalClips().Length;

    public AnimationClip? this[AnimationClip original]
    {
        get => overrides.TryGetValue(original, out var clip) && clip is not null ? clip : original;
        set => SetOverride(original, value);
    }

    public AnimationClip? this[string originalName]
    {
        // When clips share a name, the first in the base's array is used; an unknown name reads as
        // null, and setting it does nothing.
        get => OriginalClips().FirstOrDefault(c => c.name == originalName) is { } original ? this[original] : null;
        set
        {
            var original = OriginalClips().FirstOrDefault(c => c.name == originalName);
            if (original is not null)
            {
                SetOverride(original, value);
            }
        }
    }

    private void SetOverride(AnimationClip original, AnimationClip? clip)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!OriginalClips().Contains(original))
        {
            return; // only the base controller's clips can be swapped
        }
        if (clip is null || ReferenceEquals(clip, original))
        {
            overrides.Remove(original);
        }
        else
        {
            overrides[original] = clip;
        }
    }

    /// <summary>Fills the list with (original, override) for every original clip; override null when none is set.</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var original in OriginalClips())
        {
            results.Add(new KeyValuePair<AnimationClip, AnimationClip?>(original, overrides.TryGetValue(original, out var clip) ? clip : null));
        }
    }

    public void ApplyOverrides(IList<KeyValuePair<AnimationClip, AnimationClip?>> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        // Originals missing from the list keep their current override; a pair with a null clip
        // clears one.
        foreach (var (original, clip) in pairs)
        {
            if (original is not null)
            {
                SetOverride(original, clip);
            }
        }
    }

    internal override AnimationClip? Resolve(AnimationClip? clip)
    {
        // If the base swaps A for B and this controller swaps B for C, A becomes B here and C on
        // the next line.
        var resolved = baseController?.Resolve(clip) ?? clip;
        return resolved is not null && overrides.TryGetValue(resolved, out var swapped) && swapped is not null ? swapped : resolved;
    }

    /// <summary>
    /// Two originals replaced by the same clip yield one entry here, though overridesCount still
    /// counts both.
    /// </summary>
    public override AnimationClip[] animationClips => OriginalClips().Select(c => this[c]!).Distinct().ToArray();
}
