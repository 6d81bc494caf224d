/*
 * Shows a short floating text in the battle and recycles its object through a shared stack. Create
 * builds an inactive pop bound to that stack but does not push it. Either Show overload leads to
 * Begin, which stamps the start position and time; Update then derives the whole pose from elapsed
 * time until OnComplete hides the pop and pushes it back.
 */
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>A floating number that rises, drifts and shrinks over a second, then returns to its pool.</summary>
public class DamagePopUI : Behaviour
{
    public const float time = 1f;
    public static readonly Color DamageColor = new(0.95f, 0.15f, 0.1f);
    public static readonly Color HealColor = new(0.2f, 0.9f, 0.25f);

    public TextMesh? dmgTxt;
    public Stack<DamagePopUI>? myStack;
    private Vector3 start;
    private float startedAt;

    public bool IsShowing { get; private set; }

    public static DamagePopUI Create(Transform? parent, Stack<DamagePopUI> stack)
    {
        var go = new GameObject("DamageNumber");
        if (parent is not null)
        {
            go.transform.SetParent(parent, false);
        }
        var pop = go.AddComponent<DamagePopUI>();
        pop.dmgTxt = go.AddComponent<TextMesh>();
        pop.dmgTxt.fontSize = 14;
        pop.Init(stack);
        go.SetActive(false);
        return pop;
    }

    public void Init(Stack<DamagePopUI> stack) => myStack = stack;

    /// <summary>A coloured number: red for damage, green for healing; skipped when numbers are off.</summary>
    public void Show(Vector3 position, string text, bool isDmg)
    {
        if (!InGameDataCenter.enableAtkText)
        {
            // The caller already holds this pop, so it goes back to the stack even though nothing
            // was shown.
            OnComplete();
            return;
        }
        Begin(position, text, isDmg ? DamageColor : HealColor);
    }

    /// <summary>A white word, always shown.</summary>
    public void Show(Vector3 position, string text) => Begin(position, text, Color.white);

    private void Begin(Vector3 position, string text, Color color)
    {
        start = position;
        startedAt = Time.time;
        IsShowing = true;
        if (dmgTxt is not null)
        {
            dmgTxt.text = text;
            dmgTxt.color = color;
        }
        transform.position = position;
        transform.localScale = Vector3.One;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!IsShowing)
        {
            return;
        }
        float t = (Time.time - startedAt) / time;
        if (t >= 1f)
        {
            OnComplete();
            return;
        }
        float facing = GameManager.CamForwardDir;
        // The factor min(1, 2t) eases the offset out from the start point. At t = 0.5 the offset
        // is (0.375, 0.75, -0.125 * facing) at scale 0.75; near t = 1 it approaches (0.5, 0.5,
        // -0.25 * facing) at scale 0.5, so the text sinks again in the second half.
        transform.position = start + new Vector3(0.25f + 0.25f * t, 1f - 0.5f * t, -0.25f * facing) * MathF.Min(1f, t * 2f);
        transform.localScale = Vector3.One * (1f - 0.5f * t);
    }

    public void OnComplete()
    {
        IsShowing = false;
        if (!IsDestroyed)
        {
            gameObject.SetActive(false);
        }
        myStack?.Push(this);
    }
}
