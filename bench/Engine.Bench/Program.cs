using System.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;

// Per-frame overhead of the engine loop: 10,000 behaviours with an empty Update stepped
// headless, against a plain loop that calls a virtual method as empty on the same 10,000
// behaviours (so both walk the same objects in memory), and against one on 10,000 small
// objects allocated side by side (which also gains from their being packed tighter).
const int Count = 10_000;
const int Frames = 2_000;

using var loop = new EngineLoop();
var same = new BenchBehaviour[Count];
for (int i = 0; i < Count; i++)
{
    same[i] = new GameObject("b" + i).AddComponent<EmptyBehaviour>();
}
loop.Step(0.016f);

PlainBase[] plain = new PlainBase[Count];
for (int i = 0; i < Count; i++)
{
    plain[i] = new PlainObject();
}

double engineBest = double.MaxValue;
double plainBest = double.MaxValue;
double sameBest = double.MaxValue;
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

    watch.Restart();
    for (int f = 0; f < Frames; f++)
    {
        for (int i = 0; i < same.Length; i++)
        {
            same[i].PlainUpdate();
        }
    }
    sameBest = Math.Min(sameBest, watch.Elapsed.TotalMilliseconds / Frames);
}

Console.WriteLine($"engine loop, {Count} empty Updates: {engineBest * 1000:F1} us/frame");
Console.WriteLine($"plain virtual loop on the same behaviours, {Count} calls: {sameBest * 1000:F1} us/frame");
Console.WriteLine($"plain virtual loop on small packed objects, {Count} calls: {plainBest * 1000:F1} us/frame");
Console.WriteLine($"ratio engine/plain on the same behaviours: {engineBest / sameBest:F2} (goal: at most 1.2); on packed objects: {engineBest / plainBest:F2}");

public abstract class BenchBehaviour : Behaviour
{
    public virtual void PlainUpdate()
    {
    }
}

public sealed class EmptyBehaviour : BenchBehaviour
{
    protected override void Update()
    {
    }

    public override void PlainUpdate()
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
