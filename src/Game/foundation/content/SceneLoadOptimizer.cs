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

    private int activated;

    /// <summary>True while a live activator lists <paramref name="go"/> and has not switched it on yet.</summary>
    public static bool Holds(GameObject? go)
    {
        if (go is null)
        {
            return false;
        }
        foreach (var stages in FindObjectsOfType<SceneLoadOptimizer>())
        {
            if (Array.IndexOf(stages.obj, go) >= stages.activated)
            {
                return true;
            }
        }
        return false;
    }

    protected override void Start() => StartCoroutine(Activate());

    private IEnumerator Activate()
    {
        float lastTime = Time.realtimeSinceStartup;
        for (int i = 0; i < obj.Length; i++)
        {
            // Not paused, the object wakes at once: a battle's managers are set up in the scene's first frame.
            while (paused)
            {
                yield return null;
            }
            Log.Info("[SceneLoadOptimizer] activating[" + i + "]");
            activated = i + 1;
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
