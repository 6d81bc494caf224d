namespace Fivefold.Engine.UI;

/// <summary>A mask by rectangle alone, with no graphic of its own.</summary>
public class RectMask2D : Mask
{
}
