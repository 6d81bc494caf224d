/*
 * Checks the list of graphics the UI system hands to a renderer: its order, the depth given to
 * each graphic, and the screen rectangle of each. Each test fills canvases through a UiFixture,
 * steps it once so the list is built, and reads DrawList. Running with 10 and with 300 canvases
 * covers both the small and the threaded way of building, which must agree. The last test takes
 * the refresh out of the step and begins it by hand, as a window renderer does.
 */
using System.Numerics;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Tests.UI;

public class DrawOrderTests
{
    [Theory]
    [InlineData(10)]
    [InlineData(300)]
    public void Canvases_draw_in_sorting_order_with_depths_in_draw_order(int canvasCount)
    {
        // Above a hundred or so canvases the draw list is built on several threads; the order must not change.
        using var ui = new UiFixture();
        // The fixed seed gives the same shuffle on every run. Shuffling keeps creation order from
        // giving the right answer by accident.
        var random = new Random(7);
        var orders = Enumerable.Range(1, canvasCount).OrderBy(_ => random.Next()).ToArray();
        foreach (int order in orders)
        {
            var canvas = ui.NewCanvas("C" + order, order);
            ui.Box("Back" + order, 0, 0, 50, 50, canvas.transform).AddComponent<Image>();
            ui.Box("Front" + order, 10, 10, 20, 20, canvas.transform).AddComponent<Image>();
        }
        ui.Step();

        // The fixture brings a canvas of its own, which is left out so that the positions below
        // count only the canvases made here.
        var list = UiSystem.For(ui.Loop).DrawList.Where(d => d.OwnerCanvas != ui.Canvas).ToList();
        Assert.Equal(canvasCount * 2, list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            // Two graphics per canvas: entries 0 and 1 belong to order 1, and entry 5 gives 5 / 2
            // + 1 = 3, so it must be "Front3".
            int expectedOrder = i / 2 + 1;
            Assert.Equal((i % 2 == 0 ? "Back" : "Front") + expectedOrder, list[i].Graphic.gameObject.name);
        }
        var all = UiSystem.For(ui.Loop).DrawList;
        for (int i = 0; i < all.Count; i++)
        {
            // Depth counts on through the whole list, the fixture's canvas included, and does not
            // start again for each canvas.
            Assert.Equal(i, all[i].Graphic.depth);
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(300)]
    public void Each_graphic_is_drawn_where_its_rectangle_lies(int canvasCount)
    {
        // The draw list works out every rectangle on its walk down from the canvas; it must agree with
        // the rectangle's own answer through stretched, scaled and pivoted parents.
        using var ui = new UiFixture();
        var graphics = new List<Image>();
        for (int i = 0; i < canvasCount; i++)
        {
            var canvas = ui.NewCanvas("C" + i, i + 1);
            var panel = ui.Box("Panel" + i, 20 + i % 7, 30, 300, 200, canvas.transform);
            var panelRect = panel.GetComponent<RectTransform>()!;
            panelRect.pivot = new Vector2(0.5f, 0.25f);
            panel.transform.localScale = new Vector3(1.5f, 0.5f, 1f);
            graphics.Add(panel.AddComponent<Image>());
            var stretched = ui.Box("Stretched" + i, 0, 0, -20, -10, panel.transform);
            var stretchedRect = stretched.GetComponent<RectTransform>()!;
            // With the anchors apart, the rectangle's size depends on its parent's, so the walk
            // has to pass sizes down as well as positions.
            stretchedRect.anchorMin = new Vector2(0.1f, 0.2f);
            stretchedRect.anchorMax = new Vector2(0.9f, 1f);
            stretchedRect.pivot = new Vector2(1f, 0.5f);
            graphics.Add(stretched.AddComponent<Image>());
            var leaf = ui.Box("Leaf" + i, 5, 7, 40, 12, stretched.transform);
            // Scales multiply on the way down: the leaf ends up at 1.5 × 2 = 3 times its width and
            // 0.5 times its height.
            leaf.transform.localScale = new Vector3(2f, 1f, 1f);
            graphics.Add(leaf.AddComponent<Image>());
        }
        ui.Step();

        // ToDictionary throws on a repeated key, so this also demands that no graphic is listed
        // twice.
        var drawn = UiSystem.For(ui.Loop).DrawList.ToDictionary(d => d.Graphic, d => d.ScreenRect);
        foreach (var graphic in graphics)
        {
            var expected = graphic.rectTransform.GetScreenRect();
            var actual = drawn[graphic];
            Assert.Equal(new[] { expected.x, expected.y, expected.width, expected.height }, new[] { actual.x, actual.y, actual.width, actual.height },
                new ToleranceComparer(1e-3f));
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(300)]
    public void A_refresh_begun_before_the_world_is_drawn_ends_in_the_same_list(int canvasCount)
    {
        // A window renderer begins the refresh, draws the world while many canvases are walked in the background, then reads the list.
        using var ui = new UiFixture();
        for (int i = 0; i < canvasCount; i++)
        {
            // Sorting orders fall as canvases are made, so the list must come out in the reverse
            // of creation order.
            var canvas = ui.NewCanvas("C" + i, canvasCount - i);
            ui.Box("Back" + i, i % 50, 0, 50, 50, canvas.transform).AddComponent<Image>();
            ui.Box("Front" + i, 10, 10, 20, 20, canvas.transform).AddComponent<Image>();
        }
        var system = UiSystem.For(ui.Loop);
        ui.Step();
        // Copied out at once, since the list and the depths on the graphics change with the next
        // refresh.
        var expected = system.DrawList.Select(d => (d.Graphic, d.ScreenRect, d.Graphic.depth)).ToList();

        // From here on a step leaves the list alone until BeginRefresh is called.
        system.RefreshedByRenderer = true;
        ui.Box("Late", 0, 0, 10, 10, ui.Canvas.transform).AddComponent<Image>();
        ui.Step();
        // The render pass left the refresh to the renderer: the new image is not in the list yet.
        Assert.DoesNotContain(system.DrawList, d => d.Graphic.gameObject.name == "Late");
        system.BeginRefresh();
        // Reading DrawList right after BeginRefresh must give the finished list, even if canvases
        // are still being walked in the background.
        var actual = system.DrawList.Where(d => d.Graphic.gameObject.name != "Late").Select(d => (d.Graphic, d.ScreenRect, d.Graphic.depth)).ToList();
        // Depth is left out of the comparison because the added image takes a place of its own and
        // can shift those after it; the last check covers depths instead.
        Assert.Equal(expected.Select(e => (e.Graphic, e.ScreenRect)), actual.Select(a => (a.Graphic, a.ScreenRect)));
        Assert.Contains(system.DrawList, d => d.Graphic.gameObject.name == "Late");
        Assert.Equal(Enumerable.Range(0, system.DrawList.Count), system.DrawList.Select(d => d.Graphic.depth));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must have equal hashes,
        /// which only a constant can promise here.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
