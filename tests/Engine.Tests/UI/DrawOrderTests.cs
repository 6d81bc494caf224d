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
        var random = new Random(7);
        var orders = Enumerable.Range(1, canvasCount).OrderBy(_ => random.Next()).ToArray();
        foreach (int order in orders)
        {
            var canvas = ui.NewCanvas("C" + order, order);
            ui.Box("Back" + order, 0, 0, 50, 50, canvas.transform).AddComponent<Image>();
            ui.Box("Front" + order, 10, 10, 20, 20, canvas.transform).AddComponent<Image>();
        }
        ui.Step();

        var list = UiSystem.For(ui.Loop).DrawList.Where(d => d.OwnerCanvas != ui.Canvas).ToList();
        Assert.Equal(canvasCount * 2, list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            int expectedOrder = i / 2 + 1;
            Assert.Equal((i % 2 == 0 ? "Back" : "Front") + expectedOrder, list[i].Graphic.gameObject.name);
        }
        var all = UiSystem.For(ui.Loop).DrawList;
        for (int i = 0; i < all.Count; i++)
        {
            Assert.Equal(i, all[i].Graphic.depth);
        }
    }
}
