/*
 * Checks where rectangles and text end up by comparing computed positions and sizes with numbers
 * worked out by hand. Tests of single rectangles read the result straight after setting
 * properties, while those with a scaler, layout group or fitter call Step first so that the layout
 * runs. Coordinates are canvas units with y growing upwards, and screen pixels are those units
 * times the canvas scale factor.
 */
using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Tests.UI;

public class LayoutTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The parent is fixed at (100, 50), so expected values are in canvas space and include that
    /// offset. Passing false to SetParent keeps the child's local values instead of preserving its
    /// world placement.
    /// </summary>
    private RectTransform Child(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition, float parentWidth, float parentHeight)
    {
        var parent = ui.Box("parent", 100, 50, parentWidth, parentHeight);
        var go = new GameObject("child", typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        var rect = go.GetComponent<RectTransform>()!;
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.sizeDelta = sizeDelta;
        rect.anchoredPosition = anchoredPosition;
        return rect;
    }

    // parent at (100, 50): anchors, pivot, size delta, anchored position → expected canvas rectangle.
    public static TheoryData<float, float, float[], float[]> Placements => new()
    {
        // Centred point anchors: pivot at the parent's centre.
        { 200, 100, new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 40, 20, 0, 0 }, new float[] { 180, 90, 40, 20 } },
        { 400, 300, new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 40, 20, 0, 0 }, new float[] { 280, 190, 40, 20 } },
        // Stretched with insets: size follows the parent.
        { 200, 100, new float[] { 0, 0, 1, 1, .5f, .5f, -20, -10, 0, 0 }, new float[] { 110, 55, 180, 90 } },
        { 600, 20, new float[] { 0, 0, 1, 1, .5f, .5f, -20, -10, 0, 0 }, new float[] { 110, 55, 580, 10 } },
        // Top-right corner anchor, pivot top right, pulled in by (-5, -5).
        { 200, 100, new float[] { 1, 1, 1, 1, 1, 1, 30, 30, -5, -5 }, new float[] { 265, 115, 30, 30 } },
        // Stretched horizontally along the bottom, pivot bottom left, raised by 10.
        { 300, 100, new float[] { 0, 0, 1, 0, 0, 0, 0, 25, 0, 10 }, new float[] { 100, 60, 300, 25 } },
        // Anchor span of half the parent: 50% of the width plus the delta.
        { 200, 100, new float[] { 0, 0, .5f, 1, 0, 0, 10, 0, 0, 0 }, new float[] { 100, 50, 110, 100 } },
    };

    /// <summary>
    /// The ten numbers in p are five pairs: anchor minimum, anchor maximum, pivot, size delta and
    /// anchored position. In the top-right case the parent's corner is (300, 150), the offset moves
    /// the pivot to (295, 145), and a 30 by 30 box hanging from its own top-right corner starts at
    /// (265, 115).
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_and_pivot_place_the_rectangle_in_its_parent(float parentWidth, float parentHeight, float[] p, float[] expected)
    {
        var rect = Child(new(p[0], p[1]), new(p[2], p[3]), new(p[4], p[5]), new(p[6], p[7]), new(p[8], p[9]), parentWidth, parentHeight);
        var r = rect.GetCanvasRect();
        Assert.Equal(expected, new[] { r.x, r.y, r.width, r.height });
    }

    /// <summary>
    /// The offsets are distances from the parent's edges when the anchors are stretched: left 100 +
    /// 10, bottom 50 + 20, right 300 - 30 and top 150 - 5, which leaves 160 by 75.
    /// </summary>
    [Fact]
    public void Offsets_move_the_edges_and_screen_position_moves_the_pivot()
    {
        var rect = Child(Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero, 200, 100);
        rect.offsetMin = new Vector2(10, 20);
        rect.offsetMax = new Vector2(-30, -5);
        var r = rect.GetCanvasRect();
        Assert.Equal(new[] { 110f, 70f, 160f, 75f }, new[] { r.x, r.y, r.width, r.height });

        // Position is in screen pixels, so at a scale of 2 the point (400, 300) is (200, 150) on
        // the canvas. It equals the rectangle's centre because the pivot is in the middle.
        ui.Canvas.scaleFactor = 2f;
        rect.position = new Vector3(400, 300, 0);
        Assert.Equal(new Vector3(400, 300, 0), rect.position);
        Assert.Equal(new Vector2(200, 150), rect.GetCanvasRect().center);
    }

    /// <summary>
    /// A match of 0 follows the width ratio and 1 the height ratio. The last case blends ratios of
    /// 2 and 0.5 into 1, their geometric mean; a plain average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 0f, 1f)]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 300, 0.5f, 1f)]
    public void Scaler_matches_width_or_height_of_the_reference(int width, int height, float match, float expected)
    {
        var scaler = ui.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(800, 600);
        scaler.matchWidthOrHeight = match;
        ui.Device.ScreenWidth = width;
        ui.Device.ScreenHeight = height;
        ui.Step();
        Assert.Equal(expected, ui.Canvas.scaleFactor, 3);
        var root = ui.Canvas.rectTransform.rect;
        // The root shrinks as the scale grows, so that root width times scale still fills the
        // screen.
        Assert.Equal(width / expected, root.width, 2);
    }

    /// <summary>
    /// The rows are made 50 by 50, so the 30-pixel heights and 190-pixel widths asserted below come
    /// from the layout, not from the boxes.
    /// </summary>
    [Fact]
    public void Vertical_group_stacks_children_and_a_fitter_grows_the_content()
    {
        var content = ui.Box("content", 0, 0, 200, 10);
        var rect = content.GetComponent<RectTransform>()!;
        // With anchor and pivot at the top left, the top edge stays at the canvas's 600 while the
        // fitter changes the height, so the content grows downwards.
        rect.anchorMin = rect.anchorMax = new Vector2(0, 1);
        rect.pivot = new Vector2(0, 1);
        rect.anchoredPosition = Vector2.Zero;
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(5, 5, 10, 10);
        group.spacing = 4;
        group.childForceExpandHeight = false;
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var row = ui.Box($"row{i}", 0, 0, 50, 50, content.transform);
            row.AddComponent<LayoutElement>().preferredHeight = 30;
            rows.Add(row.GetComponent<RectTransform>()!);
        }
        // An inactive child takes up neither height nor spacing, so the sum below has three rows
        // and two gaps: 118.
        var hidden = ui.Box("hidden", 0, 0, 50, 50, content.transform);
        hidden.SetActive(false);
        ui.Step();

        Assert.Equal(10 + 3 * 30 + 2 * 4 + 10, rect.rect.height);
        // Rows from the top, full width inside the padding.
        var first = rows[0].GetCanvasRect();
        var second = rows[1].GetCanvasRect();
        Assert.Equal(600 - 10, first.yMax);
        Assert.Equal(first.yMin - 4, second.yMax);
        Assert.Equal(5, first.xMin);
        Assert.Equal(190, first.width);
    }

    /// <summary>
    /// At a width of 230 three cells fit exactly (3 * 70 + 2 * 10) and a fourth does not. A fixed
    /// count ignores the spare width of 500, and two fixed rows for seven cells need four columns,
    /// rounding 3.5 up.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 230, 3)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, 500, 2)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, 500, 4)]
    public void Grid_fills_rows_of_cells(GridLayoutGroup.Constraint constraint, int count, float width, int expectedColumns)
    {
        var container = ui.Box("grid", 0, 0, width, 400);
        var grid = container.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(70, 40);
        grid.spacing = new Vector2(10, 5);
        grid.constraint = constraint;
        if (count > 0)
        {
            grid.constraintCount = count;
        }
        var cells = Enumerable.Range(0, 7).Select(i => ui.Box($"c{i}", 0, 0, 1, 1, container.transform).GetComponent<RectTransform>()!).ToList();
        ui.Step();
        float top = cells[0].GetCanvasRect().yMax;
        // Cells that share the first one's top edge form the first row, so their number is the
        // column count. The cell at index expectedColumns then starts the second row.
        int columns = cells.Count(c => c.GetCanvasRect().yMax == top);
        Assert.Equal(expectedColumns, columns);
        Assert.Equal(80, cells[1].GetCanvasRect().xMin - cells[0].GetCanvasRect().xMin);
        Assert.Equal(new Vector2(70, 40), cells[6].GetCanvasRect().size);
        Assert.Equal(45, top - cells[expectedColumns].GetCanvasRect().yMax);
    }

    /// <summary>
    /// The last number counts runs, not tags: the bold tag splits the nested text into "nested "
    /// and "both", and both carry the colour. A tag with an unreadable colour stays in the text
    /// together with its closing tag.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", 0)]
    [InlineData("a <color=#FF0000>red</color> b", "a red b", 1)]
    [InlineData("<b>bold</b> and <size=20>big</size>", "bold and big", 0)]
    [InlineData("<color=yellow>nested <b>both</b></color>", "nested both", 2)]
    [InlineData("a </b> stray and <unknown> tag", "a </b> stray and <unknown> tag", 0)]
    [InlineData("<color=#zzz>bad</color>", "<color=#zzz>bad</color>", 0)]
    public void Rich_text_keeps_known_tags_as_style_and_the_rest_as_text(string markup, string plain, int colouredRuns)
    {
        Assert.Equal(plain, RichText.Strip(markup));
        Assert.Equal(colouredRuns, RichText.Parse(markup).Count(r => r.Color is not null));
    }

    /// <summary>
    /// At size 30 a glyph is 16.5 wide, so the 11 characters need 181.5 of the 110 available, while
    /// "Hello " takes 99 and stays on the first line with its space.
    /// </summary>
    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_text_wraps_by_words()
    {
        var go = ui.Box("label", 0, 0, 110, 40);
        var text = go.AddComponent<Text>();
        text.text = "Hello world";
        text.fontSize = 30;
        // Headless glyphs are 0.55 em wide: at 30 the words wrap onto two lines of 36 px.
        var wrapped = text.Layout();
        Assert.Equal(new[] { "Hello ", "world" }, wrapped.Lines.Select(l => string.Concat(l.Pieces.Select(p => p.Text))).ToArray());

        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 8;
        text.resizeTextMaxSize = 60;
        var fitted = text.Layout();
        Assert.True(fitted.Height <= 40 && fitted.Width <= 110);
        // Builds the same text one size larger to prove that the chosen size is the largest. At 18
        // one line is 108.9 wide and fits; at 19 it would need about 115, and wrapped onto two
        // lines it is 45.6 high, more than 40.
        var bigger = TextLayout.Build(text.Runs(), fitted.FontSize + 1, 110, 1, Color.white);
        Assert.True(bigger.Height > 40 || bigger.Width > 110);
    }
}
