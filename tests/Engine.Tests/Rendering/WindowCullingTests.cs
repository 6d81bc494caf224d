using System.Numerics;
using Fivefold.Engine.Desktop;
using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.Tests.Rendering;

public class WindowCullingTests
{
    // A small perspective view looking along +z from the origin, as the base picture beside the minimap,
    // and an orthographic one of the same area.
    private static ViewCamera View(bool orthographic) =>
        new(Vector3.Zero, Quaternion.Identity, 60f, orthographic, 10f, 0.3f, 1000f, 716f, 490f, 240f, 180f, Color.black, true, -1);

    [Theory]
    // Level with the eye but far to a side, above or below: nothing of it shows.
    [InlineData(false, 15f, 0f, 1f, 2f, false)]
    [InlineData(false, -15f, 0f, 0.5f, 2f, false)]
    [InlineData(false, 0f, 14f, 1f, 2f, false)]
    [InlineData(false, 0f, -14f, -1f, 2f, false)]
    // Round the eye, or just beside it and reaching into the view: drawn whole.
    [InlineData(false, 0f, 0f, 0.5f, 2f, true)]
    [InlineData(false, 1.5f, 0f, 1f, 2f, true)]
    // Ahead and in view, or ahead and off to a side.
    [InlineData(false, 0f, 0f, 20f, 1f, true)]
    [InlineData(false, 40f, 0f, 20f, 1f, false)]
    // Orthographic: the box's sides, whatever the distance.
    [InlineData(true, 0f, 0f, 0.5f, 2f, true)]
    [InlineData(true, 20f, 0f, 0.5f, 2f, false)]
    [InlineData(true, 0f, 13f, 1f, 2f, false)]
    [InlineData(true, 14f, 0f, 20f, 1f, true)]
    public void A_shape_is_drawn_only_where_part_of_it_can_show(bool orthographic, float x, float y, float z, float radius, bool drawn)
    {
        Assert.Equal(drawn, WorldRenderer.InView(View(orthographic), new Vector3(x, y, z), radius, out _));
    }

    [Fact]
    public void A_shape_round_the_eye_counts_as_large_and_one_ahead_by_its_size_on_screen()
    {
        var view = View(false);
        Assert.True(WorldRenderer.InView(view, new Vector3(0f, 0f, 0.5f), 2f, out float close));
        Assert.True(float.IsPositiveInfinity(close));
        Assert.True(WorldRenderer.InView(view, new Vector3(0f, 0f, 20f), 1f, out float near));
        Assert.True(WorldRenderer.InView(view, new Vector3(0f, 0f, 40f), 1f, out float far));
        Assert.Equal(2f, near / far, 2);
        // 180 pixels span 2 tan 30° x 20 units at 20 units away.
        Assert.Equal(180f / (2f * MathF.Tan(MathF.PI / 6f) * 20f), near, 2);
    }

    [Theory]
    // The minimap and the base picture in their corners; the minimap opened wide; the main view; a view that does not clear.
    [InlineData(1030f, 490f, 240f, 180f, true, true)]
    [InlineData(716f, 490f, 240f, 179.99997f, true, true)]
    [InlineData(550f, 130f, 720f, 540f, true, false)]
    [InlineData(0f, 0f, 1280f, 720f, true, false)]
    [InlineData(1030f, 490f, 240f, 180f, false, false)]
    [InlineData(1030f, 490f, 0.5f, 180f, true, false)]
    public void Only_small_views_in_a_corner_are_drawn_as_insets(float x, float y, float width, float height, bool clear, bool inset)
    {
        var view = new ViewCamera(Vector3.Zero, Quaternion.Identity, 60f, false, 5f, 0.3f, 1000f, x, y, width, height, Color.black, clear, -1);
        Assert.Equal(inset, InsetViews.IsInset(view, 1280, 720));
    }

    [Fact]
    public void Insets_are_redrawn_at_once_then_in_turns_and_never_kept_two_frames()
    {
        int[] drawn = [-1, -1];
        var redrawn = new List<(int frame, int turn)>();
        for (int frame = 1; frame <= 8; frame++)
        {
            for (int turn = 0; turn < 2; turn++)
            {
                if (InsetViews.Due(frame, turn, drawn[turn]))
                {
                    redrawn.Add((frame, turn));
                    drawn[turn] = frame;
                }
                Assert.InRange(frame - drawn[turn], 0, InsetViews.RedrawEvery - 1);
            }
        }
        // Both at the first frame, then one of the two a frame.
        Assert.Equal([(1, 0), (1, 1), (2, 0), (3, 1), (4, 0), (5, 1), (6, 0), (7, 1), (8, 0)], redrawn);
    }
}
