namespace Fivefold.Engine.Animation;

public enum AnimatorCullingMode
{
    AlwaysAnimate,
    CullUpdateTransforms,
    /// <summary>No time passes while none of the object's renderers is seen.</summary>
    CullCompletely,
}
