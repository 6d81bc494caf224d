using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The rules the preview browsers share: wrapping index steps and the stage sliders.</summary>
public static class PreviewStage
{
    public static int Step(int index, int count, bool next)
    {
        if (count <= 0)
        {
            return 0;
        }
        return next ? (index + 1) % count : (index - 1 + count) % count;
    }

    /// <summary>Zoom 0..1 puts the stage at (0, 0, −5 × value).</summary>
    public static void ApplyZoom(Transform stage, float value) => stage.position = new Vector3(0f, 0f, -5f * value);

    /// <summary>Rotation 0..1 turns the stage from −180 to 180 degrees.</summary>
    public static void ApplyRotation(Transform stage, float value) => stage.localEulerAngles = new Vector3(0f, value * 360f - 180f, 0f);

    /// <summary>The stage follows its zoom slider; nothing while either is missing.</summary>
    public static void FollowZoom(Transform? stage, Slider? slider)
    {
        if (stage is not null && slider is not null)
        {
            ApplyZoom(stage, slider.value);
        }
    }

    /// <summary>The stage follows its rotation slider; nothing while either is missing.</summary>
    public static void FollowRotation(Transform? stage, Slider? slider)
    {
        if (stage is not null && slider is not null)
        {
            ApplyRotation(stage, slider.value);
        }
    }

    /// <summary>Turns a model towards the point 10 units in front of the stage manager, at the model's own height.</summary>
    public static void FaceForward(Transform model, Transform manager)
    {
        var target = manager.position + manager.forward * 10f;
        target.Y = model.position.Y;
        model.LookAt(target);
    }

    /// <summary>Sets a layer's weight when the model's animator has that layer (preview models vary).</summary>
    public static void SetLayerWeight(Animator? anim, int layer, float weight)
    {
        if (anim is not null && layer < anim.layerCount)
        {
            anim.SetLayerWeight(layer, weight);
        }
    }

    /// <summary>Plays a state on a layer when the model's animator has that layer.</summary>
    public static void Play(Animator? anim, string state, int layer)
    {
        if (anim is not null && layer < anim.layerCount)
        {
            anim.Play(state, layer);
        }
    }
}
