/*
 * Checks what a centre's border does with the ground it covers: claiming resources and handing
 * them on, limiting buildings by kind and by faction type, and showing its disc. Two further tests
 * cover the WorkerManager, which hands out the places around an entity. Each test builds its own
 * FrameworkWorld, and most results are read straight after the call that causes them, without
 * running a frame. Faction 0 and faction 6 own the rival borders, and a FactionID of -1 marks a
 * resource nobody has claimed.
 */
using Fivefold.Engine.Rendering;

namespace Fivefold.Game.Tests.Match.Core.Framework;

public class TerritoryTests
{
    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10f, false)]
    public void A_border_claims_a_free_resource_only_strictly_inside_its_size(float distance, bool claimed)
    {
        using var w = new FrameworkWorld();
        var centre = w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        // The size is set before the mine is made, because the claim is expected to be settled as
        // soon as Mine returns.
        centre.BorderComp!.size = 10f;
        var mine = w.Mine(new Vector3(distance, 0f, 0f), 50);
        Assert.Equal(claimed, centre.BorderComp.GetResourcesInRange().Contains(mine));
        Assert.Equal(claimed ? 0 : -1, mine.FactionID);
    }

    [Fact]
    public void A_fallen_centre_releases_its_resources_to_the_next_border_in_range()
    {
        using var w = new FrameworkWorld();
        var first = w.Built(FrameworkTemplates.Centre(), 0, new Vector3(-8f, 0f, 0f));
        var second = w.Built(FrameworkTemplates.Centre(), 6, new Vector3(8f, 0f, 0f));
        // The mine lies 8 from both centres. The border activated first gets it, and the second
        // must not list it as well.
        var mine = w.Mine(Vector3.Zero, 50);
        Assert.Equal(0, mine.FactionID);
        Assert.Empty(second.BorderComp!.GetResourcesInRange());

        // No frame runs between the fall and the checks: the release and the second border's claim
        // both happen within this call.
        first.HealthComp.DestroyFactionEntityLocal(false);
        Assert.Equal(6, mine.FactionID);
        Assert.Contains(mine, second.BorderComp.GetResourcesInRange());
    }

    [Fact]
    public void A_territory_limit_refuses_the_next_building_of_a_kind_until_one_falls()
    {
        using var w = new FrameworkWorld();
        var centre = w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        var border = centre.BorderComp!;
        // The houses stand at x -9, -4, 1 and 6 and are registered with this border. ToList
        // matters: Select is lazy, and without it no house would exist when the limit is asked.
        var houses = Enumerable.Range(0, 4).Select(i => w.Built(FrameworkTemplates.House(), 0, new Vector3(-9f + i * 5f, 0f, 8f), border)).ToList();
        Assert.False(border.AllowBuildingInBorder(FrameworkTemplates.HouseCode));
        Assert.True(border.AllowBuildingInBorder(FrameworkTemplates.BarracksCode));

        houses[0].HealthComp.DestroyFactionEntityLocal(false);
        Assert.True(border.AllowBuildingInBorder(FrameworkTemplates.HouseCode));
    }

    [Fact]
    public void A_worker_takes_the_nearest_free_place_and_a_full_entity_turns_the_next_away()
    {
        using var w = new FrameworkWorld();
        var mine = w.Mine(Vector3.Zero, 50);
        var places = mine.WorkerMgr!;
        var workers = Enumerable.Range(0, 4).Select(i => w.Spawn(FrameworkTemplates.Worker(), 0, new Vector3(10f, 0f, i))).ToList();
        // The places stand east, then around: the east one is nearest to every worker.
        Assert.Equal(places.GetWorkerPos(0), places.Add(workers[0]));
        places.Add(workers[1]);
        places.Add(workers[2]);
        Assert.Equal(3, places.currWorkers);
        // A full manager answers with Vector3.Zero instead of a place and leaves the count of
        // workers at 3.
        Assert.Equal(Vector3.Zero, places.Add(workers[3]));
        // Still 3 with all places taken: the number covers the places there are, not the ones left
        // over.
        Assert.Equal(3, places.GetAvailableSlots());

        places.Remove(workers[1]);
        Assert.Equal(2, places.currWorkers);
        // The emptied middle place is skipped, and the others keep the order of their places.
        Assert.Equal(new[] { workers[0], workers[2] }, places.GetAll());
    }

    // Places along x from a manager standing at (0, 0, 50); NaN stands for a place without a stand.
    [Theory]
    [InlineData(new[] { 5f, 2f, 2f }, 1)]
    [InlineData(new[] { 2f, float.NaN, 1f }, 1)]
    public void A_worker_takes_the_nearest_free_place_ties_go_to_the_first_and_a_place_without_a_stand_ends_the_search(float[] xs, int expected)
    {
        using var w = new FrameworkWorld();
        var owner = new GameObject("Places");
        owner.transform.position = new Vector3(0f, 0f, 50f);
        var places = owner.AddComponent<WorkerManager>();
        foreach (float x in xs)
        {
            Transform? stand = null;
            if (!float.IsNaN(x))
            {
                stand = new GameObject("Stand").transform;
                stand.position = new Vector3(x, 0f, 0f);
            }
            places.workerPositions.Add(new WorkerManager.WorkerPosition { position = stand });
        }
        // The places are all in the list before Init runs.
        places.Init();
        var worker = w.Spawn(FrameworkTemplates.Worker(), 0, Vector3.Zero);

        // The worker stands at the origin, so the x values are the distances. With 5, 2, 2 the
        // first of the two nearest wins, index 1. With 2, none, 1 the search stops at index 1 and
        // takes that place, so the nearer stand at index 2 is not reached.
        var spot = places.Add(worker);
        Assert.Equal(expected, worker.LastWorkerPosID);
        Assert.Same(worker, places.workerPositions[expected].CurrUnit);
        Assert.Equal(places.GetWorkerPos(expected), spot);
        Assert.Equal(1, places.currWorkers);
    }

    [Fact]
    public void An_activated_border_shows_its_territory_twice_its_size_wide_in_the_factions_colour_and_order()
    {
        using var w = new FrameworkWorld();
        var centre = w.Built(FrameworkTemplates.Centre(), 0, new Vector3(0f, 0f, -30f));
        var template = new GameObject("TerritoryDisc");
        template.transform.localScale = new Vector3(1f, 0.5f, 1f);
        template.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard"));
        var owner = new GameObject("Territory");
        owner.transform.position = new Vector3(4f, 0f, -30f);
        var border = owner.AddComponent<Border>();
        // obj is the template to copy; Obj, read below, is the disc made from it.
        border.obj = template;
        border.colorTransparency = 0.4f;

        border.Init(w.Battle, centre);
        var shown = border.Obj!;
        Assert.NotSame(template, shown);
        Assert.Same(owner.transform, shown.transform.parent);
        // Width and depth are twice the border's size of 10; the height of 0.5 is kept from the
        // template.
        Assert.Equal(new Vector3(20f, 0.5f, 20f), shown.transform.localScale);
        // The disc stands over the border's own object at x 4, not over the centre at x 0.
        Assert.Equal(new Vector3(4f, 20f, -30f), shown.transform.position);
        var renderer = shown.GetComponent<MeshRenderer>()!;
        Assert.Equal(border.Order, renderer.sortingOrder);
        Assert.Equal(0.4f, renderer.material!.color.a, 3);

        border.Disable();
        // The disc is gone only after a frame has run.
        w.Run(1);
        Assert.False(EngineObject.IsAlive(shown));
    }

    [Theory]
    [InlineData("human", new[] { "", "human" })]
    [InlineData(null, new[] { "" })]   // a faction without a type keeps only the limits for every type
    public void Checking_a_territorys_limits_drops_those_written_for_another_faction_type(string? own, string[] kept)
    {
        using var w = new FrameworkWorld();
        var centre = w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        w.Battle.GetFaction(0)!.typeInfo = own is null ? null : new FactionTypeInfo { code = own };
        var border = centre.BorderComp!;
        // Removes the entries the centre came with, so that only the three below are judged.
        border.buildingsInBorder.Clear();
        foreach (var code in new[] { "", "human", "orc" })
        {
            border.buildingsInBorder.Add(new Border.BuildingInBorder { prefab = FrameworkTemplates.House(), factionType = new FactionTypeInfo { code = code } });
        }
        // Entries for other types are taken out of the list itself, not just passed over, and the
        // rest keep their order.
        border.CheckBuildings();
        Assert.Equal(kept, border.buildingsInBorder.Select(e => e.factionType!.GetCode()));
    }
}
