using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>Fades, locks or hides from the pointer everything below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField]
    private float alphaValue = 1f;

    public float alpha
    {
        get => alphaValue;
        set => alphaValue = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    public bool interactable = true;

    public bool blocksRaycasts = true;

    /// <summary>Stops the groups above from applying here.</summary>
    public bool ignoreParentGroups;
}
