/*
 * Checks the components that give HUD elements a faction's look: button pictures, a single image,
 * a skeleton skin and a text colour. The picture tests prefetch the GameplayUI pack, ask a loader
 * for a faction and step frames until the sprite or the receiver's call arrives. The button, image
 * and skeleton loaders remove themselves once their work is done, so the tests step a frame before
 * looking for them, while the text loader stays. On an object that has not been shown yet, the
 * image and skeleton loaders remain until its first showing.
 */
using Fivefold.Engine.Animation;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Foundation;

/// <summary>The HUD's faction skin loaders, loading the shipped HUD pictures.</summary>
public class SkinLoaderTests : ContentTest
{
    private sealed class Receiver : IGameplayUIBtnLoader
    {
        /// <summary>
        /// A list instead of a flag, so a test can tell one completion from two and also prove that
        /// none came.
        /// </summary>
        public List<(Sprite? Default, SpriteState State)> Calls { get; } = new();

        public void OnUIBtnLoaded(Sprite? defaultSpr, SpriteState state) => Calls.Add((defaultSpr, state));
    }

    /// <summary>
    /// The faction is the last part of the asset's name, so Picture("robot") refers to
    /// "hud_faction_robot", which is also the name the loaded sprite carries.
    /// </summary>
    private static AssetReferenceSprite Picture(string faction) => new("hud_faction_" + faction);

    [Fact]
    public void A_button_skin_with_only_its_default_picture_completes_after_that_one_load_and_removes_its_loader()
    {
        Prefetch("GameplayUI");
        var go = new GameObject("Slot");
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.image = go.GetComponent<Image>();
        var loader = go.AddComponent<GameplayUIBtnLoader>();
        loader.btn = button;
        // The other robot pictures stay unset, and the loader must not wait for them: it completes
        // after this one load and reports a null pressedSprite.
        loader.robot.defaultSprRaw = Picture("robot");
        var receiver = new Receiver();
        loader.CallbackReceiver.Add(receiver);

        loader.LoadRobot();
        StepUntil(() => receiver.Calls.Count > 0);
        // The receiver may be called in the same frame in which the loader asks to be removed, so
        // one more frame passes before the component is looked for.
        Frames(1);
        var (picture, state) = Assert.Single(receiver.Calls);
        Assert.Equal("hud_faction_robot", picture!.name);
        Assert.Null(state.pressedSprite);
        Assert.Same(picture, button.image!.sprite);
        Assert.Null(go.GetComponent<GameplayUIBtnLoader>());
    }

    [Fact]
    public void A_button_skin_without_its_default_picture_never_completes()
    {
        Prefetch("GameplayUI");
        var loader = new GameObject("Slot").AddComponent<GameplayUIBtnLoader>();
        // Only the pressed picture is given. Enable starts the human look, but without a default
        // picture the receiver hears nothing.
        loader.human.pressedSprRaw = Picture("human");
        var receiver = new Receiver();
        loader.CallbackReceiver.Add(receiver);
        loader.Enable();
        Frames(20);
        Assert.Empty(receiver.Calls);
        // After twenty frames one asset is still counted as outstanding, which is what holds the
        // completion back.
        Assert.Equal(1, loader.human.assetToload);
    }

    [Fact]
    public void An_image_whose_picture_came_before_it_was_ever_shown_waits_for_its_first_showing()
    {
        Prefetch("GameplayUI");
        var go = new GameObject("Logo");
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        var loader = go.AddComponent<GameplayUISpriteLoader>();
        loader.img = image;
        loader.angleSprRaw = Picture("angel");
        loader.LoadAngel();
        StepUntil(() => image.sprite is not null);
        // The sprite is applied although the object is inactive, but the loader stays with status
        // 1. Only activating the object lets it remove itself.
        Assert.Equal(1, loader.status);
        Assert.NotNull(go.GetComponent<GameplayUISpriteLoader>());

        go.SetActive(true);
        Frames(1);
        Assert.Null(go.GetComponent<GameplayUISpriteLoader>());
        Assert.Equal("hud_faction_angel", image.sprite!.name);
    }

    [Fact]
    public void A_shown_image_removes_its_loader_once_the_picture_is_applied_and_enable_takes_the_human_look()
    {
        Prefetch("GameplayUI");
        var go = new GameObject("Logo");
        var image = go.AddComponent<Image>();
        var loader = go.AddComponent<GameplayUISpriteLoader>();
        loader.img = image;
        loader.humanSprRaw = Picture("human");
        loader.Enable();
        StepUntil(() => image.sprite is not null);
        Frames(1);
        Assert.Equal("hud_faction_human", image.sprite!.name);
        Assert.Null(go.GetComponent<GameplayUISpriteLoader>());
    }

    [Fact]
    public void A_skeleton_asked_for_a_skin_before_it_was_shown_takes_the_last_asked_one_when_first_shown()
    {
        var go = new GameObject("Banner");
        go.SetActive(false);
        var skeleton = go.AddComponent<SkeletonGraphic>();
        var loader = go.AddComponent<GameplaySpineAnimLoader>();
        loader.skeletonGraphic = skeleton;
        loader.skinName = ["human", "robot", "angel", "demon", "orc"];
        loader.LoadDemon();
        loader.LoadOrc();
        // Neither request touches the skeleton while the object is inactive; the later one, orc,
        // replaces demon and is applied on the first showing.
        Assert.Equal("", skeleton.skinName);

        go.SetActive(true);
        Frames(1);
        Assert.Equal("orc", skeleton.skinName);
        // One pose reset and one redraw show that the skin was applied a single time, so the
        // replaced demon request was not played through first.
        Assert.Equal(1, skeleton.setupPoseCount);
        Assert.Equal(1, skeleton.redrawCount);
        Assert.Null(go.GetComponent<GameplaySpineAnimLoader>());
    }

    [Theory]
    [InlineData(Race.Human, 0)]
    [InlineData(Race.Robot, 1)]
    [InlineData(Race.Angel, 2)]
    [InlineData(Race.Demon, 3)]
    [InlineData(Race.Orc, 4)]
    public void A_text_takes_its_factions_colour_and_keeps_its_loader(Race race, int index)
    {
        var go = new GameObject("Label");
        var loader = go.AddComponent<GameplayTextColorLoader>();
        loader.txt = go.AddComponent<Text>();
        // Five different colours, so a loader that mixed up two factions would fail for both of
        // them.
        Color[] colours = [Color.red, Color.green, Color.blue, Color.yellow, Color.cyan];
        (loader.humColor, loader.RobColor, loader.AngColor, loader.DemColor, loader.OrcColor) = (colours[0], colours[1], colours[2], colours[3], colours[4]);
        loader.Load(race);
        Assert.Equal(colours[index], loader.txt.color);
        Assert.NotNull(go.GetComponent<GameplayTextColorLoader>());
    }
}
