using System.Collections;
using Fivefold.Engine.Animation;

namespace Fivefold;

/// <summary>Sets the entry trigger of a list's rows one after another, each time the list is shown.</summary>
public sealed class LeaderboardAnimation : Behaviour
{
    public Transform? Content;
    public float WaitAnim = 0.07f;
    public float WaitTime = 0.15f;
    public string AnimationTriggerName = "Start";

    private Coroutine? cascade;

    /// <summary>The rows whose trigger was set, in order, for whoever follows the cascade.</summary>
    public List<Animator> triggered { get; } = new();

    protected override void Start() => LeaderBoard();

    /// <summary>Shown again after its start: the cascade runs anew.</summary>
    protected override void OnEnable()
    {
        if (hasStarted)
        {
            LeaderBoard();
        }
    }

    private bool hasStarted;

    public void LeaderBoard()
    {
        hasStarted = true;
        if (cascade is not null)
        {
            StopCoroutine(cascade);
        }
        cascade = StartCoroutine(Cascade());
    }

    private IEnumerator Cascade()
    {
        triggered.Clear();
        yield return new WaitForEndOfFrame();
        var rows = Content?.GetComponentsInChildren<Animator>(true) ?? [];
        yield return new WaitForSeconds(WaitTime);
        yield return new WaitForEndOfFrame();
        foreach (var row in rows)
        {
            if (IsAlive(row))
            {
                row.SetTrigger(AnimationTriggerName);
                triggered.Add(row);
            }
            yield return new WaitForSeconds(WaitAnim);
        }
        cascade = null;
    }
}
