namespace Fivefold;

/// <summary>The model's renderers that fade and those that take the faction colour.</summary>
public class UnitColorUtil : Behaviour
{
    public List<FactionEntity.ColoredRenderer> fadeAble = new();
    public List<FactionEntity.ColoredRenderer> colorAble = new();
    /// <summary>Whether the model is in a camera's view, where no drawn renderer answers it (models without renderers).</summary>
    public Func<bool>? seenByCamera;
    public bool meshShown = true;

    public List<FactionEntity.ColoredRenderer> FadeAble => fadeAble;
    public List<FactionEntity.ColoredRenderer> ColorAble => colorAble;

    /// <summary>Shadows go with the model once it is nearly see-through.</summary>
    public void ApplyAplha(float alpha)
    {
        foreach (var entry in fadeAble)
        {
            entry.UpdateAlpha(alpha, alpha > 0.1f, alpha > 0.1f);
        }
    }

    public void ShowMesh(bool show)
    {
        meshShown = show;
        foreach (var entry in fadeAble)
        {
            if (entry.renderer is { } renderer)
            {
                renderer.enabled = show;
            }
        }
    }

    /// <summary>The first fading renderer was seen by a camera in the last drawn frame.</summary>
    public bool IsVisible()
    {
        if (fadeAble.Count == 0 || !meshShown)
        {
            return false;
        }

        if (fadeAble[0].renderer is { } renderer)
        {
            return IsAlive(renderer) && renderer.isVisible;
        }

        return seenByCamera?.Invoke() ?? false;
    }
}
