using System.Numerics;
using Fivefold.Engine.Animation;

namespace Fivefold;

/// <summary>The hero choice's model line-up: the animators of the shown models, played together, and the line-up moved along the camera's direction.</summary>
public sealed class HeroPreview : Behaviour
{
    /// <summary>The scene object the line-up's models hang under.</summary>
    public const string HeroesObjectName = "Heroes";

    public Transform? heroT;
    public List<Animator> anim = [];
    public Vector3 heroTPos;
    public Vector3 camDir = new(0f, 0f, -1f);

    public Transform? HeroT => heroT;

    protected override void Start()
    {
        if (heroT is not null)
        {
            heroTPos = heroT.position;
        }
    }

    public void Add(Animator animToAdd) => anim.Add(animToAdd);

    /// <summary>Every model of the line-up plays the state from its start.</summary>
    public void PlayAnimation(string name)
    {
        foreach (var animator in anim.Where(EngineObject.IsAlive))
        {
            animator.Play(name, 0, 0f);
        }
    }

    public void AddOffset(float offset)
    {
        if (heroT is not null)
        {
            heroT.position = heroTPos + camDir * offset;
        }
    }

    /// <summary>Collects the animators again, hidden models' too, from the scene's heroes object.</summary>
    public void ReAssignAnim()
    {
        anim.Clear();
        if (GameObject.Find(HeroesObjectName) is { } heroes)
        {
            anim.AddRange(heroes.GetComponentsInChildren<Animator>(true));
        }
    }

    /// <summary>
    /// A hero's model for the line-up, hidden under <paramref name="holder"/> until a copy is shown:
    /// named after the hero, dressed in its content look and posed by an animator of its own that
    /// stands idle and can play an attack or a cast.
    /// </summary>
    public static GameObject Model(string heroName, GameObject look, Transform holder)
    {
        var model = new GameObject(heroName);
        model.SetActive(false);
        model.transform.SetParent(holder, false);
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base Layer");
        var idle = layer.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        layer.defaultState = idle;
        foreach (string move in new[] { "Attack", "Cast" })
        {
            var state = layer.AddState(move, new AnimationClip(move, 1f));
            var back = state.AddTransition(idle);
            back.hasExitTime = true;
            back.exitTime = 1f;
        }
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var dressed = GameObject.Instantiate(look, model.transform);
        dressed.SetActive(true);
        dressed.transform.localPosition = Vector3.Zero;
        if (dressed.GetComponent<Fivefold.Engine.Rendering.SkinnedMeshRenderer>() is { } renderer)
        {
            renderer.animator = animator;
        }
        model.AddComponent<HeroPreviewData>();
        return model;
    }
}
