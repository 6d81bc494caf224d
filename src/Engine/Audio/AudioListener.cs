using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Audio;

/// <summary>The ears of the scene; positional sounds are heard relative to it. Volume and pause are global.</summary>
public sealed class AudioListener : Behaviour
{
    private static float volumeValue = 1f;

    /// <summary>The window's sound output; null while headless.</summary>
    public static IAudioBackend? Backend { get; set; }

    public static float volume
    {
        get => volumeValue;
        set => volumeValue = Math.Clamp(value, 0f, 1f);
    }

    public static bool pause { get; set; }
}
