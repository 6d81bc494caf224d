using System.Collections;

namespace Fivefold;

/// <summary>
/// The match-starting overlay across the battle's load: the versus screen moves onto a canvas
/// of its own that outlives the menu scene, stays while the battle sets itself up, ends when the
/// match's player preparation is done and its canvas goes 5 seconds later. A load that fails
/// takes it away at once.
/// </summary>
public sealed class MatchStartingOverlay : SingletonBehaviour<MatchStartingOverlay>
{
    public const string CanvasName = "CanvasMatch";

    public const float EndSeconds = 5f;

    public GameObject? overlay;

    /// <summary>Logged once the battle scene has loaded (its match director exists); none logs nothing.</summary>
    public string? loadedLine;

    /// <summary>The overlay has ended (its panel is hidden); the canvas goes a little later.</summary>
    public bool Ended { get; private set; }

    /// <summary>Moves <paramref name="versus"/> onto the lasting canvas and starts waiting for the battle.</summary>
    public static MatchStartingOverlay Keep(GameObject versus)
    {
        Drop();
        var canvas = UiFactory.Canvas(CanvasName, 30);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var kept = canvas.gameObject.AddComponent<MatchStartingOverlay>();
        kept.overlay = versus;
        versus.transform.SetParent(canvas.transform, false);
        versus.SetActive(true);
        kept.TakeIns();
        if (SceneLoader.Ins is { } loader)
        {
            var failed = loader.onSceneLoadingFailed;
            loader.onSceneLoadingFailed = () =>
            {
                Drop();
                failed?.Invoke();
            };
        }
        kept.StartCoroutine(kept.UntilPrepared());
        return kept;
    }

    /// <summary>
    /// Like <see cref="Keep"/>, for a load that leads to a scene before the battle: the overlay
    /// goes as soon as <paramref name="ready"/> says that scene is there.
    /// </summary>
    public static MatchStartingOverlay KeepUntil(GameObject versus, Func<bool> ready)
    {
        var kept = Keep(versus);
        kept.StopAllCoroutines();
        kept.StartCoroutine(kept.UntilReady(ready));
        return kept;
    }

    private IEnumerator UntilReady(Func<bool> ready)
    {
        yield return new WaitUntil(ready);
        Ended = true;
        overlay?.SetActive(false);
        Drop();
    }

    /// <summary>The overlay's end: the versus screen goes; the canvas stays until it is dropped.</summary>
    public void End()
    {
        Ended = true;
        overlay?.SetActive(false);
    }

    /// <summary>Removes the overlay's canvas, if one is kept.</summary>
    public static void Drop()
    {
        if (Ins is { } kept && EngineObject.IsAlive(kept))
        {
            GameObject.Destroy(kept.gameObject);
        }
        ForgetIns();
    }

    private IEnumerator UntilPrepared()
    {
        yield return new WaitUntil(() => InGameUtility.Ins is not null);
        if (loadedLine is not null)
        {
            Log.Info(loadedLine);
        }
        // The card goes as the match begins: a card left over a running battle would hide its
        // first fights and, in the tutorial, its first hints.
        yield return new WaitUntil(() => InGameUtility.Ins is null or { isPlayerPreparationDone: true });
        Ended = true;
        overlay?.SetActive(false);
        yield return new WaitForSecondsRealtime(EndSeconds);
        Drop();
    }

}
