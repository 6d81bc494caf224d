namespace Fivefold.Game.Tests.Match.Core;

/// <summary>An engine loop and a relay room for tests that need scene objects but no battle.</summary>
public sealed class EngineLoopScope : IDisposable
{
    private readonly Fivefold.Engine.Hosting.EngineLoop loop = new();

    public EngineLoopScope(IMatchNetwork? network) => MatchNetwork.Client = network;

    public void Dispose()
    {
        loop.Dispose();
        BattleFixture.ResetClassWideState();
    }
}
