using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>A diagnostic aid: says when something switches its object off.</summary>
public class DisablerChecker : Behaviour
{
    protected override void OnDisable() => Log.Error("Oops... disabled!");
}
