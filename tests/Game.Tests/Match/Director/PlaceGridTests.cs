/*
 * Checks how a PlaceGrid lays out its tiles, takes them from the director's shared stack and turns
 * a wanted point into a free position. Each test starts a DirectorBattle before it builds a
 * footprint, because the footprint's tiles come from that battle's thePlaceGridSrStack. The
 * position tests then pass GetBetterPos a point and compare X and Z with the area's edge or a
 * unit's position.
 */
namespace Fivefold.Game.Tests.Match.Director;

public sealed class PlaceGridTests
{
    private static PlaceGrid Footprint(float w, float d)
    {
        var grid = new GameObject("Marker").AddComponent<PlaceGrid>();
        grid.Setup(new GameObject("Holder").transform, w, d);
        return grid;
    }

    [Fact]
    public void A_two_by_three_footprint_lays_six_tiles_centred_on_its_origin()
    {
        using var b = new DirectorBattle();
        var grid = Footprint(2, 3);
        var offsets = grid.mySr.Select(sr => sr.transform.position - grid.transform.position).Select(o => (o.X, o.Z)).ToArray();
        // Width 2 puts tile centres at X ±0.5 and depth 3 at Z 1, 0 and -1; the order counts too,
        // with X as the outer loop and both falling.
        Assert.Equal([(0.5f, 1f), (0.5f, 0f), (0.5f, -1f), (-0.5f, 1f), (-0.5f, 0f), (-0.5f, -1f)], offsets);
        Assert.Equal(PlaceGrid.GRID_Y_POS, grid.transform.position.Y, 5);
    }

    [Fact]
    public void Every_tile_the_battlefield_provides_joins_the_pool_once_and_a_footprint_takes_its_tiles_from_there()
    {
        using var b = new DirectorBattle();
        var director = b.Director!;
        var provided = director.thePlaceGridSrDefault;
        Assert.NotEmpty(provided);
        var inUse = Component.FindObjectsOfType<PlaceGrid>().SelectMany(g => g.mySr).ToList();
        // Copied before the footprint is built, so that the later count can show exactly 2 × 3 = 6
        // tiles leaving the stack.
        var pooled = director.thePlaceGridSrStack.ToList();
        Assert.Equal(provided.Length, pooled.Count + inUse.Count);
        // A set hides duplicates, so this needs the count check above it: together they prove each
        // tile is held once.
        Assert.True(new HashSet<object>(provided, ReferenceEqualityComparer.Instance).SetEquals(pooled.Concat(inUse)), "a provided tile is missing from the pool or a stray one is in it");
        var grid = Footprint(2, 3);
        Assert.Equal(pooled.Count - 6, director.thePlaceGridSrStack.Count);
        Assert.All(grid.mySr, tile => Assert.Contains(tile, provided));
    }

    [Fact]
    public void A_wanted_point_outside_the_area_lands_flush_with_the_nearest_edge()
    {
        using var b = new DirectorBattle();
        b.Local.GetSpawnPlaceLimit(out var min, out var max);
        var grid = Footprint(1, 1);
        // The point lies 20 past both edges; a 1×1 footprint reaches 0.5 from its centre, hence
        // the 0.5 inset on each axis.
        var at = grid.GetBetterPos(new Vector3(max.X + 20, 0, min.Z - 20));
        Assert.Equal(max.X - 0.5f, at.X, 3);
        Assert.Equal(min.Z + 0.5f, at.Z, 3);
    }

    [Fact]
    public void An_occupied_spot_moves_the_footprint_flush_beside_the_unit_there()
    {
        using var b = new DirectorBattle();
        var unit = b.BuyLocal();
        var taken = unit.transform.position;
        var grid = Footprint(1, 1);
        var at = grid.GetBetterPos(taken);
        Assert.NotEqual((taken.X, taken.Z), (at.X, at.Z));
        // Two half-widths of 0.5 make 1; a diagonal neighbour would be about 1.41 away and fail.
        Assert.Equal(1f, Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(taken.X, taken.Z)), 3);
        Assert.False(grid.ColEnabled);
    }

    [Fact]
    public void Every_new_unit_finds_a_free_cell_of_its_own()
    {
        using var b = new DirectorBattle();
        var spots = new List<(float, float)>();
        for (int i = 0; i < 5; i++)
        {
            var p = b.BuyLocal().transform.position;
            spots.Add((p.X, p.Z));
        }
        Assert.Equal(spots.Count, spots.Distinct().Count());
    }

    [Fact]
    public void A_footprint_without_tiles_answers_the_wanted_point()
    {
        using var b = new DirectorBattle();
        // Must come before the footprint is built, since its setup takes the tiles.
        b.Director!.thePlaceGridSrStack.Clear();
        var grid = Footprint(1, 1);
        Assert.Empty(grid.mySr);
        Assert.Equal(new Vector3(100, 5, 100), grid.GetBetterPos(new Vector3(100, 5, 100)));
        Assert.Contains(b.Lines, l => l.Contains("SPRITE GRIDNYA KURANG!"));
    }
}
