using Xunit.Abstractions;
using Xunit.Sdk;

namespace Fivefold.Game.Tests;

/// <summary>
/// Runs the test classes in the usual order, or, when <see cref="SeedVariable"/> holds a number,
/// in an order shuffled by that seed: a class that passes only after some other class has run
/// leans on state that one left behind. The seed makes a failing order one that can be run again.
/// </summary>
public sealed class ShuffledCollections : ITestCollectionOrderer
{
    public const string SeedVariable = "FIVEFOLD_TEST_SHUFFLE_SEED";

    private readonly ITestCollectionOrderer usual = new DefaultTestCollectionOrderer();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var order = usual.OrderTestCollections(testCollections).ToList();
        if (!int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), out int seed))
        {
            return order;
        }
        var random = new Random(seed);
        for (int i = order.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        return order;
    }
}
