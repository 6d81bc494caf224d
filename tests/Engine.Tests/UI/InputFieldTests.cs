/*
 * Types, selects, clicks and tabs in input fields through a simulated device and checks the
 * resulting text, caret and focus. Field builds an input field with its label, Focus clicks it,
 * and Do turns a short script into key presses spread over frames; a field must have focus before
 * a script can edit it. Caret positions and character limits count UTF-16 units, so an emoji takes
 * two. The clipboard is static and shared by the tests, so the constructor empties it before each
 * case.
 */
using System.Numerics;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Tests.UI;

/// <summary>Editing in a field: selection, the clipboard, Escape, the caret under a click, held keys, emoji, blinking and Tab.</summary>
public class InputFieldTests : IDisposable
{
    private readonly UiFixture ui = new();

    public InputFieldTests() => Clipboard.Text = "";

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The label starts at the field's left edge with upper-left alignment, which lets tests work
    /// out a character's x from the glyph width alone. Fields in one test need different y values
    /// at least a height apart, or a click would land on the wrong one.
    /// </summary>
    private InputField Field(float y = 0, string text = "", InputField.LineType lines = InputField.LineType.SingleLine, float height = 30)
    {
        var field = ui.Widget<InputField>($"field {y}", 0, y, 200, height);
        var label = ui.Box("label", 0, 0, 200, height, field.transform);
        field.textComponent = label.AddComponent<Text>();
        field.textComponent.alignment = TextAnchor.UpperLeft;
        field.lineType = lines;
        field.text = text;
        return field;
    }

    private void Focus(InputField field)
    {
        // The click is one pixel inside the right edge of the 200-wide field, beyond short texts,
        // so it leaves the caret at the end of the line rather than among the characters.
        ui.Click(199, RectTransform.Of(field.gameObject).GetScreenRect().center.Y);
        Assert.True(field.isFocused);
    }

    /// <summary>Presses keys for a frame: "^a" is Ctrl+A, "S<" Shift+Left, "<" ">" "H" "E" "D" Left, Right, Home, End, Delete; anything else is typed.</summary>
    private void Do(string script)
    {
        // Each token takes two frames, one with the keys down and one after their release, so that
        // the same key in the next token counts as a new press.
        foreach (string token in script.Split('|'))
        {
            var keys = new List<KeyCode>();
            string typed = "";
            // The two list patterns match tokens of exactly two characters, and H, E, D, < and >
            // alone are keys, so such texts can't be typed through a script. Backspace has no key
            // here: "\b" goes in as typed text.
            switch (token)
            {
                // The letter is turned into a key by its distance from 'a', so 'x' gives KeyCode.A
                // + 23; it has to be a lower-case letter. The modifier is first in the list and is
                // therefore pressed first.
                case ['^', var letter]: keys.AddRange(new[] { KeyCode.LeftControl, KeyCode.A + (letter - 'a') }); break;
                case ['S', var move]: keys.AddRange(new[] { KeyCode.LeftShift, Move(move) }); break;
                case "<" or ">" or "H" or "E" or "D": keys.Add(Move(token[0])); break;
                default: typed = token; break;
            }
            keys.ForEach(ui.Device.Press);
            ui.Device.TypedText = typed;
            ui.Step();
            keys.ForEach(ui.Device.Release);
            ui.Step();
        }
    }

    /// <summary>
    /// Anything but the four movement characters becomes Delete, so a mistyped character after S
    /// presses Shift+Delete without an error.
    /// </summary>
    private static KeyCode Move(char key) => key switch
    {
        '<' => KeyCode.LeftArrow,
        '>' => KeyCode.RightArrow,
        'H' => KeyCode.Home,
        'E' => KeyCode.End,
        _ => KeyCode.Delete,
    };

    /// <summary>
    /// In "H|S&gt;|S&gt;|^x|E|^v" the caret goes to 0, "he" is selected and cut, and pasting at the
    /// end of "llo" gives "llohe" with the caret at 5. In "S&lt;|S&lt;|&lt;|Z" the plain Left
    /// collapses the selection to its start at 3 instead of moving on to 2, hence "helZlo". The
    /// emoji cases require arrows and backspace to take both halves of a pair at once.
    /// </summary>
    [Theory]
    [InlineData("hello", "^a|X", "X", 1)]
    [InlineData("hello", "^a|\b", "", 0)]
    [InlineData("hello", "H|S>|S>|^x|E|^v", "llohe", 5)]
    [InlineData("hello", "H|S>|S>|^c|E|^v|^v", "hellohehe", 9)]
    [InlineData("hello", "E|S<|S<|Y", "helY", 4)]
    [InlineData("hello", "S<|S<|<|Z", "helZlo", 4)]
    [InlineData("abc", "<|<|Z", "aZbc", 2)]
    [InlineData("hello", "H|D|D", "llo", 0)]
    [InlineData("a\U0001F600", "\b", "a", 1)]
    [InlineData("a\U0001F600b", "<|\b", "ab", 1)]
    [InlineData("a\U0001F600b", "<|<|>|\b", "ab", 1)]
    [InlineData("ab", "\U0001F600c", "ab\U0001F600c", 5)]
    public void Keys_edit_select_and_paste_as_in_any_text_box(string start, string script, string expected, int caret)
    {
        var field = Field(text: start);
        Focus(field);
        Do("E");
        Do(script);
        Assert.Equal(expected, field.text);
        Assert.Equal(caret, field.caretPosition);
    }

    /// <summary>
    /// "ab" plus an emoji is four units, so a limit of 3 would cut the pair in half and the whole
    /// emoji is dropped instead. The rule is checked twice, once for assigned text and once for
    /// typed text.
    /// </summary>
    [Theory]
    [InlineData(3, "ab\U0001F600", "ab")]
    [InlineData(4, "ab\U0001F600", "ab\U0001F600")]
    [InlineData(2, "\U0001F600\U0001F600", "\U0001F600")]
    public void A_character_limit_never_splits_a_surrogate_pair(int limit, string set, string kept)
    {
        var field = Field();
        field.characterLimit = limit;
        field.text = set;
        Assert.Equal(kept, field.text);
        field.text = "";
        Focus(field);
        Do(set);
        Assert.Equal(kept, field.text);
    }

    /// <summary>
    /// The five characters already fill the limit, so the selection has to be removed before the
    /// room is measured. With "lo" selected, "hel" leaves room for two, and "ab" fits exactly.
    /// </summary>
    [Theory]
    [InlineData("^a|X", "X")]
    [InlineData("^a|^v", "ab")]
    [InlineData("S<|S<|^v", "helab")]
    public void A_full_field_takes_typing_and_pasting_over_its_selection(string script, string expected)
    {
        var field = Field(text: "hello");
        field.characterLimit = 5;
        Clipboard.Text = "ab";
        Focus(field);
        Do("E");
        Do(script);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void A_password_is_never_copied_or_cut_and_pasted_text_obeys_the_field()
    {
        var password = Field(text: "secret");
        password.contentType = InputField.ContentType.Password;
        Clipboard.Text = "before";
        Focus(password);
        Do("^a|^c|^x");
        Assert.Equal("before", Clipboard.Text);
        Assert.Equal("secret", password.text);

        // The letter and the line break are filtered out before the limit is applied: "12a3\n456"
        // becomes "123456" and then "1234". Cutting to four first would leave "123".
        var digits = Field(40);
        digits.contentType = InputField.ContentType.IntegerNumber;
        digits.characterLimit = 4;
        Clipboard.Text = "12a3\n456";
        Focus(digits);
        Do("^v");
        Assert.Equal("1234", digits.text);
    }

    /// <summary>
    /// Cancelling keeps the edited text, so the listener gets "names" and not the earlier "name".
    /// Typing after Escape changes nothing because the focus is gone, and a new focus clears the
    /// cancelled mark.
    /// </summary>
    [Fact]
    public void Escape_drops_focus_marks_the_edit_cancelled_and_ends_it_once()
    {
        var field = Field(text: "name");
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        Focus(field);
        Do("s");
        ui.Device.Press(KeyCode.Escape);
        ui.Step();
        ui.Device.Release(KeyCode.Escape);
        Assert.False(field.isFocused);
        Assert.True(field.wasCanceled);
        Assert.Equal(new[] { "names" }, ended);
        Do("more");
        Assert.Equal("names", field.text);
        Focus(field);
        Assert.False(field.wasCanceled);
    }

    /// <summary>
    /// The caret goes to the nearer side of a glyph, so the first boundary is at 3.85: 3.5 gives 0
    /// and 4.5 gives 1. Likewise 35 / 7.7 is about 4.5 glyphs, just past the middle of the fifth,
    /// and 180 is beyond the text and gives its end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(3.5f, 0)]
    [InlineData(4.5f, 1)]
    [InlineData(23.3f, 3)]
    [InlineData(35f, 5)]
    [InlineData(180f, 6)]
    public void A_click_puts_the_caret_at_the_character_clicked(float x, int caret)
    {
        // Headless, each glyph is 0.55 of the 14-pixel size wide: 7.7 pixels.
        var field = Field(text: "abcdef");
        Focus(field);
        ui.Click(x, 15);
        Assert.Equal(caret, field.caretPosition);
        // Anchor and caret agree, so a plain click leaves no selection.
        Assert.Equal(caret, field.selectionAnchorPosition);
    }

    /// <summary>
    /// With glyphs of 7.7 pixels, x 8 is boundary 1 and x 31 is boundary 4, so "bcd" is selected
    /// and typing Z replaces it.
    /// </summary>
    [Fact]
    public void Dragging_across_the_text_selects_it()
    {
        var field = Field(text: "abcdef");
        Focus(field);
        ui.MoveTo(8, 15);
        ui.Press();
        ui.MoveTo(20, 15);
        ui.MoveTo(31, 15);
        ui.Release();
        Assert.Equal((1, 4), (field.selectionAnchorPosition, field.selectionFocusPosition));
        Do("Z");
        Assert.Equal("aZef", field.text);
    }

    /// <summary>
    /// The press deletes one character and the three repeats one each, which takes "abcdef" to
    /// "ef". A repeat entry lasts a single frame, so the loop adds it again before each step.
    /// </summary>
    [Fact]
    public void Held_editing_keys_repeat_with_the_keyboard()
    {
        var field = Field(text: "abcdef");
        Focus(field);
        Do("H");
        ui.Device.Press(KeyCode.Delete);
        ui.Step();
        for (int i = 0; i < 3; i++)
        {
            ui.Device.KeysRepeated.Add(KeyCode.Delete);
            ui.Step();
        }
        // Held without the keyboard repeating it, a key acts once.
        ui.Step(5);
        ui.Device.Release(KeyCode.Delete);
        ui.Step();
        Assert.Equal("ef", field.text);

        ui.Device.Press(KeyCode.RightArrow);
        ui.Step();
        ui.Device.KeysRepeated.Add(KeyCode.RightArrow);
        ui.Step();
        ui.Device.Release(KeyCode.RightArrow);
        ui.Step();
        Assert.Equal(2, field.caretPosition);
    }

    /// <summary>
    /// The lines start at 0, 6 and 13, so column 2 is position 2, then 8, then 15.
    /// </summary>
    [Fact]
    public void Up_and_down_move_the_caret_between_lines_of_a_multi_line_field()
    {
        var field = Field(text: "first\nsecond\nthird", lines: InputField.LineType.MultiLineNewline, height: 80);
        Focus(field);
        Do("H");
        field.caretPosition = 2;
        ui.Device.Press(KeyCode.DownArrow);
        ui.Step();
        ui.Device.Release(KeyCode.DownArrow);
        ui.Step();
        Assert.Equal(8, field.caretPosition);
        ui.Device.Press(KeyCode.DownArrow);
        ui.Step();
        ui.Device.Release(KeyCode.DownArrow);
        ui.Step();
        Assert.Equal(15, field.caretPosition);
        // A line is 14 * 1.2 = 16.8 pixels high, so one and a half lines below the top is the
        // middle of the second line. 4.6 glyphs across is nearer to column 5 than to 4.
        ui.Click(4.6f * 7.7f, 80 - 14 * 1.2f * 1.5f);
        // The second line, between its fourth and fifth characters.
        Assert.Equal(6 + 5, field.caretPosition);
    }

    /// <summary>
    /// At a rate of 2 a cycle lasts 0.5 seconds and the caret shows in its first half: 0.2 is
    /// visible, 0.3 hidden and 0.55 visible again in the next cycle. A rate of 0 keeps it shown.
    /// </summary>
    [Theory]
    [InlineData(2f, new[] { true, true, false, true })]
    [InlineData(0f, new[] { true, true, true, true })]
    public void The_caret_blinks_at_its_rate_and_shows_again_after_each_edit(float rate, bool[] shown)
    {
        var field = Field(text: "x");
        field.caretBlinkRate = rate;
        Focus(field);
        Do("y");
        double start = ui.Loop.Clock.UnscaledTime;
        var seen = new[] { 0.0, 0.2, 0.3, 0.55 }.Select(t => field.IsCaretVisible(start + t)).ToArray();
        Assert.Equal(shown, seen);
        // A field without focus shows no caret, even at a moment when a focused one does.
        Assert.False(Field(40).IsCaretVisible(start));
    }

    /// <summary>
    /// Higher y comes first in reading order, so the fields run from 100 to 60 to 20, and both
    /// directions wrap around at the ends. Arriving by Tab selects the field's content, which is
    /// why "new" replaces "mail" instead of being added to it.
    /// </summary>
    [Fact]
    public void Tab_moves_to_the_next_field_in_reading_order_and_shift_tab_back()
    {
        var name = Field(100, "name");
        var email = Field(60, "mail");
        var password = Field(20, "pass");
        Focus(name);
        void Tab(bool back)
        {
            if (back)
            {
                ui.Device.Press(KeyCode.LeftShift);
            }
            ui.Device.Press(KeyCode.Tab);
            ui.Step();
            ui.Device.Release(KeyCode.Tab);
            ui.Device.Release(KeyCode.LeftShift);
            ui.Step();
        }
        Tab(false);
        Assert.False(name.isFocused);
        Assert.True(email.isFocused);
        Do("new");
        Assert.Equal("new", email.text);
        Tab(false);
        Assert.True(password.isFocused);
        Tab(false);
        Assert.True(name.isFocused);
        Tab(true);
        Assert.True(password.isFocused);

        // A slow frame can bring the Tab and the first key typed after it together: that key is not lost.
        ui.Device.Press(KeyCode.LeftShift);
        ui.Device.Press(KeyCode.Tab);
        ui.Device.TypedText = "z";
        ui.Step();
        ui.Device.Release(KeyCode.Tab);
        ui.Device.Release(KeyCode.LeftShift);
        ui.Step();
        Assert.True(email.isFocused);
        Assert.Equal("z", email.text);
        Assert.Equal("pass", password.text);
    }

    /// <summary>
    /// Queued events keep their order, unlike keys and text set for a frame as a whole, so each
    /// letter must reach the field that has focus at its place in the sequence.
    /// </summary>
    [Fact]
    public void Keys_typed_in_one_frame_keep_their_order_across_tab_and_a_shift_chord()
    {
        var name = Field(100);
        var email = Field(60);
        Focus(name);
        void Tap(KeyCode key, string? typed = null)
        {
            ui.Device.QueueKey(key, true);
            if (typed is not null)
            {
                ui.Device.QueueText(typed);
            }
            ui.Device.QueueKey(key, false);
        }
        // All of it arrives before one frame: "ab", Tab, "cd", Shift+Tab.
        Tap(KeyCode.A, "a");
        Tap(KeyCode.B, "b");
        Tap(KeyCode.Tab);
        Tap(KeyCode.C, "c");
        Tap(KeyCode.D, "d");
        ui.Device.QueueKey(KeyCode.LeftShift, true);
        Tap(KeyCode.Tab);
        ui.Device.QueueKey(KeyCode.LeftShift, false);
        // The queue may need several frames to drain. The cap of 30 makes a stuck queue fail at
        // the Assert.Empty below instead of hanging the test.
        for (int i = 0; i < 30 && ui.Device.KeyEvents.Count > 0; i++)
        {
            ui.Step();
        }
        ui.Step();
        Assert.Empty(ui.Device.KeyEvents);
        Assert.Equal("ab", name.text);
        Assert.Equal("cd", email.text);
        Assert.True(name.isFocused);
    }
}
