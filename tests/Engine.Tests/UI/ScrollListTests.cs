/*
 * Drives scroll views, layout columns, a recycling list and a long dropdown through real engine
 * frames and checks where things end up. ScrollView builds a masked view with its content hung
 * from the top; Column fills that content with fixed-height rows and TallContent makes it a plain
 * 1000-pixel block. Tests change a property or move the pointer, step the fixture's loop so that
 * layout, input and scrolling can react, and only then read positions, passes or the draw list.
 * Content Y grows as the list scrolls down, while a row's own Y is negative below the content's
 * top.
 */
using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Tests.UI;

/// <summary>Long lists: layout only when something changed, text laid out once, masked rows left undrawn, scrolling that moves by itself, recycled rows.</summary>
public class ScrollListTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's loop
    /// or objects.
    /// </summary>
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>A column that counts its layout passes.</summary>
    private sealed class CountingColumn : VerticalLayoutGroup
    {
        public int Passes { get; private set; }

        public override void SetLayout()
        {
            // Counts the call itself, even if the pass then moves nothing, so needless passes show
            // up too.
            Passes++;
            base.SetLayout();
        }
    }

    /// <summary>
    /// The view sits at the screen's bottom-left corner, 200 wide, so pointer positions in the
    /// tests are also positions within it.
    /// </summary>
    private (GameObject view, ScrollRect scroll, RectTransform content) ScrollView(float height = 200)
    {
        var view = ui.Box("view", 0, 0, 200, height);
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = ui.Box("content", 0, 0, 200, 10, view.transform).GetComponent<RectTransform>()!;
        // Box anchors at the bottom left; here the top left is wanted, so that content grows
        // downward and Y = 0 means scrolled to the top.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        return (view, scroll, content);
    }

    /// <summary>
    /// Returns the counting column, its rows in order and the first row's label. Rows are made with
    /// no size: their height comes from the preferred 20 pixels, and the fitter makes the content
    /// as tall as their sum, so 5 rows give 100 pixels and 200 rows give 4000.
    /// </summary>
    private (CountingColumn column, List<GameObject> rows, Text label) Column(int count)
    {
        var (_, _, content) = ScrollView();
        var column = content.gameObject.AddComponent<CountingColumn>();
        // Rows must keep their preferred height rather than share out spare room, as the position
        // checks count in steps of 20.
        column.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<GameObject>();
        Text label = null!;
        for (int i = 0; i < count; i++)
        {
            var row = ui.Box($"row {i}", 0, 0, 0, 0, content.transform);
            row.AddComponent<Image>();
            row.AddComponent<LayoutElement>().preferredHeight = 20;
            var text = ui.Box("label", 0, 0, 100, 20, row.transform).AddComponent<Text>();
            text.text = $"row {i}";
            label = i == 0 ? text : label;
            rows.Add(row);
        }
        return (column, rows, label);
    }

    /// <summary>
    /// Each name must match a case in the test's switch; "nothing" has none and so passes through
    /// without a change. The flag says whether a new layout pass is expected.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "content scrolled", false },
        { "row height", true },
        { "row added", true },
        { "row hidden", true },
        { "rows reordered", true },
        { "spacing", true },
        { "marked", true },
        { "view resized", true },
    };

    /// <summary>
    /// Lets five rows settle, makes one change and compares the pass count with the one before it.
    /// The later frames check that layout comes to rest again: a column that kept asking for its
    /// own rebuild would go on counting and fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Layout_runs_again_only_when_something_it_reads_has_changed(string change, bool relaid)
    {
        var (column, rows, _) = Column(5);
        ui.Step(3);
        // The second row's bottom left lies 40 pixels below the content's top.
        Assert.Equal(-40f, RectTransform.Of(rows[1]).anchoredPosition.Y, 3);
        int before = column.Passes;
        var content = column.rectTransform;
        switch (change)
        {
            // Moves the content as a whole; the rows keep their places within it, so no pass is
            // due.
            case "content scrolled": content.anchoredPosition += new Vector2(0, 30); break;
            case "row height": rows[0].GetComponent<LayoutElement>()!.preferredHeight = 35; break;
            case "row added":
                ui.Box("extra", 0, 0, 0, 0, content.transform).AddComponent<LayoutElement>().preferredHeight = 20;
                break;
            case "row hidden": rows[2].SetActive(false); break;
            case "rows reordered": rows[4].transform.SetSiblingIndex(0); break;
            case "spacing": column.spacing = 7; break;
            case "marked": LayoutRebuilder.MarkLayoutForRebuild(content); break;
            // Resizes the view, the content's parent, and leaves the content itself untouched.
            case "view resized": RectTransform.Of(content.transform.parent!.gameObject).sizeDelta = new Vector2(260, 200); break;
        }
        ui.Step(2);
        Assert.Equal(relaid, column.Passes > before);
        ui.Step(2);
        // Two frames after the check the passes must have stopped, so the count taken here has to
        // hold for two more.
        int settled = column.Passes;
        ui.Step(2);
        Assert.Equal(settled, column.Passes);
        if (change == "row height")
        {
            // The first row is now 35 high, so the second one's bottom lies at 35 + 20 = 55 below
            // the top.
            Assert.Equal(-55f, RectTransform.Of(rows[1]).anchoredPosition.Y, 3);
        }
    }

    /// <summary>
    /// Compares layouts by reference: the same object means the cached one was kept, another means
    /// it was built again. The changes pile up on one text, so each is judged against the layout
    /// that held just before it.
    /// </summary>
    [Fact]
    public void A_text_keeps_its_layout_until_its_text_font_size_or_rectangle_changes()
    {
        var text = ui.Box("label", 0, 0, 100, 40).AddComponent<Text>();
        text.text = "a few words to wrap";
        var first = text.Layout();
        Assert.Same(first, text.Layout());
        var changes = new Action[]
        {
            () => text.text = "other words",
            () => text.fontSize = 20,
            () => text.fontStyle = FontStyle.Bold,
            () => RectTransform.Of(text.gameObject).sizeDelta = new Vector2(60, 40),
            () => text.lineSpacing = 1.5f,
            () => text.font = new Font("Other"),
        };
        foreach (var change in changes)
        {
            var kept = text.Layout();
            change();
            Assert.NotSame(kept, text.Layout());
            // One change costs one rebuild; the new layout is then kept in its turn.
            Assert.Same(text.Layout(), text.Layout());
        }
    }

    /// <summary>
    /// With 200 rows the content is 4000 pixels tall in a 200-pixel view, so nearly all rows must
    /// be absent from the draw list at any scroll position.
    /// </summary>
    [Fact]
    public void Rows_outside_the_mask_are_not_drawn_and_come_in_as_the_view_scrolls()
    {
        var (_, rows, _) = Column(200);
        ui.Step();
        var system = UiSystem.For(ui.Loop);
        // Keeps only graphics that sit on a row object itself. Each row has one Image, while its
        // label is on a child object and drops out, so the count is a count of rows.
        var drawnRows = system.DrawList.Select(i => i.Graphic.gameObject).Where(rows.Contains).ToList();
        // A 200-pixel view shows ten 20-pixel rows (and the edge of an eleventh).
        Assert.InRange(drawnRows.Count, 10, 11);
        Assert.Contains(rows[0], drawnRows);
        Assert.DoesNotContain(rows[50], drawnRows);

        var scroll = rows[0].GetComponentInParent<ScrollRect>()!;
        // Half of the 3800 pixels of travel is 1900, which puts rows 95 to 104 in sight.
        scroll.verticalNormalizedPosition = 0.5f;
        ui.Step();
        drawnRows = system.DrawList.Select(i => i.Graphic.gameObject).Where(rows.Contains).ToList();
        Assert.DoesNotContain(rows[0], drawnRows);
        Assert.Contains(rows[100], drawnRows);
        // The rows in sight are drawn in their order, whatever was hidden or moved among them since.
        var inSight = drawnRows.ToList();
        inSight[2].SetActive(false);
        // Brings the very last row into the visible stretch. It was far outside the mask until
        // now, so it must be both placed by layout and taken into the draw list at the right spot.
        rows[199].transform.SetSiblingIndex(inSight[4].transform.GetSiblingIndex());
        ui.Step();
        drawnRows = system.DrawList.Select(i => i.Graphic.gameObject).Where(rows.Contains).ToList();
        Assert.DoesNotContain(inSight[2], drawnRows);
        Assert.Contains(rows[199], drawnRows);
        // Sibling order is draw order, so sorting by it must change nothing.
        Assert.Equal(drawnRows.OrderBy(r => r.transform.GetSiblingIndex()), drawnRows);
        Assert.InRange(drawnRows.Count, 10, 11);
    }

    /// <summary>
    /// Content 1000 pixels tall in a 200-pixel view leaves 800 pixels of travel. No fitter is
    /// added, so the height set here stands.
    /// </summary>
    private (ScrollRect scroll, RectTransform content) TallContent(ScrollRect.MovementType movement, bool inertia)
    {
        var (_, scroll, content) = ScrollView();
        content.sizeDelta = new Vector2(200, 1000);
        scroll.movementType = movement;
        scroll.inertia = inertia;
        ui.Step();
        return (scroll, content);
    }

    /// <summary>
    /// Presses at one height, moves in equal parts with a frame for each, and releases. Drag(20,
    /// 120, 5) passes 40, 60, 80, 100 and 120, which is 20 pixels a frame or 1200 a second at the
    /// fixture's frame rate. The steps must be at least one, or the pointer never moves.
    /// </summary>
    private void Drag(float fromY, float toY, int steps)
    {
        ui.MoveTo(100, fromY);
        ui.Press();
        for (int i = 1; i <= steps; i++)
        {
            ui.MoveTo(100, fromY + (toY - fromY) * i / steps);
        }
        ui.Release();
    }

    [Fact]
    public void With_inertia_a_released_drag_carries_on_and_slows_down_without_it_stops()
    {
        var (scroll, content) = TallContent(ScrollRect.MovementType.Clamped, inertia: true);
        Drag(20, 120, 5);
        // Drag ends with the frame of the release, so this is already the position after letting
        // go.
        float atRelease = content.anchoredPosition.Y;
        // Dragging upward moves the content up, hence a positive Y velocity.
        Assert.True(scroll.velocity.Y > 100f, $"velocity {scroll.velocity}");
        ui.Step(10);
        float later = content.anchoredPosition.Y;
        Assert.True(later > atRelease + 5f, $"{atRelease} then {later}");
        float speed = scroll.velocity.Y;
        ui.Step(30);
        Assert.True(scroll.velocity.Y < speed);

        // The second view is made in the same place in the same fixture, so the same pointer path
        // crosses it.
        var (still, stillContent) = TallContent(ScrollRect.MovementType.Clamped, inertia: false);
        Drag(20, 120, 5);
        float stopped = stillContent.anchoredPosition.Y;
        ui.Step(10);
        Assert.Equal(stopped, stillContent.anchoredPosition.Y, 3);
        Assert.Equal(Vector2.Zero, still.velocity);
    }

    [Fact]
    public void A_set_velocity_moves_the_content_and_a_clamped_edge_stops_it()
    {
        var (scroll, content) = TallContent(ScrollRect.MovementType.Clamped, inertia: true);
        scroll.velocity = new Vector2(0, 600);
        // Six frames are a tenth of a second: 600 pixels a second would give 60 pixels, and asking
        // for 30 leaves room for slowing down.
        ui.Step(6);
        Assert.True(content.anchoredPosition.Y > 30f);
        // About 1667 pixels a frame, more than the whole 800 of travel, so the content hits the
        // bottom edge at once. Normalized position 0 is the bottom, and the edge must also take
        // the velocity away.
        scroll.velocity = new Vector2(0, 100000);
        ui.Step(3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(0f, scroll.velocity.Y);
    }

    /// <summary>
    /// Pulls the pointer down 100 pixels while the list is already at its top. Inertia is off, so
    /// any movement after the release comes from the spring alone.
    /// </summary>
    [Theory]
    [InlineData(ScrollRect.MovementType.Elastic)]
    [InlineData(ScrollRect.MovementType.Clamped)]
    public void Dragged_past_the_top_elastic_content_stretches_and_springs_back_clamped_content_stays(ScrollRect.MovementType movement)
    {
        var (scroll, content) = TallContent(movement, inertia: false);
        // A short spring time, so that the 60 frames waited below are ample.
        scroll.elasticity = 0.1f;
        ui.MoveTo(100, 150);
        ui.Press();
        ui.MoveTo(100, 100);
        ui.MoveTo(100, 50);
        // Read while the button is still held, before the content may spring back.
        float stretched = content.anchoredPosition.Y;
        if (movement == ScrollRect.MovementType.Elastic)
        {
            // Pulled down 100 pixels past the top, it shows less than that.
            Assert.InRange(stretched, -99f, -5f);
        }
        else
        {
            Assert.Equal(0f, stretched, 3);
        }
        ui.Release();
        // One second of frames; both kinds must then rest at the top, where the normalized
        // position is 1.
        ui.Step(60);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Follows a list of 3000 entries through binding, a far jump, steady scrolling and shrinking,
    /// checking that row objects stay few and that each shows the entry it stands for.
    /// </summary>
    [Fact]
    public void A_recycling_list_of_thousands_keeps_a_screenful_of_rows_bound_to_what_they_show()
    {
        var (view, scroll, content) = ScrollView(200);
        var template = ui.Box("row", 0, 0, 0, 0, content.transform);
        template.AddComponent<Image>();
        template.AddComponent<Text>();
        var list = view.AddComponent<RecyclingList>();
        list.rowTemplate = RectTransform.Of(template);
        list.rowHeight = 20;
        list.spareRows = 1;
        // Writes the index into the row, so a reused row that was not bound again would still show
        // its old number and fail in Check.
        list.onBindRow = (row, index) => row.GetComponent<Text>()!.text = $"row {index}";
        list.count = 3000;
        ui.Step();

        // 3000 rows of 20 pixels: the content has its full height although few rows exist.
        Assert.Equal(60000f, content.rect.height, 1);
        // At most eleven rows can touch a 200-pixel view at once; the upper bound allows two more.
        Assert.InRange(list.Rows.Count, 10, 13);
        Assert.False(template.activeSelf);
        // Checks text and place of each live row, then takes those that overlap the view and
        // requires their indexes to run on without a gap or a repeat. Rows are sorted first, since
        // their order in the list is not relied on.
        void Check()
        {
            var view = RectTransform.Of(scroll.gameObject).GetScreenRect();
            foreach (var (row, index) in list.Rows)
            {
                Assert.Equal($"row {index}", row.GetComponent<Text>()!.text);
                // Each row stands where its index puts it.
                Assert.Equal(-index * 20f, row.anchoredPosition.Y, 2);
            }
            var shown = list.Rows.Where(r => r.row.GetScreenRect().yMax > view.yMin && r.row.GetScreenRect().yMin < view.yMax).Select(r => r.index).Order().ToList();
            Assert.Equal(Enumerable.Range(shown[0], shown.Count), shown);
            Assert.InRange(shown.Count, 10, 11);
        }
        Check();

        list.ScrollTo(1500);
        ui.Step();
        Assert.Contains(list.Rows, r => r.index == 1500);
        Check();
        // Counted after the first jump and includes the hidden template, so anything made while
        // scrolling on would raise it.
        int made = content.transform.childCount;
        for (int i = 0; i < 20; i++)
        {
            // One hundredth of the 59800 pixels of travel is 598, about 30 rows, so each step
            // replaces the whole screenful.
            scroll.verticalNormalizedPosition -= 0.01f;
            ui.Step();
        }
        Check();
        // Scrolling on reuses rows rather than making new ones.
        Assert.Equal(made, content.transform.childCount);

        // Shrinks the list while it is scrolled far down: the rows for entries that no longer
        // exist must go, and the five left must all be live.
        list.count = 5;
        ui.Step();
        Assert.Equal(5, list.Rows.Count);
    }

    [Fact]
    public void A_dropdown_longer_than_the_room_scrolls_and_opens_at_the_chosen_item()
    {
        // 300 pixels above the control, 270 below: twenty 30-pixel items fit neither way.
        var dropdown = ui.Widget<Dropdown>("dropdown", 100, 270, 160, 30);
        dropdown.captionText = ui.Box("caption", 0, 0, 160, 30, dropdown.transform).AddComponent<Text>();
        dropdown.AddOptions(Enumerable.Range(0, 20).Select(i => $"Option {i}").ToList());
        dropdown.value = 15;
        ui.Click(150, 285);
        Assert.True(dropdown.IsExpanded);
        // Single makes the test fail if no open list, or more than one, is found.
        var list = Component.FindObjectsOfType<ScrollRect>().Single(s => s.gameObject.name == "Dropdown List");
        var view = RectTransform.Of(list.gameObject).GetScreenRect();
        // Opened upward, where there is more room, as many whole items as fit.
        Assert.Equal(300f, view.yMin, 1);
        Assert.Equal(300f, view.height, 1);
        // Works the rectangle out afresh at each call, so it follows the scrolling. It relies on
        // the content's children standing in option order.
        Rect ItemRect(int i) => RectTransform.Of(list.content!.transform.GetChild(i).gameObject).GetScreenRect();
        // The chosen item must be wholly in sight on opening, give or take half a pixel.
        Assert.True(ItemRect(15).yMin >= view.yMin - 0.5f && ItemRect(15).yMax <= view.yMax + 0.5f);

        // The pointer has to be over the list before the wheel turns, and moving it must not
        // scroll by itself, so the starting place is read after the move.
        ui.MoveTo(150, view.center.Y);
        float before = ItemRect(15).yMin;
        ui.Device.Wheel = 3f;
        ui.Step();
        Assert.NotEqual(before, ItemRect(15).yMin);
        // Picks an item that lies wholly inside the view after scrolling, so the click cannot fall
        // on a part the mask hides.
        var target = Enumerable.Range(0, 20).First(i => ItemRect(i).yMin >= view.yMin && ItemRect(i).yMax <= view.yMax);
        ui.Click(150, ItemRect(target).center.Y);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(target, dropdown.value);
    }
}
