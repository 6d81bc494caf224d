using System.Collections;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Timing;

/// <summary>A running routine. Nested routines share one stack so a yield of an enumerator runs it in place.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? wait;
    internal double waitUntilTime;
    internal int resumeAfterFrame;
    internal WaitPhase phase;

    internal Coroutine(Behaviour host, IEnumerator routine)
    {
        Host = host;
        Root = routine;
        stack.Push(routine);
    }

    public Behaviour Host { get; }

    internal IEnumerator Root { get; }

    public bool IsRunning { get; internal set; } = true;
}

internal enum WaitPhase
{
    Routine,
    EndOfFrame,
    FixedStep,
}
