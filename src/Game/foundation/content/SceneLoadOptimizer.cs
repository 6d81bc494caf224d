using System.Collections;

namespace Fivefold;

/// <summary>
/// Switches a content scene's heavy objects on one per frame and then opens the loader's
/// gate <see cref="SceneLoader.SceneIsReady"/>. Every content scene carries one.
/// </summary>
public sealed class SceneLoadOptimizer : Behaviour
{
    public GameObject[] obj = Array.Empty<GameObject>();
    public bool paused;

    public event Action? onCompleteEv;

    public void Pause(bool status) => paused = status;

    protected override void Start() => StartCoroutine(Activate());

    private IEnumerator Activate()
    {
        float lastTime = Time.realtimeSinceStartup;
        for (int i = 0; i < obj.Length; i++)
        {
            yield return new WaitWhile(() => paused);
            Log.Info("[SceneLoadOptimizer] activating[" + i + "]");
            obj[i]?.SetActive(true);
            yield return new WaitForEndOfFrame();
            while (Time.realtimeSinceStartup - lastTime > 0.2f)
            {
                Log.Info("[SceneLoadOptimizer] debugSpendTime in index [" + i + "]: " + (Time.realtimeSinceStartup - lastTime));
                lastTime = Time.realtimeSinceStartup;
                yield return new WaitForEndOfFrame();
            }
        }
        try
        {
            onCompleteEv?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        yield return new WaitForSeconds(1f);
        SceneLoader.SceneIsReady = true;
        Destroy(gameObject);
    }
}
