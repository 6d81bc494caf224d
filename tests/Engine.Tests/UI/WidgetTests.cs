/*
 * Exercises the single widgets as a user would, with clicks, drags and typing sent through the
 * fixture, and checks both the resulting state and the events raised. Most tests collect the
 * values passed to listeners in a list, so a missing, repeated or misordered notification fails as
 * surely as a wrong value. Click positions follow from the rectangles given when the widgets are
 * made. The last tests cover labels that live for one frame and the cloning of rows from a
 * template.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Tests.UI;

public class WidgetTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// A 200 by 30 field at the screen's bottom-left corner, so a click at (50, 15) focuses it. A
    /// limit of 0 means no limit.
    /// </summary>
    private InputField Field(InputField.ContentType type, int limit = 0)
    {
        var field = ui.Widget<InputField>("field", 0, 0, 200, 30);
        var label = ui.Box("label", 0, 0, 200, 30, field.transform);
        field.textComponent = label.AddComponent<Text>();
        field.contentType = type;
        field.characterLimit = limit;
        return field;
    }

    /// <summary>
    /// The smaller of the two ratios sets the scale. For a 100 x 50 sprite in the 60 x 90 slot they
    /// are 0.6 and 1.8, so it is drawn 60 x 30, and the 60 pixels left over in height are halved: y
    /// = 20 + 30 = 50.
    /// </summary>
    [Theory]
    // sprite width, height; keep its shape -> the drawn rectangle in a 60 x 90 slot at (10, 20)
    [InlineData(128, 128, true, 10f, 35f, 60f, 60f)]     // a square in a tall slot: centred, not squeezed
    [InlineData(100, 50, true, 10f, 50f, 60f, 30f)]
    [InlineData(30, 90, true, 25f, 20f, 30f, 90f)]        // taller than the slot: centred across
    [InlineData(128, 128, false, 10f, 20f, 60f, 90f)]    // without the flag the slot is filled
    public void An_image_that_keeps_its_sprites_shape_draws_it_centred_in_its_rectangle(int width, int height, bool keep, float x, float y, float w, float h)
    {
        var image = ui.Box("picture", 0, 0, 60, 90).AddComponent<Image>();
        image.sprite = Sprite.Create(new Texture2D(width, height), new Rect(0, 0, width, height), new System.Numerics.Vector2(0.5f, 0.5f));
        image.preserveAspect = keep;
        var drawn = image.AspectRect(new Rect(10, 20, 60, 90));
        Assert.Equal((x, y, w, h), (drawn.x, drawn.y, drawn.width, drawn.height));
    }

    /// <summary>
    /// The whole string arrives in one frame and is filtered character by character. In "-12a-3"
    /// the letter and the second minus go; in "1.5.2x" the second point goes. Rejected characters
    /// do not use up the limit: "12a345" with a limit of 4 keeps "1234". Masked types hold the real
    /// text and show only asterisks.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "Hi there!", "Hi there!", "Hi there!")]
    [InlineData(InputField.ContentType.Standard, 5, "abcdefgh", "abcde", "abcde")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a-3", "-123", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.5.2x", "1.52", "1.52")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "ab_c 1!", "abc1", "abc1")]
    [InlineData(InputField.ContentType.EmailAddress, 0, "me@x@y.z", "me@xy.z", "me@xy.z")]
    [InlineData(InputField.ContentType.Password, 0, "s3cret", "s3cret", "******")]
    [InlineData(InputField.ContentType.Pin, 4, "12a345", "1234", "****")]
    public void Typing_keeps_what_the_content_type_and_limit_allow(InputField.ContentType type, int limit, string typed, string kept, string shown)
    {
        var field = Field(type, limit);
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        // Typing reaches a field only once it has the focus.
        ui.Click(50, 15);
        Assert.True(field.isFocused);
        ui.Type(typed);
        Assert.Equal(kept, field.text);
        Assert.Equal(shown, field.textComponent!.text);
        // Listeners must get the filtered text, not what was typed.
        Assert.Equal(kept, changes[^1]);
    }

    /// <summary>
    /// A return submits and ends the edit, and the loss of focus that comes with it must not end it
    /// a second time.
    /// </summary>
    [Fact]
    public void Backspace_return_and_leaving_the_field_end_the_edit_once()
    {
        var field = Field(InputField.ContentType.Standard);
        var ended = new List<string>();
        var submitted = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        field.onSubmit.AddListener(submitted.Add);
        ui.Click(50, 15);
        // The two backspaces remove "d" and "c", leaving "ab" for "xy" to follow.
        ui.Type("abcd\b\bxy\n");
        Assert.Equal("abxy", field.text);
        Assert.Equal(new[] { "abxy" }, submitted);
        Assert.Equal(new[] { "abxy" }, ended);
        Assert.False(field.isFocused);
        // The field has lost the focus, so these characters go nowhere.
        ui.Type("ignored");
        Assert.Equal("abxy", field.text);

        ui.Click(50, 15);
        ui.Type("!");
        ui.Click(600, 500); // clicking elsewhere deselects
        // One entry for each edit: the first ended by return, the second by losing the focus.
        Assert.Equal(new[] { "abxy", "abxy!" }, ended);
    }

    [Fact]
    public void Setting_text_applies_the_limit_and_without_notify_stays_silent()
    {
        var field = Field(InputField.ContentType.Standard, 6);
        int changes = 0;
        field.onValueChanged.AddListener(_ => changes++);
        field.text = "long text here";
        Assert.Equal("long t", field.text);
        field.SetTextWithoutNotify("quiet");
        Assert.Equal("quiet", field.text);
        // Only the assignment to text counts; the silent setter raised nothing.
        Assert.Equal(1, changes);
        // The width is held to at most 5.
        field.caretWidth = 9;
        Assert.Equal(5, field.caretWidth);
    }

    /// <summary>
    /// Opens the list, picks an item, then opens it again and leaves without a choice. Afterwards
    /// it covers values out of range, an emptied list and a control that is switched off.
    /// </summary>
    [Fact]
    public void Dropdown_opens_above_everything_and_a_chosen_item_sets_the_value()
    {
        var dropdown = ui.Widget<Dropdown>("dropdown", 100, 300, 160, 30);
        var caption = ui.Box("caption", 0, 0, 160, 30, dropdown.transform);
        dropdown.captionText = caption.AddComponent<Text>();
        dropdown.AddOptions(new List<string> { "Low", "Medium", "High" });
        var picked = new List<int>();
        dropdown.onValueChanged.AddListener(picked.Add);
        Assert.Equal("Low", dropdown.captionText.text);

        ui.Click(150, 315);
        Assert.True(dropdown.IsExpanded);
        // Items hang below the control, 30 px each: "High" is the third.
        ui.Click(150, 300 - 75);
        Assert.False(dropdown.IsExpanded);
        // The click at y = 225 is the middle of the third item, which spans 210 to 240.
        Assert.Equal(2, dropdown.value);
        Assert.Equal("High", dropdown.captionText.text);

        ui.Click(150, 315);
        ui.Click(700, 50); // a click outside closes it without a choice
        ui.Step();
        Assert.False(dropdown.IsExpanded);
        // Still one notification: closing without a choice reports nothing.
        Assert.Equal(new[] { 2 }, picked);

        // Past the end, so it is held to the last index, 2.
        dropdown.value = 10;
        Assert.Equal(2, dropdown.value);
        // With no options left the value falls back to 0 and the caption is emptied.
        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.value);
        Assert.Equal("", dropdown.captionText.text);
        dropdown.interactable = false;
        ui.Click(150, 315);
        Assert.False(dropdown.IsExpanded);
    }

    /// <summary>
    /// The toggles start at x = 0, 100 and 200 and are 80 wide, so a click at x = 110 hits the
    /// second.
    /// </summary>
    [Fact]
    public void Toggle_group_keeps_one_on_and_may_allow_all_off()
    {
        var group = ui.Canvas.gameObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i => ui.Widget<Toggle>($"t{i}", i * 100, 0, 80, 30)).ToArray();
        var changes = new List<string>();
        for (int i = 0; i < toggles.Length; i++)
        {
            // A for loop has one variable for all rounds; without this copy each listener would
            // report the final value, 3.
            int index = i;
            toggles[i].group = group;
            toggles[i].onValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
        }
        toggles[0].SetIsOnWithoutNotify(true);
        Assert.Empty(changes);

        ui.Click(110, 15);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn).ToArray());
        // The toggle being switched off reports before the one being switched on.
        Assert.Equal(new[] { "0:False", "1:True" }, changes);

        ui.Click(110, 15); // the only one on cannot be turned off
        Assert.True(toggles[1].isOn);
        group.allowSwitchOff = true;
        ui.Click(110, 15);
        Assert.False(group.AnyTogglesOn());

        // Silent changes still obey the group: turning the first on turns the third off, and
        // neither adds to the list of changes.
        toggles[2].SetIsOnWithoutNotify(true);
        toggles[0].SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.isOn).ToArray());
        Assert.Equal(new[] { "0:False", "1:True", "1:False" }, changes);
    }

    /// <summary>
    /// The slider spans x = 100 to 300 for values 0 to 10, so x = 150 gives 50 / 200 * 10 = 2.5 and
    /// x = 250 gives 7.5. At x = 400 the pointer is past the end and the value stops at 10.
    /// </summary>
    [Fact]
    public void Slider_follows_the_pointer_and_clamps_set_values()
    {
        var slider = ui.Widget<Slider>("slider", 100, 100, 200, 20);
        var fill = ui.Box("fill", 0, 0, 0, 0, slider.transform).GetComponent<RectTransform>()!;
        slider.fillRect = fill;
        slider.maxValue = 10;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        // Only hovers; the first value is reported by the press.
        ui.MoveTo(150, 110);
        ui.Press();
        ui.MoveTo(250, 110);
        ui.MoveTo(400, 110);
        ui.Release();
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, values);
        // The fill's right anchor is the value as a share of the range, 1 when full.
        Assert.Equal(1f, fill.anchorMax.X);

        slider.wholeNumbers = true;
        // Rounded to the nearest whole number before it is stored and reported.
        slider.value = 3.4f;
        Assert.Equal(3f, slider.value);
        slider.SetValueWithoutNotify(-5f);
        Assert.Equal(0f, slider.value);
        // Not a number must neither be stored nor reported; the value stays at 0.
        slider.value = float.NaN;
        Assert.Equal(0f, slider.value);
        Assert.Equal(new[] { 2.5f, 7.5f, 10f, 3f }, values);
    }

    [Fact]
    public void Button_tints_its_image_as_the_pointer_passes_and_presses()
    {
        var button = ui.Widget<Button>("b", 0, 0, 100, 40);
        var colors = button.colors;
        ui.MoveTo(10, 10);
        Assert.Equal(colors.highlightedColor, button.targetGraphic!.tint);
        ui.Press();
        Assert.Equal(colors.pressedColor, button.targetGraphic.tint);
        ui.Release();
        // After a click the button stays selected, so leaving it shows the selected colour rather
        // than the normal one.
        ui.MoveTo(500, 500);
        Assert.Equal(colors.selectedColor, button.targetGraphic.tint);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Had the first listener survived, the count would come to 11 instead of 10.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => clicks += 10);
        button.onClick.Invoke();
        Assert.Equal(10, clicks);
    }

    /// <summary>
    /// Asks for its label anew in each Update, so disabling it ends the requests.
    /// </summary>
    private sealed class Clock : Behaviour
    {
        protected override void Update() => GUI.Label(new Rect(0, 0, 1000, 50), "<color=black> Milisecond = 5</color>");
    }

    [Fact]
    public void Immediate_labels_last_the_frame_they_are_asked_for()
    {
        var clock = new GameObject("clock").AddComponent<Clock>();
        var seen = new List<int>();
        // Sampled at the end of the frame, once Update has run. Labels that piled up would give 1,
        // 2, 2 instead of 1, 1, 0.
        ui.Loop.EndFrameRendering += () => seen.Add(UiSystem.For(ui.Loop).ImmediateLabels.Count);
        ui.Step(2);
        clock.enabled = false;
        ui.Step();
        Assert.Equal(new[] { 1, 1, 0 }, seen);
    }

    /// <summary>
    /// Clones one row through its component and then the whole list, and checks that settings carry
    /// over while listeners and inner objects are not shared.
    /// </summary>
    [Fact]
    public void Rows_cloned_from_a_template_keep_their_settings_but_not_their_listeners()
    {
        var list = ui.Box("list", 0, 0, 300, 400);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(4, 4, 8, 8);
        var template = ui.Widget<Toggle>("row", 0, 0, 300, 40, list.transform);
        template.SetIsOnWithoutNotify(true);
        template.interactable = false;
        var label = ui.Box("label", 0, 0, 300, 40, template.transform).AddComponent<Text>();
        label.text = "<b>Row</b>";
        var image = template.GetComponent<Image>()!;
        image.type = Image.Type.Filled;
        image.fillAmount = 0.25f;
        int templateChanges = 0;
        template.onValueChanged.AddListener(_ => templateChanges++);

        var copy = GameObject.Instantiate(template, list.transform);
        var copiedList = GameObject.Instantiate(list);
        Assert.True(copy.isOn);
        Assert.False(copy.interactable);
        Assert.Equal("<b>Row</b>", copy.GetComponentInChildren<Text>()!.text);
        Assert.Equal(0.25f, copy.GetComponent<Image>()!.fillAmount);
        // A reference within the cloned object must point to the copy's own image; otherwise the
        // copy would tint the template.
        Assert.Same(copy.GetComponent<Image>(), copy.targetGraphic);
        Assert.Equal(8, copiedList.GetComponent<VerticalLayoutGroup>()!.padding.top);
        // The values are equal but the object is not shared, so changing one list's padding leaves
        // the other alone.
        Assert.NotSame(group.padding, copiedList.GetComponent<VerticalLayoutGroup>()!.padding);

        copy.interactable = true;
        // Would reach the template's listener if listeners were cloned too.
        copy.isOn = false;
        Assert.Equal(0, templateChanges);
        Assert.True(template.isOn);
    }
}
