/*
 * Checks small UI motion helpers: the panel that pops out of the item that called it, list items
 * scaled by distance, a sprite sheet and a toggle helper. The panel tests share At, which places a
 * named rectangle, and Panel, which gives a hidden panel resting at (500, 300). Setup starts the
 * motion, Frames plays it, and the tests then read the position, the scale and whether the
 * callback ran.
 */
using System.Numerics;
using Fivefold.Engine.Audio;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Foundation;

public sealed class PopOutPanelTests : FoundationTest
{
    private static RectTransform At(string name, float x, float y)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.position = new Vector3(x, y, 0);
        return go.GetComponent<RectTransform>()!;
    }

    private VxItweenShowHide Panel()
    {
        var rect = At("detail", 500, 300);
        var panel = rect.gameObject.AddComponent<VxItweenShowHide>();
        panel.thisRt = rect;
        // The panel needs this frame to start; after it the scale is zero, the hidden state from
        // which the tests set out.
        Frames(1);
        return panel;
    }

    [Fact]
    public void A_hidden_panel_pops_out_of_its_caller_in_a_quarter_second_without_the_callback()
    {
        var panel = Panel();
        Assert.Equal(Vector3.Zero, panel.transform.localScale);
        bool called = false;
        // For a hidden panel Setup returns true and moves it onto the caller at once, before any
        // frame. It then travels back to its resting place, and the callback is not used.
        Assert.True(panel.Setup(At("card", 100, 100), () => called = true));
        Assert.Equal(new Vector3(100, 100, 0), panel.transform.position);
        Frames(6);
        Assert.True(panel.isShowed);
        Assert.Equal(new Vector3(500, 300, 0), panel.transform.position);
        Assert.False(called);
    }

    [Fact]
    public void A_shown_panel_first_closes_into_the_old_caller_then_opens_from_the_new()
    {
        var panel = Panel();
        panel.Setup(At("card1", 100, 100));
        Frames(6);
        var order = new List<string>();
        var second = At("card2", 900, 100);
        // False means that the panel was still shown and must close first. The callback records x
        // at that moment: 100 is the old caller and 900 would be the new one, so the text proves
        // it runs after closing and before reopening. Six frames serve each half.
        Assert.False(panel.Setup(second, () => order.Add("callback " + panel.transform.position.X)));
        Frames(6);
        Assert.Equal(new[] { "callback 100" }, order);
        Frames(6);
        Assert.True(panel.isShowed);
        Assert.Equal(new Vector3(500, 300, 0), panel.transform.position);
        Assert.Same(second, panel.tempRtCaller);
    }

    [Fact]
    public void Hide_closes_at_once_with_the_no_sound_only_when_shown()
    {
        var audio = AudioManager.Create();
        audio.audioAsset.uiNoBtnClip = AudioClip.CreateSilent("no", 0.2f);
        var panel = Panel();
        // Hiding a panel that is not shown must do nothing, so the sound count stays 0. Once
        // shown, it reaches zero scale within the call and plays one sound.
        panel.Hide();
        Assert.Equal(0, audio.sfx2DAudioSource!.oneShotCount);
        panel.Setup(At("card", 100, 100));
        Frames(6);
        panel.Hide();
        Assert.Equal(Vector3.Zero, panel.transform.localScale);
        Assert.Equal(1, audio.sfx2DAudioSource.oneShotCount);
    }

    /// <summary>
    /// The rows fit a scale of 1 minus distance / 100 with a floor of 0.5: 20 gives 0.8, 50 just
    /// reaches the floor, and 150 would give -0.5 and is held at 0.5.
    /// </summary>
    [Theory]
    [InlineData(150f, 0.5f)]
    [InlineData(50f, 0.5f)]
    [InlineData(20f, 0.8f)]
    [InlineData(0f, 1f)]
    public void List_items_shrink_with_distance_from_the_pivot(float distance, float scale)
    {
        var pivot = new GameObject("pivot").transform;
        var item = new GameObject("item");
        item.transform.position = new Vector3(distance, 0, 0);
        var rule = item.AddComponent<ScaleByDistUtil>();
        rule.pivotT = pivot;
        // This differs from the item's position in every row, the one at distance 0 included.
        rule.lastPos = new Vector3(-1, 0, 0);
        Frames(1);
        Assert.Equal(scale, item.transform.localScale.X, 3);
    }

    [Fact]
    public void A_sprite_sheet_cycles_its_cells_at_its_rate()
    {
        var sheet = new GameObject("sheet", typeof(RectTransform)).AddComponent<VxSpriteSheet>();
        sheet.x = 4;
        sheet.max = 4;
        sheet.fps = 20f;
        var cells = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            Frames(1);
            cells.Add(sheet.curGrid);
        }
        // The first frame shows cell 0, and after cell 3 the count wraps to 0. Four columns make
        // each cell a quarter of the sheet wide and, with one row, the full height.
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1 }, cells);
        Assert.Equal(new Vector2(0.25f, 1f), sheet.grid);
    }

    [Fact]
    public void A_toggle_helper_passes_the_value_inverted()
    {
        var helper = new GameObject("toggle").AddComponent<VxToggleHelper>();
        var got = new List<bool>();
        helper.ToDisableIfTrue.AddListener(got.Add);
        helper.OnValueChanged(true);
        Assert.Equal(new[] { false }, got);
    }
}
