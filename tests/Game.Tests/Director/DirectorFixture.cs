namespace Fivefold.Game.Tests.Director;

/// <summary>Class-wide match state back to its defaults between tests.</summary>
public static class DirectorFixture
{
    public static void ResetClassWideState() => Fivefold.Game.Tests.Core.BattleFixture.ResetClassWideState();
}
