using System.Numerics;
using Fivefold.Engine.Rendering;

namespace Fivefold;

public static partial class SkillTemplates
{
    /// <summary>A flat bright ring where a unit is set down on the grid.</summary>
    public static EffectObj DeployEffect() =>
        Flash("vfx_deploy_unit", new Color(0.35f, 0.85f, 1f, 0.6f), 1f, Shape.Cylinder, 1.5f, new Vector3(1f, 0.15f, 1f));

    /// <summary>A golden column round a unit or building that has just gone up a level (scaled to its footprint).</summary>
    public static EffectObj UpgradeEffect() =>
        Flash("vfx_upgrade_unit", new Color(1f, 0.85f, 0.25f, 0.55f), 1f, Shape.Cylinder, 1.5f, new Vector3(1f, 1.6f, 1f));

    /// <summary>A spark over the head of a stunned unit for as long as the stun holds.</summary>
    public static EffectObj StunEffect() =>
        Flash("vfx_stun", new Color(1f, 0.95f, 0.3f, 0.8f), 0.6f, Shape.Sphere, 1.5f, onGround: false);
}
