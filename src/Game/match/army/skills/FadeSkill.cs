using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>Fades a renderer to half transparency once, when it starts.</summary>
public class FadeSkill : Effector
{
    public Renderer? fadedRenderer;
    public bool isActive;
    public bool isFaded;
    public Color defaultColor;
    public Color fadeColor;
    public float idleTime;
    public float cooldown;
    public float fadeSpeed = 1f;

    private float t = -1f;

    protected override void Start()
    {
        base.Start();
        if (fadedRenderer?.sharedMaterial is not { } shared)
        {
            return;
        }

        defaultColor = shared.color;
        fadeColor = new Color(defaultColor.r, defaultColor.g, defaultColor.b, 0.5f);
        if (fadedRenderer.material is { } own)
        {
            own.color = fadeColor;
        }

        t = 0f;
    }

    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        if (t < 0f || fadedRenderer is null)
        {
            return;
        }

        t += deltaTime;
        if (t >= fadeSpeed)
        {
            t = -1f;
            return;
        }
        if (fadedRenderer.material is { } own)
        {
            own.color = Color.Lerp(defaultColor, fadeColor, t / fadeSpeed);
        }

        if (Caster is { showHPDebug: true })
        {
            Log.Info($"[FadeSkill] {t}");
        }
    }

    public void UnFade()
    {
    }

    // The faded form is the caster's own: it goes where the caster goes, and no ally walking through takes it.
    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (target is not null)
        {
            SetParentFake(target.transform);
        }
    }

    public override bool IsCanEffect(ArmyBase armyBase) => ReferenceEquals(armyBase, target) && base.IsCanEffect(armyBase);

    // The form ends with the skill: the faded shape would otherwise stay on the field for the rest of the match.
    public override void OnTimedOut()
    {
        base.OnTimedOut();
        Destroy(gameObject);
    }
}
