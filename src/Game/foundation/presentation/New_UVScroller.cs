/*
 * Adds speed times the fixed time step to the material's texture offset, so the scroll rate does
 * not depend on the frame rate.
 */
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>Scrolls its renderer's texture every physics step.</summary>
public sealed class New_UVScroller : Behaviour
{
    public float speedy = 0.5f;
    public float speedx;

    protected override void FixedUpdate()
    {
        if (GetComponent<Renderer>()?.material is { } material)
        {
            material.mainTextureOffset += new Vector2(Time.fixedDeltaTime * speedx, Time.fixedDeltaTime * speedy);
        }
    }
}
