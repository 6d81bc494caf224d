namespace Fivefold;

/// <summary>Liveness checks for the class-wide instances the foundation keeps.</summary>
public static class FoundationObjects
{
    /// <summary>
    /// True when the object is not destroyed and belongs to a scene of the loop running on this
    /// thread. A static left over from an earlier loop (a previous run or test) reads as absent.
    /// </summary>
    public static bool IsLive(Component? component)
    {
        if (!EngineObject.IsAlive(component))
        {
            return false;
        }
        var loop = EngineLoop.Current;
        if (loop is null)
        {
            return false;
        }
        var scene = component!.gameObject.scene;
        return ReferenceEquals(scene, loop.Scenes.Persistent) || loop.Scenes.LoadedScenes.Contains(scene);
    }
}
