using Fivefold.Engine.Hosting;
using Fivefold.Engine.Physics;

namespace Fivefold.Engine.Tweening;

/// <summary>The running loop's tweens, stepped once a frame before anything is drawn.</summary>
public sealed class TweenSystem : IEngineSystem
{
    private readonly EngineLoop loop;

    private TweenSystem(EngineLoop loop) => this.loop = loop;

    public TweenEngine Engine { get; } = new();

    public int Order => -1000;

    public static TweenSystem Require() =>
        LoopSystem<TweenSystem>.Current(static loop => new TweenSystem(loop))
        ?? throw new InvalidOperationException("No engine loop runs on this thread; create an EngineLoop first.");

    /// <summary>
    /// Starts a tween. A frame's delta is time that passed before the frame's Update, so a tween
    /// started during a frame takes its first step in the next one: it lands on its end value
    /// exactly its duration after it was started.
    /// </summary>
    public Tween Add(Tween tween)
    {
        tween.BornFrame = loop.Clock.FrameCount;
        return Engine.Add(tween);
    }

    void IEngineSystem.OnRender() => Engine.Step(loop.Clock.DeltaTime, loop.Clock.UnscaledDeltaTime, loop.Clock.FrameCount);
}
