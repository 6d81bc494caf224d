using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The selected faction toggle's animation: its emblem swaps between two bright frames while the
/// animator runs. A toggle that is switched off has its animator disabled and its still picture
/// put back by the list it belongs to.
/// </summary>
public sealed class FactionEmblemGlow : StateMachineBehaviour
{
    static FactionEmblemGlow() => ClassWide.Forgets(typeof(FactionEmblemGlow), ForgetController);

    public const float Seconds = 0.8f;
    private static AnimatorController? controller;

    /// <summary>Which faction's frames the emblem shows.</summary>
    public sealed class Emblem : Behaviour
    {
        public int faction;
        public Image? image;
    }

    public static AnimatorController Controller()
    {
        if (controller is not null)
        {
            return controller;
        }
        var made = new AnimatorController { name = "FactionEmblemGlow" };
        var layer = made.AddLayer("Base Layer");
        layer.AddState("Glowing", new AnimationClip("Glowing", Seconds, true)).AddStateMachineBehaviour<FactionEmblemGlow>();
        return controller = made;
    }

    /// <summary>An emblem picture with its animator, disabled until its toggle is the selected one.</summary>
    public static (Animator Anim, Image Img) Create(Transform parent, int faction, Vector2 min, Vector2 max)
    {
        var rect = UiFactory.Rect("Emblem", parent, min, max);
        var image = UiFactory.Image(rect, Fivefold.Engine.Rendering.Color.white, raycastTarget: false);
        image.preserveAspect = true;
        image.sprite = MenuPictures.Emblem(faction, 0);
        var emblem = rect.gameObject.AddComponent<Emblem>();
        (emblem.faction, emblem.image) = (faction, image);
        var animator = rect.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller();
        animator.enabled = false;
        return (animator, image);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (animator.GetComponent<Emblem>() is { image: { } image } emblem)
        {
            float phase = stateInfo.normalizedTime - MathF.Floor(stateInfo.normalizedTime);
            image.sprite = MenuPictures.Emblem(emblem.faction, phase < 0.5f ? 1 : 2);
        }
    }

    internal static void ForgetController() => controller = null;
}
