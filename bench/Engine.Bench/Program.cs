using System.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;

// Per-frame overhead of the engine loop: 10,000 behaviours with an empty Update stepped
// headless, against a plain loop that calls the same virtual method on 10,000 objects.
const int Count = 10_000;
const int Frames = 2_000;

using var loop = new EngineLoop();
for (int i = 0; i < Count; i++)
{
    new GameObject("b" + i).AddComponent<EmptyBehaviour>();
}
loop.Step(0.016f);

PlainBase[] plain = new PlainBase[Count];
for (int i = 0; i < Count; i++)
{
    plain[i] = new PlainObject();
}

double engineBest = double.MaxValue;
double plainBest = double.MaxValue;
for (int round = 0; round < 15; round++)
{
    var watch = Stopwatch.StartNew();
    for (int f = 0; f < Frames; f++)
    {
        loop.Step(0.016f);
    }
    engineBest = Math.Min(engineBest, watch.Elapsed.TotalMilliseconds / Frames);

    watch.Restart();
    for (int f = 0; f < Frames; f++)
    {
        for (int i = 0; i < plain.Length; i++)
        {
            plain[i].Update();
        }
    }
    plainBest = Math.Min(plainBest, watch.Elapsed.TotalMilliseconds / Frames);
}

Console.WriteLine($"engine loop, {Count} empty Updates: {engineBest * 1000:F1} us/frame");
Console.WriteLine($"plain virtual loop, {Count} calls:   {plainBest * 1000:F1} us/frame");
Console.WriteLine($"ratio engine/plain: {engineBest / plainBest:F2} (goal: at most 3)");

public sealed class EmptyBehaviour : Behaviour
{
    protected override void Update()
    {
    }
}

public class PlainBase
{
    public virtual void Update()
    {
    }
}

public sealed class PlainObject : PlainBase
{
    public override void Update()
    {
    }
}
