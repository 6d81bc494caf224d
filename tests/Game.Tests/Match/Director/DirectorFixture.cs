namespace Fivefold.Game.Tests.Match.Director;

/// <summary>Class-wide match state back to its defaults between tests.</summary>
public static class DirectorFixture
{
    public static void ResetClassWideState() => Fivefold.Game.Tests.Match.Core.BattleFixture.ResetClassWideState();
}
