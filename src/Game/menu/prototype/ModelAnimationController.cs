using Fivefold.Engine.Animation;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The catalogue screen's model stage: the previewed hero's model, turned by holding, on its background.</summary>
public sealed class ModelAnimationController : Behaviour
{
    public Image? modelBgCanvas;
    public HoldToRotate? holdToRotate;
    public GameObject? currentActiveModel;
    public string currentActiveModelId = "";
    public Sprite? currentActiveModelBg;
    public Animator? currentActiveModelAnim;
    public PreviewHero[] previewHero = [];
    /// <summary>Where the models stand; the stage itself without one.</summary>
    public Transform? modelParent;
    /// <summary>Draws a hero the records do not hold, by the hero and skin its catalogue id names.</summary>
    public HeroPreviewStage? heroStage;

    public void SpawnModelPreview(string id)
    {
        gameObject.SetActive(true);
        foreach (var hero in previewHero.Where(h => h.heroesId == id))
        {
            Log.Info("oHCardId " + id);
            Log.Info("Spawn commando");
            if (currentActiveModel is not null)
            {
                Destroy(currentActiveModel);
            }
            currentActiveModel = hero.heroesModel is null ? null : Instantiate(hero.heroesModel, modelParent ?? transform);
            currentActiveModel?.SetActive(true);
            holdToRotate?.SetModelToRotate(currentActiveModel?.transform);
            currentActiveModelAnim = currentActiveModel?.GetComponentInChildren<Animator>();
            currentActiveModelId = hero.heroesId;
            currentActiveModelBg = hero.heroesBackground;
            if (modelBgCanvas is not null)
            {
                modelBgCanvas.sprite = currentActiveModelBg;
            }
        }
        if (heroStage is not null && !previewHero.Any(h => h.heroesId == id))
        {
            BattleGameData.EnsureLoaded();
            var (heroId, skin) = ItemId.Parts(id);
            if (ItemId.Split(id)[0] == nameof(ItemClass.Hero) && ShopMenuItem.HeroDefinition(heroId) is { } hero)
            {
                heroStage.Show(hero, skin);
                currentActiveModelId = id;
            }
        }
    }

    /// <summary>Shown again with a model on it, the stage plays the model's opening.</summary>
    protected override void OnEnable()
    {
        if (currentActiveModel is not null)
        {
            currentActiveModelAnim?.Play("Opening");
        }
    }

    public void PlaySkill(string animName)
    {
        Log.Info("PlaySkill");
        currentActiveModelAnim?.Play(animName);
    }
}
