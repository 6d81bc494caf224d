namespace Fivefold;

/// <summary>A preview model's animation speed per preview mode (entries 0 to 6).</summary>
public interface IPreviewSpeedTable
{
    float GetSpeed(int mode);
}
