namespace Fivefold;

/// <summary>A building model's own set of preview buttons, switched on while the model is shown.</summary>
public interface IPreviewButtonSet
{
    void SetActive(bool active);
}
