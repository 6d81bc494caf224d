/*
 * Shows one of the scene's hero models at a time and plays its animations together with its
 * effects. Start and SwapHeroIndex both pass through ShowCurrent, which activates the model and
 * sets heroes, and then RefreshPanel, which fits the buttons and speed table to the components the
 * model carries. SetMode drives the animator and effects of that current model. After an attack or
 * skill it also starts a repeating IdleSpeed check, which brings the speed back to idle and then
 * stops itself.
 */
using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The effect stage: every hero model sits in the scene and one at a time is switched on and
/// played through the preview modes together with its effects.
/// </summary>
public sealed class VFXPreviewManager : SingletonBehaviour<VFXPreviewManager>
{
    private static readonly int Attacking = Animator.StringToHash("Attacking");
    private static readonly int Dead = Animator.StringToHash("Dead");
    private static readonly int Stun = Animator.StringToHash("Stun");
    private static readonly int SkillIdId = Animator.StringToHash("SkillId");

    public int heroesIndex;
    public SetupHeroHelper? heroes;
    public GameObject[] heroesList = Array.Empty<GameObject>();
    public int mode;
    public Slider? zoomSlider;
    public Slider? rotationSlider;
    public Transform? heroTransform;
    public Text? heroName;
    public IPreviewSpeedTable? theSpeed;
    public bool isSpeedMod;
    public int startIndex;
    public bool isIdling;
    public GameObject? skillButton;
    public GameObject? stunButton;
    public GameObject? udText;
    public GameObject? runB;
    public GameObject? stunB;
    public GameObject? buttonSetUnit;

    protected override bool BoundToItsLoop => true;

    /// <summary>
    /// Null for an empty list or an index outside it; the unsigned cast makes a negative index fail
    /// the same test.
    /// </summary>
    private GameObject? Current => (uint)heroesIndex < (uint)heroesList.Length ? heroesList[heroesIndex] : null;

    protected override void Start()
    {
        // An empty list also ends up at 0, and the check on Current below then stops the set-up.
        if ((uint)startIndex >= (uint)heroesList.Length)
        {
            startIndex = 0;
        }
        foreach (var model in heroesList)
        {
            model.SetActive(false);
        }
        heroesIndex = startIndex;
        if (Current is null)
        {
            return;
        }
        ShowCurrent();
        PreviewStage.SetLayerWeight(heroes?.anim, 0, 0f);
        RefreshPanel();
    }

    public void SwapHeroIndex(bool next)
    {
        if (Current is not { } old)
        {
            return;
        }
        // Undoes what RefreshPanel did for the old model, so its own buttons go away and the
        // shared set returns before the next model is examined.
        if (old.GetComponent<IPreviewButtonSet>() is { } set)
        {
            buttonSetUnit?.SetActive(true);
            set.SetActive(false);
        }
        old.SetActive(false);
        heroesIndex = PreviewStage.Step(heroesIndex, heroesList.Length, next);
        ShowCurrent();
        RefreshPanel();
    }

    /// <summary>
    /// Modes 0 to 5 are attack, move, skill, dead, opening and idle. Modes 6 and 7 differ from
    /// PreviewManager: here they are stun, and damage with the transform effect.
    /// </summary>
    public void SetMode(int m_mode)
    {
        var saved = heroTransform?.localEulerAngles ?? Vector3.Zero;
        if (heroTransform is not null)
        {
            heroTransform.localEulerAngles = Vector3.Zero;
        }
        var anim = heroes?.anim;
        // Pressing the same mode again while its clip runs on layer 0 is ignored, so a second
        // press of mode 3 during "Dead" does not restart it. A different mode goes through.
        if (m_mode == mode && anim is not null && anim.layerCount > 0)
        {
            int playing = anim.GetCurrentAnimatorStateInfo(0).shortNameHash;
            if (playing == Attacking || playing == Dead || playing == Stun)
            {
                return;
            }
        }
        mode = m_mode;
        if (heroes is null)
        {
            return;
        }
        PreviewStage.FaceForward(heroes.transform, transform);
        var effects = heroes.GetComponent<IPreviewEffects>();
        // Clears any stun effect first, so it does not linger in the next mode or double up when
        // mode 6 is chosen again.
        effects?.DestroyStun();
        anim?.SetBool(PreviewManager.IsIdleId, m_mode == 5);
        anim?.SetBool(PreviewManager.IsMovingId, m_mode == 1);
        if (theSpeed is not null && anim is not null)
        {
            // The table has entries 0 to 6 only, so mode 7 borrows entry 3.
            anim.speed = theSpeed.GetSpeed(m_mode == 7 ? 3 : m_mode);
        }
        switch (m_mode)
        {
            case 0:
                PreviewStage.Play(anim, "EmptyAttackAnim", 0);
                effects?.InstantiateParticle();
                break;
            case 2:
                PreviewStage.Play(anim, "Skill 1", 2);
                anim?.SetInteger(SkillIdId, 0);
                effects?.InstantiateSkill();
                break;
            case 3:
                PreviewStage.Play(anim, "Dead", 0);
                break;
            case 4:
                PreviewStage.Play(anim, "Opening", 2);
                break;
            case 6:
                PreviewStage.Play(anim, "Stun", 0);
                effects?.InstantiateStun();
                break;
            case 7:
                PreviewStage.Play(anim, "TakeDamage", 2);
                effects?.InstantiateTransformVFX();
                break;
        }
        // Put back only after the model was aimed on the straight stage, so the model turns along
        // with it.
        if (heroTransform is not null)
        {
            heroTransform.localEulerAngles = saved;
        }
        isIdling = false;
        // Stops a check left from the previous mode, which could otherwise set the idle speed in
        // the middle of this one. For modes 0 and 2 a new one starts after 1 second and repeats
        // every 0.2 seconds.
        CancelInvoke(nameof(IdleSpeed));
        if (m_mode is 0 or 2)
        {
            InvokeRepeating(nameof(IdleSpeed), 1f, 0.2f);
        }
        effects?.OnDeadUnit(m_mode == 3);
        effects?.OnMoveUnit(m_mode == 1);
    }

    /// <summary>Back to the idle speed once the model has returned to its idle clip after an attack or skill.</summary>
    public void IdleSpeed()
    {
        if (isIdling)
        {
            return;
        }
        var anim = heroes?.anim;
        // Layer 2 is read below, so at least three layers are needed. Returning here does not
        // cancel the repeat.
        if (anim is null || anim.layerCount <= 2 || theSpeed is null)
        {
            return;
        }
        var clips = anim.GetCurrentAnimatorClipInfo(2);
        // The "or" is part of the pattern, so the length check guards both names.
        if (clips.Length > 0 && clips[0].clip.name is "Idle" or "Idle 2")
        {
            anim.speed = theSpeed.GetSpeed(5);
            isIdling = true;
            Log.Info("idle speed");
            CancelInvoke(nameof(IdleSpeed));
        }
    }

    public void OnZoomSliderChanged() => PreviewStage.FollowZoom(heroTransform, zoomSlider);

    public void OnRotationSliderChanged() => PreviewStage.FollowRotation(heroTransform, rotationSlider);

    /// <summary>
    /// Callers must make sure that Current is not null. A model without SetupHeroHelper is shown,
    /// but heroes becomes null and SetMode cannot animate it.
    /// </summary>
    private void ShowCurrent()
    {
        var model = Current!;
        model.SetActive(true);
        if (heroName is not null)
        {
            heroName.text = model.name;
        }
        heroes = model.GetComponent<SetupHeroHelper>();
        PreviewStage.SetLayerWeight(heroes?.anim, 1, 0f);
        PreviewStage.SetLayerWeight(heroes?.anim, 2, 1f);
    }

    /// <summary>
    /// Runs after ShowCurrent, because the speed set at the end goes to the animator of the new
    /// heroes value.
    /// </summary>
    private void RefreshPanel()
    {
        var model = Current!;
        skillButton?.SetActive(model.GetComponent<IPreviewEffects>()?.IsHaveSkill() ?? false);
        stunButton?.SetActive(model.GetComponent<IsFlyingUnit>() is null);
        udText?.SetActive(model.GetComponent<UnderDevelopment>() is not null);
        bool ownToggles = model.GetComponent<IPreviewToggle>() is not null;
        runB?.SetActive(!ownToggles);
        stunB?.SetActive(!ownToggles);
        // The model's own buttons and the shared set replace each other, so exactly one of them is
        // switched on here.
        if (model.GetComponent<IPreviewButtonSet>() is { } set)
        {
            buttonSetUnit?.SetActive(false);
            set.SetActive(true);
        }
        else
        {
            buttonSetUnit?.SetActive(true);
        }
        // Without a speed table the animator's speed is left alone, here as well as in SetMode and
        // IdleSpeed.
        theSpeed = model.GetComponent<IPreviewSpeedTable>();
        isSpeedMod = theSpeed is not null;
        if (theSpeed is not null && heroes?.anim is { } anim)
        {
            anim.speed = theSpeed.GetSpeed(5);
        }
    }

}
