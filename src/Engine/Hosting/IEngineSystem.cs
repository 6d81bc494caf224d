namespace Fivefold.Engine.Hosting;

/// <summary>
/// An engine service that runs at fixed points of the frame (input, physics, rendering).
/// Every hook is optional.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within a hook.</summary>
    int Order => 0;

    /// <summary>Start of the frame, after queued callbacks: read devices.</summary>
    void OnInput()
    {
    }

    /// <summary>Once per physics step, after the behaviours' FixedUpdate.</summary>
    void OnFixedStep(float fixedDeltaTime)
    {
    }

    /// <summary>After LateUpdate and deferred destruction: draw.</summary>
    void OnRender()
    {
    }

    /// <summary>After the end-of-frame routines.</summary>
    void OnEndOfFrame()
    {
    }
}
