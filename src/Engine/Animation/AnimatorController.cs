/*
 * Grows by appending layers and parameters, which callers see through live read-only views of the
 * same lists. Clips are not stored but gathered from the layers' states on request.
 */
namespace Fivefold.Engine.Animation;

/// <summary>States in layers, the parameters their transitions test, and the clips they play.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorControllerLayer> layerList = new();
    private readonly List<AnimatorControllerParameter> parameterList = new();

    public IReadOnlyList<AnimatorControllerLayer> layers => layerList;
    public IReadOnlyList<AnimatorControllerParameter> parameters => parameterList;

    internal override AnimatorController Source => this;

    public AnimatorControllerLayer AddLayer(string layerName)
    {
        // The count is read before the add, so the first layer gets weight 1 and later ones 0.
        var layer = new AnimatorControllerLayer(layerName) { defaultWeight = layerList.Count == 0 ? 1f : 0f };
        layerList.Add(layer);
        return layer;
    }

    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        // Matching is case-sensitive, so "Speed" and "speed" can coexist.
        if (parameterList.Any(p => p.name == parameterName))
        {
            throw new ArgumentException($"The controller already has a parameter \"{parameterName}\".", nameof(parameterName));
        }
        var parameter = new AnimatorControllerParameter(parameterName, type);
        parameterList.Add(parameter);
        return parameter;
    }

    /// <summary>
    /// Builds a new array per read; OfType drops null and non-clip motions, and a clip shared by
    /// two states appears once.
    /// </summary>
    public override AnimationClip[] animationClips =>
        layerList.SelectMany(l => l.states).Select(s => s.motion).OfType<AnimationClip>().Distinct().ToArray();
}
