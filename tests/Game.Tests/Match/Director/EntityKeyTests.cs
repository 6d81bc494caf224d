/*
 * Checks that units keep distinct MultiplayerKeys inside the allowed range while battles create
 * them by the hundred. Keys live in the static table InputManager.SpawnedObjects, which the tests
 * compare with the units that CreateUnitLocal returns. One test makes the keys wrap round while
 * old units fall, and another keeps a thousand units alive together. The last one fills the table
 * by hand and sends a purchase through TaskMgr.AddTask.
 */
namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The entity keys of a long five-against-five battle: units fall and new ones take their keys.</summary>
public sealed class EntityKeyTests
{
    [Fact]
    public void Three_hundred_units_alive_through_thousands_of_creations_never_run_out_of_keys()
    {
        using var b = new DirectorBattle("5v5");
        var template = GameplaySceneBuilder.HeroTemplate();
        var alive = new Queue<Unit>();
        // Keys held by live entities before the first creation; the final check demands that no
        // unit was given one of them.
        var keysAtStart = InputManager.SpawnedObjects.Where(kv => InputManager.IsLive(kv.Value)).Select(kv => kv.Key).ToHashSet();
        int wrappedAt = -1;
        for (int made = 0; made < 3000; made++)
        {
            // Checked before creating, so the queue never holds more than 300 units: from the
            // 301st creation on, each new unit costs the oldest its life.
            if (alive.Count >= 300)
            {
                // The oldest unit falls; its key is free from now on.
                var fallen = alive.Dequeue();
                fallen.EntityHealthComp.AddHealth(-1_000_000, null, false);
            }
            int faction = made % GameplaySceneBuilder.SlotCount;
            // Spreads the units in a grid, x by faction and z by creation number: unit 23 stands
            // at z = 23 % 20 - 10 = -7.
            var at = new Vector3(faction * 3f - 15f, 0f, made % 20 - 10f);
            var unit = b.Battle.UnitMgr!.CreateUnitLocal(template, faction, null, false, false, 0, 1, at, Quaternion.Identity, at);
            Assert.NotNull(unit);
            alive.Enqueue(unit!);
            Assert.InRange(unit!.MultiplayerKey, InputManager.lastKeyStart, InputManager.lastKeyEnd);
            // The new unit is already enqueued, so Count - 2 is the one made just before it. Keys
            // normally rise, and the first drop marks the wrap; made > 0 guarantees that a
            // predecessor exists.
            if (wrappedAt < 0 && made > 0 && unit.MultiplayerKey < alive.ElementAt(alive.Count - 2).MultiplayerKey)
            {
                wrappedAt = made;
            }
            if (wrappedAt >= 0)
            {
                // After the wrap the first keys stay with the entities made first.
                Assert.True(unit.MultiplayerKey >= InputManager.lastKeyReusableStart, "key " + unit.MultiplayerKey);
            }
            // One frame per hundred creations lets the battle's per-frame work run without paying
            // for a frame per unit.
            if (made % 100 == 0)
            {
                b.Run(1);
            }
        }
        // Guards the test itself: without a wrap, the check on reused keys would never have run.
        Assert.True(wrappedAt > 0, "the keys never wrapped");
        var liveKeys = alive.Select(u => u.MultiplayerKey).ToList();
        Assert.Equal(liveKeys.Count, liveKeys.Distinct().Count());
        Assert.Empty(liveKeys.Intersect(keysAtStart));
        Assert.All(alive, u => Assert.Same(u, InputManager.SpawnedObjects[u.MultiplayerKey]));
        Assert.DoesNotContain(b.Lines, line => line.Contains("No free entity key"));
    }

    [Fact]
    public void A_thousand_units_alive_at_once_each_get_their_own_key()
    {
        using var b = new DirectorBattle("5v5");
        var template = GameplaySceneBuilder.HeroTemplate();
        var alive = new List<Unit>();
        // Nothing falls in this loop, so the keys of all thousand units are held at the same time.
        for (int made = 0; made < 1000; made++)
        {
            int faction = made % GameplaySceneBuilder.SlotCount;
            var at = new Vector3(faction * 3f - 15f, 0f, made % 20 - 10f);
            var unit = b.Battle.UnitMgr!.CreateUnitLocal(template, faction, null, false, false, 0, 1, at, Quaternion.Identity, at);
            Assert.NotNull(unit);
            alive.Add(unit!);
        }
        Assert.Equal(1000, alive.Select(u => u.MultiplayerKey).Distinct().Count());
        Assert.All(alive, u => Assert.Same(u, InputManager.SpawnedObjects[u.MultiplayerKey]));
        Assert.DoesNotContain(b.Lines, line => line.Contains("No free entity key"));
    }

    [Fact]
    public void A_purchase_in_a_battle_with_no_key_to_spare_is_refused_with_a_message_and_costs_nothing()
    {
        using var b = new DirectorBattle("5v5");
        var core = b.Battle.GetFaction(GameManager.PlayerFactionID)!.GetCapitalBuilding()!;
        var request = new TaskUIAttributes { ID = 0, type = TaskTypes.createUnit, taskLauncher = core.TaskLauncherComp, source = core };
        var filler = b.Battle.GetFaction(1)!.GetCapitalBuilding()!;
        var taken = new List<int>();
        // The free count ends this loop, not k. Keys of live entities are skipped so the battle's
        // own entries survive, and one live building stands under each remaining key until only
        // the purchase reserve is left.
        for (int k = InputManager.lastKeyStart; InputManager.FreeKeyCount() > InputManager.PurchaseKeyReserve; k++)
        {
            if (InputManager.IsLive(InputManager.SpawnedObjects.GetValueOrDefault(k)))
            {
                continue;
            }

            InputManager.SpawnedObjects[k] = filler;
            taken.Add(k);
        }
        // No frame runs between this reading and the comparison, so income cannot blur the result.
        int gold = b.Gold;

        var refused = b.Battle.TaskMgr!.AddTask(request, true);

        // A shortage of keys is reported with the same code and player message as a full
        // population.
        Assert.Equal(ErrorMessage.maxPopulationReached, refused);
        Assert.Equal(gold, b.Gold);
        Assert.Equal(0, core.TaskLauncherComp!.GetTaskQueueCount());
        Assert.Equal("Maximum population reached!", b.Battle.UIMgr?.playerMessage);
        Assert.DoesNotContain(b.Lines, line => line.Contains("No free entity key"));

        // Once the field empties again the same purchase goes through.
        foreach (int k in taken.Take(50))
        {
            // Removes only entries the loop above added, which lifts the free count back over the
            // reserve.
            InputManager.SpawnedObjects.Remove(k);
        }

        Assert.Equal(ErrorMessage.none, b.Battle.TaskMgr.AddTask(request, true));
    }
}
