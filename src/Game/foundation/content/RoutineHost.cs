namespace Fivefold;

/// <summary>A persistent object that runs the foundation's routines for static callers.</summary>
public sealed class RoutineHost : Behaviour
{
}
