/*
 * Holds one light's settings as plain fields with ready defaults, and registers the light with the
 * rendering system from its constructor, so creating an instance is enough to have it tracked.
 */
namespace Fivefold.Engine.Rendering;

public sealed class Light : Scenes.Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    public float spotAngle = 30f;
    public LightShadows shadows = LightShadows.None;
    public float shadowStrength = 1f;
    public float shadowBias = 0.05f;
    public float shadowNormalBias = 0.4f;
    /// <summary>
    /// Set explicitly because the enum's zero value is Low.
    /// </summary>
    public LightShadowResolution shadowResolution = LightShadowResolution.FromQualitySettings;
    public LightRenderMode renderMode = LightRenderMode.Auto;

    internal bool tracked;

    public Light()
    {
        RenderingSystem.Track(this);
    }
}
