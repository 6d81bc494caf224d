using System.Collections;
using System.Numerics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>A swarm of <c>maxTarget</c> units scattered behind the cast point, four a frame.</summary>
public class DroneSpawnSkill : DefaultSpawnUnitSkill
{
    /// <summary>How far behind the cast point the swarm lands, and how wide it scatters.</summary>
    public const float Behind = 20f;
    public const float ScatterX = 10f;
    public const float ScatterZ = 1f;

    public override void OnSetupDone() => StartCoroutine(SpawnAll());

    private IEnumerator SpawnAll()
    {
        int count = Rule.maxTarget;
        // The skill object is made at the caster; the swarm lands behind the cast point.
        transform.position = skillTargetPos;
        var basePoint = transform.position - new Vector3(0f, 0f, Behind);
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(basePoint.X + GameRandom.Range(-ScatterX, ScatterX), basePoint.Y, basePoint.Z + GameRandom.Range(-ScatterZ, ScatterZ));
            Cast(at);
            if (i % 4 == 0 && i < count - 1)
            {
                yield return new WaitForEndOfFrame();
            }
        }
        Destroy(gameObject);
    }
}
