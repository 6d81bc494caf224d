namespace Fivefold;

/// <summary>The model's renderers that fade and those that take the faction colour.</summary>
public class UnitColorUtil : Behaviour
{
    public List<FactionEntity.ColoredRenderer> fadeAble = new();
    public List<FactionEntity.ColoredRenderer> colorAble = new();
    /// <summary>Whether the model's first fading renderer is in a camera's view; the renderer side answers it.</summary>
    public Func<bool>? seenByCamera;
    public bool meshShown = true;

    public List<FactionEntity.ColoredRenderer> FadeAble => fadeAble;
    public List<FactionEntity.ColoredRenderer> ColorAble => colorAble;

    /// <summary>Shadows go with the model once it is nearly see-through.</summary>
    public void ApplyAplha(float alpha)
    {
        foreach (var entry in fadeAble)
            entry.UpdateAlpha(alpha, alpha > 0.1f, alpha > 0.1f);
    }

    public void ShowMesh(bool show) => meshShown = show;

    public bool IsVisible() => fadeAble.Count > 0 && meshShown && (seenByCamera?.Invoke() ?? false);
}
