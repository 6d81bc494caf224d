namespace Fivefold.Engine.UI;

/// <summary>Reports the size a layout group or size fitter should give the object.</summary>
public interface ILayoutElement
{
    float preferredWidth { get; }

    float preferredHeight { get; }
}
