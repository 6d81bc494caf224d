namespace Fivefold.Game.Tests;

/// <summary>
/// Which of the two test processes runs a class. Most classes play battles in one load context and
/// run two to five times as fast with the optimising JIT (Game.Tests). A class whose peers load the
/// game afresh in load contexts of their own spends its time compiling the game once a peer, which
/// unoptimised code does several times faster; the call tables read the game's own frames off the
/// stack, which inlining takes away. Those carry <c>[Trait(TestProcess.Trait, TestProcess.Unoptimised)]</c>
/// and run in Game.Tests.Unoptimised, built from these same files.
/// </summary>
public static class TestProcess
{
    public const string Trait = "Process";
    public const string Unoptimised = "Unoptimised";
}
