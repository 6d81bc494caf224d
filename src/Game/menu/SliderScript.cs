using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Moves an object along x with a slider: its world x is the slider's value times the multiplier.</summary>
public sealed class SliderScript : Behaviour
{
    public Slider? horizontalSlider;
    public Transform? slideMeTransform;
    public float slideMultiplier = 1f;

    protected override void Start() => horizontalSlider?.onValueChanged.AddListener(OnValueChanged);

    public void OnValueChanged(float value)
    {
        if (slideMeTransform is not null)
        {
            var p = slideMeTransform.position;
            slideMeTransform.position = new Vector3(value * slideMultiplier, p.Y, p.Z);
        }
    }
}
