/*
 * Covers the two halves of the hero preview: the drag helper that turns a model, and the stage
 * that shows it. The drag test calls OnDrag directly with a made-up pointer event. The stage test
 * walks one stage through a first hero, a replacement, a hidden panel and no hero, running a frame
 * after each change before it looks.
 */
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Foundation;

namespace Fivefold.Game.Tests.Online;

/// <summary>The select-faction panel's hero model: dragging turns it in place, and a new choice replaces the hero shown.</summary>
public sealed class HeroPreviewTests : FoundationTest
{
    /// <summary>
    /// The yaw is the pointer's sideways movement times the speed with its sign turned: 10 at 2.5
    /// gives -25.
    /// </summary>
    [Theory]
    [InlineData(10f, 2.5f, -25f)]
    [InlineData(-4f, 2.5f, 10f)]
    [InlineData(6f, 1f, -6f)]
    public void A_drag_turns_the_model_about_the_upright_axis_against_the_pointer_and_leaves_it_where_it_stands(float pointer, float speed, float yaw)
    {
        var model = new GameObject("Model");
        model.transform.position = new Vector3(3f, 0f, -2f);
        var helper = new GameObject("Area").AddComponent<PreviewHeroHelper>();
        helper.model = model.transform;
        helper.rotSpeed = speed;
        // The vertical movement of 7 must have no effect on the rotation.
        helper.OnDrag(new PointerEventData(EventSystem.current) { delta = new Vector2(pointer, 7f) });
        Assert.Equal(new Vector3(3f, 0f, -2f), model.transform.position);
        var expected = Geometry.Euler(0f, yaw, 0f);
        // A quaternion and its negative describe the same rotation, so the dot product is compared
        // without its sign.
        Assert.True(Math.Abs(Quaternion.Dot(expected, model.transform.rotation)) > 0.9999f, $"turned to {model.transform.eulerAngles}");
    }

    [Fact]
    public void The_stage_shows_the_chosen_hero_replaces_it_on_a_new_choice_and_empties_without_one()
    {
        var area = UiFactory.Rect("HeroPreview", UiFactory.Canvas("Panel", 0).transform, Vector2.Zero, Vector2.One);
        var stage = HeroPreviewStage.Create(area);
        stage.Show(new CharacterItemData { characterName = "Swordsman" }, 1);
        Assert.Equal("Swordsman", stage.heroNameTxt!.text);
        Assert.NotEmpty(stage.holder!.Cast<Transform>());
        Assert.Equal(2.5f, area.GetComponent<PreviewHeroHelper>()!.rotSpeed);
        stage.Show(new CharacterItemData { characterName = "Rifleman" }, 0);
        Frames(1);
        Assert.Equal("Rifleman", stage.heroNameTxt.text);
        // Counted after a replacement, so objects left over from the first hero would raise the
        // number.
        Assert.Equal(3, stage.holder.Cast<Transform>().Count());
        // The camera draws only while the panel's picture is shown with a hero on it.
        Assert.True(stage.stageCamera!.enabled);
        area.gameObject.SetActive(false);
        Frames(1);
        Assert.False(stage.stageCamera.enabled);
        area.gameObject.SetActive(true);
        stage.Show(null, 0);
        Frames(1);
        // Showing no hero clears the name and the holder, and switches off both picture and
        // camera, although the panel is active again.
        Assert.Equal(("", 0, false, false), (stage.heroNameTxt.text, stage.holder.Cast<Transform>().Count(), stage.pictureImg!.enabled, stage.stageCamera.enabled));
    }
}
