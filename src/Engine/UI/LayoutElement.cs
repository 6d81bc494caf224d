/*
 * Holds per-object size overrides that layout code reads back through properties. Each setter goes
 * through one helper that stores the value and raises the layout change count, which the next
 * check compares with the count last laid out.
 */
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>Overrides the sizes a layout group reads from an object; negative values mean "not set". A change asks for a layout pass.</summary>
public class LayoutElement : Behaviour
{
    [SerializeField]
    private bool ignoreLayoutValue;
    [SerializeField]
    private float minWidthValue = -1f;
    [SerializeField]
    private float minHeightValue = -1f;
    [SerializeField]
    private float preferredWidthValue = -1f;
    [SerializeField]
    private float preferredHeightValue = -1f;
    [SerializeField]
    private float flexibleWidthValue = -1f;
    [SerializeField]
    private float flexibleHeightValue = -1f;

    /// <summary>
    /// While this component is enabled, true makes a parent group's child list leave the object
    /// out, so it gets no slot.
    /// </summary>
    public bool ignoreLayout
    {
        get => ignoreLayoutValue;
        set => Set(ref ignoreLayoutValue, value);
    }

    public float minWidth
    {
        get => minWidthValue;
        set => Set(ref minWidthValue, value);
    }

    public float minHeight
    {
        get => minHeightValue;
        set => Set(ref minHeightValue, value);
    }

    public float preferredWidth
    {
        get => preferredWidthValue;
        set => Set(ref preferredWidthValue, value);
    }

    public float preferredHeight
    {
        get => preferredHeightValue;
        set => Set(ref preferredHeightValue, value);
    }

    public float flexibleWidth
    {
        get => flexibleWidthValue;
        set => Set(ref flexibleWidthValue, value);
    }

    public float flexibleHeight
    {
        get => flexibleHeightValue;
        set => Set(ref flexibleHeightValue, value);
    }

    /// <summary>
    /// Readers honour these values only while the component is enabled, so switching it alters
    /// layout though no field changes.
    /// </summary>
    protected override void OnEnable() => LayoutRebuilder.Changed();

    protected override void OnDisable() => LayoutRebuilder.Changed();

    private static void Set<T>(ref T field, T value)
    {
        // Writing an equal value, even NaN over NaN, raises no count, so code may assign the same
        // size every frame without causing a pass.
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            LayoutRebuilder.Changed();
        }
    }
}
