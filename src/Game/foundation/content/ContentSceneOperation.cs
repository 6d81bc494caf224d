namespace Fivefold;

/// <summary>The load of a content scene by key: progress, then the loaded scene or an error.</summary>
public sealed class ContentSceneOperation : AsyncOperation
{
    public ContentSceneOperation(string key)
    {
        Key = key;
    }

    public string Key { get; }

    public string? Error { get; private set; }

    public bool Failed => Error is not null;

    /// <summary>The loaded scene; null until done or when the load failed.</summary>
    public Scene? Result { get; private set; }

    public float PercentComplete => progress;

    internal void Report(float value) => progress = Math.Clamp(value, 0f, 1f);

    internal void Succeed(Scene scene)
    {
        Result = scene;
        Complete();
    }

    internal void Fail(string error)
    {
        Error = error;
        Complete();
    }

    /// <summary>Content scenes activate on load; the activation is already done when the load is.</summary>
    public AsyncOperation ActivateAsync() => this;
}
