/*
 * Checks how raw device state becomes the per-frame answers of the static Input class: keys, mouse
 * buttons, touches, axes and typed text. Each test changes Device, calls Step so the loop picks
 * the change up, and then reads Input; a change is not asserted on before that step. Down and up
 * each last a single frame, so the number of steps between a change and a read matters.
 */
using System.Numerics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Inputs;

namespace Fivefold.Engine.Tests.Input;

public class InputTests : IDisposable
{
    private readonly EngineLoop loop = new();

    private InputDeviceState Device => InputSystem.For(loop).Device;

    public void Dispose() => loop.Dispose();

    private void Step() => loop.Step(1f / 60f);

    [Fact]
    public void Keys_and_buttons_report_down_held_and_up_on_the_right_frames()
    {
        var seen = new List<string>();
        // Each entry reads down, held and up for the key, then the same three for the mouse
        // button, so one string describes a whole frame.
        void Record() => seen.Add($"{Inputs.Input.GetKeyDown(KeyCode.T)}{Inputs.Input.GetKey(KeyCode.T)}{Inputs.Input.GetKeyUp(KeyCode.T)}"
            + $"/{Inputs.Input.GetMouseButtonDown(1)}{Inputs.Input.GetMouseButton(1)}{Inputs.Input.GetMouseButtonUp(1)}");
        Device.Press(KeyCode.T);
        Device.MouseButtons[1] = true;
        Step();
        Record();
        Step();
        Record();
        Device.Release(KeyCode.T);
        Device.MouseButtons[1] = false;
        Step();
        Record();
        Step();
        Record();
        Assert.Equal(new[] { "TrueTrueFalse/TrueTrueFalse", "FalseTrueFalse/FalseTrueFalse", "FalseFalseTrue/FalseFalseTrue", "FalseFalseFalse/FalseFalseFalse" }, seen);
        Assert.Equal(116, (int)KeyCode.T);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_seen_down_then_up_as_a_slower_one()
    {
        var seen = new List<string>();
        void Record() => seen.Add($"{Inputs.Input.GetKeyDown(KeyCode.Escape)}{Inputs.Input.GetKeyUp(KeyCode.Escape)}"
            + $"/{Inputs.Input.GetMouseButtonDown(0)}{Inputs.Input.GetMouseButtonUp(0)}/{Inputs.Input.touchCount}");
        // A tap is reported apart from the held state, for a press and release that both fall
        // between two steps. It is spread over two frames, down and then up, so game code that
        // polls once a frame sees both.
        Device.KeysTapped.Add(KeyCode.Escape);
        Device.MouseTaps[0] = true;
        Step();
        Record();
        Step();
        Record();
        Step();
        Record();
        // The touch a tap stands for begins on the first frame and ends on the second, as a finger's does.
        Assert.Equal(new[] { "TrueFalse/TrueFalse/1", "FalseTrue/FalseTrue/1", "FalseFalse/FalseFalse/0" }, seen);
    }

    [Fact]
    public void A_tap_while_the_button_is_held_adds_no_second_press()
    {
        Device.MouseButtons[0] = true;
        // This step uses up the frame on which the hold itself counts as down, so a down seen
        // after the tap could only come from the tap.
        Step();
        Device.MouseTaps[0] = true;
        Step();
        Assert.False(Inputs.Input.GetMouseButtonDown(0));
        Assert.True(Inputs.Input.GetMouseButton(0));
    }

    [Fact]
    public void Escape_is_the_back_button_on_release()
    {
        Device.Press(KeyCode.Escape);
        Step();
        Assert.False(Inputs.Input.backButtonReleased);
        Device.Release(KeyCode.Escape);
        Step();
        Assert.True(Inputs.Input.backButtonReleased);
    }

    [Fact]
    public void The_mouse_is_the_first_touch_with_its_phases()
    {
        var phases = new List<string>();
        void Frame(Vector2 at, bool down)
        {
            Device.PointerPosition = at;
            Device.MouseButtons[0] = down;
            Step();
            phases.Add(Inputs.Input.touchCount == 0 ? "none" : $"{Inputs.Input.GetTouch(0).phase}{Inputs.Input.GetTouch(0).deltaPosition.X}");
        }
        // The moves in x are 0, 0, 5, 0, 5 and 0. The release frame still carries its own
        // movement, which gives "Ended5", and the touch is gone on the frame after.
        Frame(new(10, 10), false);
        Frame(new(10, 10), true);
        Frame(new(15, 10), true);
        Frame(new(15, 10), true);
        Frame(new(20, 10), false);
        Frame(new(20, 10), false);
        Assert.Equal(new[] { "none", "Began0", "Moved5", "Stationary0", "Ended5", "none" }, phases);
        // With no touch present, asking for index 0 throws, so callers have to check touchCount
        // first.
        Assert.Throws<ArgumentOutOfRangeException>(() => Inputs.Input.GetTouch(0));
    }

    [Fact]
    public void The_wheel_and_a_modifier_drag_make_a_two_finger_pinch()
    {
        Device.PointerPosition = new Vector2(400, 300);
        Device.Wheel = 2f;
        Step();
        Assert.Equal(2, Inputs.Input.touchCount);
        var a = Inputs.Input.GetTouch(0);
        var b = Inputs.Input.GetTouch(1);
        float now = Vector2.Distance(a.position, b.position);
        // Taking each finger's delta from its position gives where it was a frame earlier, so the
        // difference of the two distances is the pinch itself. The midpoint stays on the pointer.
        float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
        Assert.Equal(2 * InputSystem.WheelPinchStep, now - before, 3);
        Assert.Equal(new Vector2(400, 300), (a.position + b.position) / 2);
        // The test does not reset Wheel, so one step must use it up and end the pinch.
        Step();
        Assert.Equal(0, Inputs.Input.touchCount);

        Device.Press(InputSystem.PinchModifier);
        Device.MouseButtons[0] = true;
        // This step fixes the centre of the pinch at the place where the button went down. Without
        // it the later move would have no starting point.
        Step();
        Device.PointerPosition = new Vector2(450, 300);
        Step();
        a = Inputs.Input.GetTouch(0);
        b = Inputs.Input.GetTouch(1);
        // The pointer is 50 to the right of the centre and the second finger mirrors it 50 to the
        // left, at 350. They are 100 apart around an unmoved midpoint.
        Assert.Equal(100f, Vector2.Distance(a.position, b.position), 3);
        Assert.Equal(TouchPhase.Moved, b.phase);
        Assert.Equal(new Vector2(400, 300), (a.position + b.position) / 2);
    }

    [Fact]
    public void Named_axes_come_from_keys_or_from_what_on_screen_controls_set()
    {
        Step();
        Assert.Equal(0f, Inputs.Input.GetAxis("Horizontal"));
        Inputs.Input.SetAxis("Horizontal", 0.4f);
        Inputs.Input.SetAxis("Vertical", -3f);
        Step();
        Assert.Equal(0.4f, Inputs.Input.GetAxis("Horizontal"));
        // Values set from outside are limited, so -3 reads as -1.
        Assert.Equal(-1f, Inputs.Input.GetAxis("Vertical"));
        Device.Press(KeyCode.A);
        Step();
        // A pressed key takes precedence over the value of 0.4 set earlier.
        Assert.Equal(-1f, Inputs.Input.GetAxis("Horizontal"));

        Device.PointerPosition = new Vector2(0, 0);
        // Places the pointer first, so the next step measures a move of exactly 30, which the axis
        // reports as 3.
        Step();
        Device.PointerPosition = new Vector2(30, 0);
        Step();
        Assert.Equal(3f, Inputs.Input.GetAxis("Mouse X"), 3);
        var error = Assert.Throws<ArgumentException>(() => Inputs.Input.GetAxis("Jump"));
        Assert.Contains("'Jump'", error.Message);
    }

    [Fact]
    public void Typed_text_lasts_one_frame_and_outside_a_loop_everything_is_idle()
    {
        Device.TypedText = "ab";
        Step();
        Assert.Equal("ab", Inputs.Input.inputString);
        Step();
        Assert.Equal("", Inputs.Input.inputString);
        // The test class disposes the loop again afterwards, so a second Dispose must be harmless.
        // With no loop running, Input answers with idle values and does not throw.
        loop.Dispose();
        Assert.False(Inputs.Input.GetKey(KeyCode.A));
        Assert.Equal(0, Inputs.Input.touchCount);

    }

    /// <summary>
    /// In the events, a name with + or - is a press or a release, and quoted text is typed input.
    /// In the frames, | separates frames, ^ marks a chord and double quotes hold the typed text. In
    /// "t+ t-" the release waits for a second frame, because one key cannot show both changes in
    /// the same frame.
    /// </summary>
    [Theory]
    // A tap inside one frame: down on one frame, up on the next.
    [InlineData("t+ t-", "T+|T-")]
    // A chord tapped at once: Shift is held on the frame Tab goes down.
    [InlineData("shift+ tab+ tab- shift-", "Tab+ LeftShift+ ^|Tab- LeftShift-")]
    // Ctrl+A then a letter: the letter is typed after Control is let go, not as a chord.
    [InlineData("ctrl+ a+ a- ctrl- x+ 'x' x-", "A+ LeftControl+ ^|A- X+ LeftControl- \"x\"|X-")]
    // Tab splits the typed text into before and after, each on its own frame.
    [InlineData("a+ 'a' a- tab+ tab- b+ 'b' b-", "A+ \"a\"|Tab+ A-|Tab- B+ \"b\"|B-")]
    public void Queued_key_events_reach_the_frames_in_their_order(string events, string frames)
    {
        foreach (string token in events.Split(' '))
        {
            if (token.StartsWith('\''))
            {
                Device.QueueText(token.Trim('\''));
            }
            else
            {
                // Drops the sign at the end and expands the two short names. Other names are
                // parsed without regard to case, so "t" finds T.
                string name = token[..^1] switch { "shift" => "LeftShift", "ctrl" => "LeftControl", var n => n };
                Device.QueueKey(Enum.Parse<KeyCode>(name, ignoreCase: true), token[^1] == '+');
            }
        }
        var seen = new List<string>();
        // Ten frames are more than any case needs. Idle frames give empty strings, which are
        // dropped before the comparison, so only the order of busy frames is checked.
        for (int i = 0; i < 10; i++)
        {
            Step();
            var frame = new List<string>();
            // Keys are listed in enum order, not in the order of the events, which is why Tab
            // stands before LeftShift in the expected text. Distinct removes repeats where two
            // names share a value.
            foreach (var key in Enum.GetValues<KeyCode>().Distinct())
            {
                if (Inputs.Input.GetKeyDown(key))
                {
                    frame.Add(key + "+");
                }
                else if (Inputs.Input.GetKeyUp(key))
                {
                    frame.Add(key + "-");
                }
            }
            // Marks a frame where Tab goes down with Shift held, or A with Control held. In the
            // third case the mark is on the first frame only, because Control is up by the time X
            // is typed.
            if (Inputs.Input.GetKeyDown(KeyCode.Tab) && Inputs.Input.GetKey(KeyCode.LeftShift) || Inputs.Input.GetKeyDown(KeyCode.A) && Inputs.Input.GetKey(KeyCode.LeftControl))
            {
                frame.Add("^");
            }
            if (Inputs.Input.inputString.Length > 0)
            {
                frame.Add($"\"{Inputs.Input.inputString}\"");
            }
            seen.Add(string.Join(' ', frame));
        }
        Assert.Equal(frames, string.Join('|', seen.Where(f => f.Length > 0)));
    }
}
