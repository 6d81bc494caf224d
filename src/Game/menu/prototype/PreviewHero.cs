using Fivefold.Engine.Animation;
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>A hero the catalogue screen's model stage can show: its catalogue id, model and background.</summary>
public sealed class PreviewHero
{
    public string heroesId = "";
    public GameObject? heroesModel;
    public Sprite? heroesBackground;
    public Animator? heroesAnimator;
}
