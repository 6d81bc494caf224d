using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Hosting;

/// <summary>How engine types reach the loop that runs on the calling thread.</summary>
internal static class EngineLoopAccess
{
    public static EngineLoop? Current => EngineLoop.Current;

    public static EngineLoop Require() =>
        EngineLoop.Current ?? throw new InvalidOperationException("No engine loop runs on this thread; create an EngineLoop first.");

    public static Scenes.Scene CreationScene() => Require().Scenes.CreationTarget;
}
