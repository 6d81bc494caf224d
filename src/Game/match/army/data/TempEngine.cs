// Stand-in until the engine's log lands on main; removed at the merge.
namespace Fivefold.Engine.Diagnostics
{

/// <summary>
/// Discards its messages, though callers still evaluate the strings they pass.
/// </summary>
internal static class Log
{
    public static void Info(string message) { }
    public static void Warning(string message) { }
    public static void Error(string message) { }
}
}

namespace Fivefold.Engine.Timing
{
    internal static class GameRandom
    {
        private static Random random = new();
        public static void InitState(int seed) => random = new Random(seed);
        public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
        /// <summary>
        /// The upper bound is exclusive for integers: Range(0, 3) gives 0, 1 or 2, and Range(0, 1)
        /// picks this overload and gives 0.
        /// </summary>
        public static int Range(int min, int max) => random.Next(min, max);
    }
}
