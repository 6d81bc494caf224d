namespace Varrow;

/// <summary>
/// The framework's audio helper. Audio sources and clips reach the match as plain objects;
/// headless nothing is heard, so the helper only remembers what plays where.
/// </summary>
public static class AudioManager
{
    public static Action<object, object, bool>? Player { get; set; }

    public static Action<object>? Stopper { get; set; }

    public static void Play(object? source, object? clip, bool loop)
    {
        if (source is null || clip is null)
        {
            return;
        }
        Player?.Invoke(source, clip, loop);
    }

    public static void Stop(object? source)
    {
        if (source is not null)
        {
            Stopper?.Invoke(source);
        }
    }
}
