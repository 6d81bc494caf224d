using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Tweening;

namespace Fivefold;

/// <summary>The released form of a champion, kept on its model and used once when it comes out.</summary>
public class ChampionReleaseHelper : Behaviour
{
    /// <summary>Seconds the released look takes to blend in.</summary>
    public const float TextureSwapSeconds = 4f;

    public static readonly int albedoNextPower = Shader.PropertyToID("_AlbedoNextPower");

    public object? aoc;
    public RangedSetupHeroHelper? rangedSetupHeroHelper;
    public List<float> animTriggerTime = new();
    public List<SetupHeroHelper.MeleeEffect> meleeEffects = new();
    public Renderer? supportTextureSwapMesh;

    /// <summary>The champion takes its released form's attack timing and its launcher or melee looks.</summary>
    public void Change(ArmyUnit army)
    {
        Log.Info($"[Champion Debug] release form of {army.name}: {aoc ?? "no override"}");
        if (army.setupHeroHelper is { } model)
        {
            if (animTriggerTime.Count > 0)
            {
                model.SetAnimTriggerTime(animTriggerTime);
            }

            if (model.isRangedUnit)
            {
                if (rangedSetupHeroHelper is { } ranged && army.Unit?.AttackComp is { } attack)
                {
                    ranged.Setup(attack);
                }
            }
            else
            {
                model.SetMeleeEffects(meleeEffects);
            }
        }
        Destroy(gameObject);
    }

    /// <summary>The released look blends in over a few seconds; the tween outlives this helper, which the release removes.</summary>
    public void SwapTexture()
    {
        Log.Info("[Champion Debug] release texture swap");
        supportTextureSwapMesh?.material?.TweenFloat("_AlbedoNextPower", 0f, TextureSwapSeconds);
    }
}
