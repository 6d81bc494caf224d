/*
 * Keeps one hero instance on a stage and lets the scene's buttons change the hero or its
 * animation. SwapHeroIndex resets the sliders, steps the index, destroys the old instance and
 * spawns the next; SetMode then acts on whichever hero is current. SpawnCurrent sets
 * currentInstance and heroes together, and heroes stays null when the list is empty or the model
 * has no SetupHeroHelper. Sliders move heroTransform, the instance's parent, rather than the model
 * itself.
 */
using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The hero animation stage: one model at a time, made from the list of templates under the
/// stage transform, played through the preview modes by the scene's buttons.
/// </summary>
public sealed class PreviewManager : SingletonBehaviour<PreviewManager>
{
    // Hashed once like the match does, so the stage reads the same parameters.
    internal static readonly int IsMovingId = Animator.StringToHash("IsMoving");
    internal static readonly int IsIdleId = Animator.StringToHash("IsIdle");
    internal static readonly int IsAttackingId = Animator.StringToHash("IsAttacking");
    internal static readonly int IsConvertingId = Animator.StringToHash("IsConverting");
    internal static readonly int IsDeadId = Animator.StringToHash("IsDead");

    public int heroesIndex;
    public SetupHeroHelper? heroes;
    public GameObject? currentInstance;
    public GameObject[] heroesList = Array.Empty<GameObject>();
    public int mode;
    public Slider? zoomSlider;
    public Slider? rotationSlider;
    public Transform? heroTransform;

    protected override bool BoundToItsLoop => true;

    protected override void Start()
    {
        zoomSlider?.onValueChanged.AddListener(_ => OnZoomSliderChanged());
        rotationSlider?.onValueChanged.AddListener(_ => OnRotationSliderChanged());
        heroesIndex = 0;
        SpawnCurrent();
        // Layer 2 is where SetMode plays its states, so it gets full weight.
        SetLayerWeight(0, 0f);
        SetLayerWeight(1, 0f);
        SetLayerWeight(2, 1f);
    }

    public void SwapHeroIndex(bool next)
    {
        // These are the neutral positions: zoom 0 is the origin, and rotation 0.5 is 0.5 * 360 -
        // 180 = 0 degrees.
        if (zoomSlider is not null)
        {
            zoomSlider.value = 0f;
        }
        if (rotationSlider is not null)
        {
            rotationSlider.value = 0.5f;
        }
        // The sliders may not notify when the value did not change; the stage follows them anyway.
        OnZoomSliderChanged();
        OnRotationSliderChanged();
        heroesIndex = PreviewStage.Step(heroesIndex, heroesList.Length, next);
        // Must happen before SpawnCurrent, which drops the reference and would leave the old model
        // on the stage.
        if (currentInstance is not null)
        {
            Destroy(currentInstance);
        }
        SpawnCurrent();
        // Weights belong to the animator of one instance, so they are set again for the new one.
        SetLayerWeight(1, 0f);
        SetLayerWeight(2, 1f);
    }

    /// <summary>
    /// Modes 0, 2, 3, 4, 6 and 7 play a state on layer 2. Modes 1 (moving) and 5 (idle) play none
    /// and work only through the two booleans set after the switch.
    /// </summary>
    public void SetMode(int m_mode)
    {
        if (heroTransform is not null)
        {
            // The stage must be straight while the model is aimed, and the slider's turn is put
            // back at the end. At 90 degrees the model then turns with the stage; without this
            // reset it would be aimed forward in the turned stage and the slider's angle would not
            // show.
            heroTransform.localEulerAngles = Vector3.Zero;
        }
        mode = m_mode;
        if (heroes is null)
        {
            return;
        }
        PreviewStage.FaceForward(heroes.transform, transform);
        var anim = heroes.anim;
        switch (m_mode)
        {
            case 0:
                PreviewStage.Play(anim, "Attacking", 2);
                if (!heroes.isRangedUnit)
                {
                    if (heroes.meleeAtkAudio is { } audio)
                    {
                        audio.Play();
                    }
                    else
                    {
                        Log.Error("MeleeAtkAudio not found");
                    }
                }
                break;
            case 2:
                PreviewStage.Play(anim, "Skill 1", 2);
                break;
            case 6:
                PreviewStage.Play(anim, "Skill 2", 2);
                break;
            case 7:
                PreviewStage.Play(anim, "Skill 3", 2);
                break;
            case 4:
                PreviewStage.Play(anim, "Opening", 2);
                break;
            case 3:
                PreviewStage.Play(anim, "Dead", 2);
                break;
        }
        // Both are written on each pass, so choosing another mode also clears the previous idle or
        // moving flag.
        anim?.SetBool(IsIdleId, m_mode == 5);
        anim?.SetBool(IsMovingId, m_mode == 1);
        OnRotationSliderChanged();
    }

    public void OnZoomSliderChanged() => PreviewStage.FollowZoom(heroTransform, zoomSlider);

    public void OnRotationSliderChanged() => PreviewStage.FollowRotation(heroTransform, rotationSlider);

    private void SpawnCurrent()
    {
        currentInstance = null;
        heroes = null;
        if (heroesList.Length == 0)
        {
            return;
        }
        currentInstance = Instantiate(heroesList[heroesIndex], Vector3.Zero, Quaternion.Identity, heroTransform);
        heroes = currentInstance.GetComponent<SetupHeroHelper>();
        // Such a model still stands on the stage, but SetMode only records the mode for it.
        if (heroes is null)
        {
            Log.Warning($"Preview: {heroesList[heroesIndex].name} has no hero model set-up.");
        }
    }

    private void SetLayerWeight(int layer, float weight) => PreviewStage.SetLayerWeight(heroes?.anim, layer, weight);

}
