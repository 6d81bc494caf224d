using System.Collections;
using Fivefold.Engine.Jobs;

namespace Fivefold;

/// <summary>Finishes a scheduled job and then calls back on the main thread.</summary>
public sealed class BurstCompilerUtility : SingletonBehaviour<BurstCompilerUtility>
{
    protected override bool BoundToItsLoop => true;

    protected override void Awake()
    {
        if (!TakeInsIfFree())
        {
            Destroy(gameObject);
        }
    }

    /// <summary>Blocks until the job is done; the callback runs before this returns.</summary>
    public void CompleteAsync(JobHandle jobHandle, Action onCompleted)
    {
        StartCoroutine(CompleteRoutine(jobHandle, onCompleted, null));
    }

    /// <summary>Blocks until the job is done, then calls back once <paramref name="wait"/> holds (tested from the next frame).</summary>
    public void CompleteAsync(JobHandle jobHandle, Action onCompleted, WaitUntil wait)
    {
        StartCoroutine(CompleteRoutine(jobHandle, onCompleted, wait));
    }

    private static IEnumerator CompleteRoutine(JobHandle jobHandle, Action onCompleted, WaitUntil? wait)
    {
        jobHandle.Complete();
        if (wait is not null)
        {
            yield return wait;
        }
        else
        {
            while (!jobHandle.IsCompleted)
            {
                yield return new WaitUntil(() => jobHandle.IsCompleted);
                yield return new WaitForEndOfFrame();
            }
        }
        onCompleted();
    }
}
