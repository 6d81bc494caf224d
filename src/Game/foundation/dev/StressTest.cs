using System.Collections;
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>A developer stress test: floods the screen with effects, one per frame, until its object goes.</summary>
public sealed class StressTest : Behaviour
{
    static StressTest() => ClassWide.Forgets(typeof(StressTest), ForgetClassWide);

    public GameObject[] allEffects = Array.Empty<GameObject>();

    /// <summary>Spawns an effect through the match's effect pool (template, position); the pool sets the lifetime.</summary>
    public static Action<GameObject, Vector3>? SpawnEffect { get; set; }

    /// <summary>Makes the current wave fire at once; set by the wave clock.</summary>
    public static Action? DirectSpawn { get; set; }

    public void Test() => StartCoroutine(Flood());

    public void SpawnUnit() => DirectSpawn?.Invoke();

    private IEnumerator Flood()
    {
        while (true)
        {
            if (allEffects.Length > 0 && SpawnEffect is not null)
            {
                var origin = Camera.main?.transform.position ?? Vector3.Zero;
                var point = origin + GameRandom.insideUnitSphere * 9f;
                point.Y = 1f;
                SpawnEffect(allEffects[GameRandom.Range(0, allEffects.Length)], point);
            }
            yield return null;
        }
    }

    private static void ForgetClassWide()
    {
        SpawnEffect = null;
        DirectSpawn = null;
    }
}
