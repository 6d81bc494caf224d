using Fivefold.Engine.Rendering;

namespace Fivefold.Game.Tests.Foundation;

/// <summary>The effect stage's scene: the menu's preview components on its models are what the stage plays through.</summary>
public sealed class EffectPreviewSceneTests : FoundationTest
{
    [Fact]
    public void Each_model_plays_its_own_effects_speeds_and_buttons_through_the_menus_preview_components()
    {
        var stage = EffectPreviewScene.Build();
        Frames(2);
        var (hero, flyer, barracks) = (stage.heroesList[0], stage.heroesList[1], stage.heroesList[2]);
        Assert.Equal("Knight", stage.heroName!.text);
        Assert.Equal((true, true, false, true), (stage.skillButton!.activeSelf, stage.stunButton!.activeSelf, stage.udText!.activeSelf, stage.runB!.activeSelf));
        // The hero's own speed table: idle at first, its attack speed for the attack.
        Assert.True(stage.isSpeedMod);
        Assert.Equal(0.9f, stage.heroes!.anim!.speed, 3);
        var vfx = hero.GetComponent<VFXInstantiater>()!;
        Assert.True(vfx.idleVFX!.isPlaying);

        stage.SetMode(0);
        Assert.Equal(1.4f, stage.heroes.anim.speed, 3);
        Assert.Null(vfx.atkvfx);
        Frames(6);
        // The attack's clone stands at the attack point, and the idle effect waits its time to come back.
        Assert.NotNull(vfx.atkvfx);
        Assert.True(vfx.atkvfx!.isPlaying);
        Assert.Equal(vfx.atkPos!.position, vfx.atkvfx.transform.position);
        Assert.False(vfx.idleVFX.gameObject.activeSelf);
        Frames(25);
        Assert.True(vfx.idleVFX.gameObject.activeSelf);

        stage.SetMode(6);
        Assert.NotNull(vfx.stunVFX);
        Assert.Equal(vfx.stunPos!.position, vfx.stunVFX!.transform.position);
        stage.SetMode(3);
        Assert.Null(vfx.stunVFX);
        Assert.True(vfx.DeadVFX!.isPlaying);
        Assert.False(vfx.idleVFX.isPlaying);
        stage.SetMode(1);
        Assert.True(vfx.moveVFX!.isPlaying);
        Assert.False(vfx.DeadVFX.isPlaying);

        // The flyer: no stun, and its own switches instead of the stage's.
        stage.SwapHeroIndex(true);
        Assert.Same(flyer, stage.heroesList[stage.heroesIndex]);
        Assert.Equal((false, false, false), (stage.stunButton.activeSelf, stage.runB.activeSelf, stage.stunB!.activeSelf));
        Assert.True(GameObject.Find("EffectPreviewCanvas/FlyHigher") is { activeSelf: true });
        Assert.False(stage.isSpeedMod);

        // The building: its own buttons in the unit buttons' place, and no skill to show.
        stage.SwapHeroIndex(true);
        Assert.Same(barracks, stage.heroesList[stage.heroesIndex]);
        Assert.Equal((false, true, false), (stage.buttonSetUnit!.activeSelf, stage.udText.activeSelf, stage.skillButton.activeSelf));
        Assert.True(GameObject.Find("EffectPreviewCanvas/BuildingButtons") is { activeSelf: true });
        Assert.True(stage.runB.activeSelf);
        Assert.False(GameObject.Find("EffectPreviewCanvas/FlyHigher") is { activeInHierarchy: true });

        stage.SwapHeroIndex(true);
        Assert.True(stage.buttonSetUnit.activeSelf);
        Assert.False(GameObject.Find("EffectPreviewCanvas/BuildingButtons") is { activeInHierarchy: true });
    }
}
