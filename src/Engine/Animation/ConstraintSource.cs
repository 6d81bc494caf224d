using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Animation;

/// <summary>One object a constraint follows, and how strongly it pulls.</summary>
[Serializable]
public struct ConstraintSource
{
    public Transform? sourceTransform;
    public float weight;

    public ConstraintSource(Transform? sourceTransform, float weight)
    {
        this.sourceTransform = sourceTransform;
        this.weight = weight;
    }
}
