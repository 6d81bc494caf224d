/*
 * Checks two interface components: a canvas helper that sets the scaler's match from the screen
 * size and then removes itself, and JUtility, which shows typed Arabic through a reshaped copy of
 * the label. The reported screen size is shared by the whole engine, so the canvas test sets it
 * through the Screen method and Dispose puts 1280 by 720 back.
 */
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Foundation;

public sealed class ScreenComponentTests : FoundationTest
{
    private static void Screen(int width, int height) => Fivefold.Engine.Rendering.Screen.ReportSize(width, height);

    public override void Dispose()
    {
        Screen(1280, 720);
        base.Dispose();
    }

    /// <summary>
    /// 2400 by 1080 is a ratio of about 2.22 and gives match 1; 1920 by 1080 is about 1.78 and
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1920, 1080, 0f)]
    public void The_canvas_helper_picks_its_match_and_removes_itself(int width, int height, float match)
    {
        Screen(width, height);
        Assert.Equal(width, Fivefold.Engine.Rendering.Screen.width);
        var go = new GameObject("canvas", typeof(RectTransform));
        var scaler = go.AddComponent<CanvasScaler>();
        // Neither expected result is 0.5, so a helper that did nothing would fail in both cases.
        scaler.matchWidthOrHeight = 0.5f;
        go.AddComponent<CanvasScalerHelper>();
        Frames(1);
        Assert.Equal(match, scaler.matchWidthOrHeight);
        Assert.Null(go.GetComponent<CanvasScalerHelper>());
    }

    [Fact]
    public void Typed_Arabic_shows_through_a_reshaped_copy_and_passwords_are_left_alone()
    {
        var utility = new GameObject("util").AddComponent<JUtility>();
        var fieldObject = new GameObject("field", typeof(RectTransform));
        var label = new GameObject("text", typeof(RectTransform));
        label.transform.SetParent(fieldObject.transform, false);
        var text = label.AddComponent<Text>();
        var field = fieldObject.AddComponent<InputField>();
        field.textComponent = text;
        field.text = "سلام";
        utility.FixArabic(field);
        var copy = utility.tempInp.ArabicTxt!;
        Assert.NotSame(text, copy);
        Assert.True(copy.enabled);
        // The typed label is switched off while the copy is on, so the two texts are not drawn
        // over each other.
        Assert.False(text.enabled);
        Assert.True(ArabicFixerVx.IsRtl(copy.text));
        Assert.NotEqual("سلام", copy.text);
        Assert.Equal(copy.text, utility.GetText(field));

        var password = new GameObject("pw", typeof(RectTransform)).AddComponent<InputField>();
        var pwText = new GameObject("pwText", typeof(RectTransform)).AddComponent<Text>();
        password.textComponent = pwText;
        password.inputType = InputField.InputType.Password;
        password.text = "سر";
        utility.FixArabic(password);
        Assert.True(pwText.enabled);
        // The utility still refers to the first field's label, which shows that the password call
        // left its state untouched.
        Assert.Same(text, utility.tempInp.theTxt);
    }
}
