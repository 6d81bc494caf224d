namespace Fivefold.Engine.Scenes;

/// <summary>
/// Builds one scene in code. Registered with <see cref="SceneManager.Register"/> under its
/// name and build index; objects created inside <see cref="Build"/> belong to the new scene.
/// </summary>
public abstract class SceneBuilder
{
    public abstract string Name { get; }

    /// <summary>Frames an asynchronous load takes to reach 0.9, so loading screens have something to show.</summary>
    public virtual int LoadFrames => 4;

    public abstract void Build(Scene scene);
}

/// <summary>A scene builder from a delegate, for tests and small scenes.</summary>
public sealed class DelegateSceneBuilder(string name, Action<Scene> build, int loadFrames = 4) : SceneBuilder
{
    public override string Name => name;

    public override int LoadFrames => loadFrames;

    public override void Build(Scene scene) => build(scene);
}
